/*
 * Carries the arguments of audio requests sent over the event bus, one payload class per kind of
 * request. Each can be filled through its constructor or created empty and set by property. An
 * empty one holds default values, which for the enum fields means BGM, so set the type explicitly.
 */
using ActionSystem;
using Kiln.Engine;

namespace VornFramework.AudioSystem;

/// <summary>
/// Params left out stays null, which a handler can tell apart from a zeroed struct with volume and
/// pitch 0.
/// </summary>
public class PlaySFXEventData : EventDataBase
{
    public PlaySFXEventData() { }

    public PlaySFXEventData(string audioName, AudioPlayParams? @params = null)
    {
        AudioName = audioName;
        Params = @params;
    }

    public string? AudioName { get; set; }
    public AudioPlayParams? Params { get; set; }
}

/// <summary>
/// BindTransform may be null, so a handler has to allow for a request without an object to follow.
/// </summary>
public class Play3DSFXEventData : EventDataBase
{
    public Play3DSFXEventData() { }

    public Play3DSFXEventData(string audioName, NodeTransform? bindTransform, AudioPlayParams? @params = null)
    {
        AudioName = audioName;
        BindTransform = bindTransform;
        Params = @params;
    }

    public string? AudioName { get; set; }
    public NodeTransform? BindTransform { get; set; }
    public AudioPlayParams? Params { get; set; }
}

public class PlayBGMEventData : EventDataBase
{
    public PlayBGMEventData() { }

    public PlayBGMEventData(string audioName, AudioPlayParams? @params = null)
    {
        AudioName = audioName;
        Params = @params;
    }

    public string? AudioName { get; set; }
    public AudioPlayParams? Params { get; set; }
}

/// <summary>
/// Names both clip and type. After the parameterless constructor the type reads BGM, because that
/// is the enum's 0 value.
/// </summary>
public class StopAudioEventData : EventDataBase
{
    public StopAudioEventData() { }

    public StopAudioEventData(string audioName, AudioType audioType)
    {
        AudioName = audioName;
        AudioType = audioType;
    }

    public string? AudioName { get; set; }
    public AudioType AudioType { get; set; }
}

public class StopAllAudioEventData : EventDataBase
{
    public StopAllAudioEventData() { }

    public StopAllAudioEventData(AudioType? audioType = null) => AudioType = audioType;

    /// <summary>None stops every type, music included.</summary>
    public AudioType? AudioType { get; set; }
}

/// <summary>
/// Left unfilled, this asks for BGM at volume 0, so set both properties.
/// </summary>
public class SetGlobalVolumeEventData : EventDataBase
{
    public SetGlobalVolumeEventData() { }

    public SetGlobalVolumeEventData(AudioType audioType, float volume)
    {
        AudioType = audioType;
        Volume = volume;
    }

    public AudioType AudioType { get; set; }
    public float Volume { get; set; }
}

/// <summary>
/// Left unfilled, this reads as "unmute BGM", since IsMute starts false.
/// </summary>
public class MuteAudioEventData : EventDataBase
{
    public MuteAudioEventData() { }

    public MuteAudioEventData(AudioType audioType, bool isMute)
    {
        AudioType = audioType;
        IsMute = isMute;
    }

    public AudioType AudioType { get; set; }
    public bool IsMute { get; set; }
}
