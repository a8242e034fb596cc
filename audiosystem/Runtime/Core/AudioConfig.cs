using Kiln.Audio;

namespace VornFramework.AudioSystem;

/// <summary>
/// Settings the game code fills and hands to the audio manager. Every component keeps this very record, so a
/// field changed later takes effect wherever it is read at the time of use.
/// </summary>
public class AudioConfig
{
    public ResourceLoadType LoadType = ResourceLoadType.YooAsset;
    public string ResourcePackageName = "DefaultPackage";
    public string BGMPathPrefix = "Audio/BGM/";
    public string SFXPathPrefix = "Audio/SFX/";
    public AudioMixer? AudioMixer;
    public string BGMVolumeParameterName = "AudioMixer_BGM_Volume";
    public string SFX2DVolumeParameterName = "AudioMixer_SFX_2D_Volume";
    public string SFX3DVolumeParameterName = "AudioMixer_SFX_3D_Volume";
    public int PoolInitSize_2D = 10;
    public int PoolMaxSize_2D = 30;
    public int PoolPrewarmCount_2D = 5;
    public int PoolInitSize_3D = 15;
    public int PoolMaxSize_3D = 50;
    public int PoolPrewarmCount_3D = 10;
    public float PoolShrinkDelay = 60f;
    public bool PreloadAllBGM = true;
    public float ResourceCacheTime = 300f;
    public float BGMFadeTime = 0.5f;
    public string Audio2DRootName = "Audio2DRoot";
    public string Audio3DRootName = "Audio3DRoot";
}
