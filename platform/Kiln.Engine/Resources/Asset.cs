using System.Text;

namespace Kiln.Engine;

/// <summary>Base type of every loadable asset. An unloaded asset counts as none for <see cref="EngineObject.IsAlive"/>.</summary>
public abstract class Asset : EngineObject
{
    /// <summary>Releases what the asset holds; called once, when it is destroyed or unloaded.</summary>
    protected virtual void Release() { }

    private protected sealed override void DestroyCore()
    {
        MarkDestroyed();
        Release();
    }
}

/// <summary>A file's bytes, readable as UTF-8 text.</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    public byte[] Bytes => _bytes;

    /// <summary>The bytes as UTF-8 text, without a leading byte-order mark.</summary>
    public string Text => _text ??= DecodeText(_bytes);

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
