using Kiln.Engine;

namespace LubanSystem;

/// <summary>Tables shipped in the app's streaming-assets folder.</summary>
public sealed class StreamingAssets_Com : FolderConfigSource
{
    public override string basePath => App.StreamingAssetsPath;

    protected override string ReadFailurePrefix => "LubanSystem StreamingAssets_Com 读取文件失败: ";
}
