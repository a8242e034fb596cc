using Kiln.Engine;

namespace LubanSystem;

/// <summary>Tables in the app's persistent-data folder (where the config update saves them).</summary>
public sealed class PersistentData_Com : FolderConfigSource
{
    public override string basePath => App.PersistentDataPath;

    protected override string ReadFailurePrefix => "LubanSystem PersistentData_Com 读取文件失败: ";
}
