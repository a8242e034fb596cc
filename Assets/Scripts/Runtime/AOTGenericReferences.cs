/// <summary>
/// The built-in assemblies whose metadata supplements the load pipeline registers, as file names. The list belongs
/// to the build of the hot-update runtime: entries for libraries this build does not ship name files of our own,
/// which the runtime answers with a not-found code.
/// </summary>
public static class AOTGenericReferences
{
    public static readonly IReadOnlyList<string> PatchedAOTAssemblyList = new List<string>
    {
        "ComponentFramework.dll",
        "Kiln.Tween.dll",
        "DataCenterSystem.dll",
        "FSMTools.Runtime.dll",
        "Kiln.WireFormat.dll",
        "Kiln.ConfigTables.dll",
        "System.Text.Json.dll",
        "ObjectPool.Runtime.dll",
        "System.Linq.dll",
        "Kiln.Tasks.dll",
        "ActionSystem.Runtime.dll",
        "Kiln.AndroidBridge.dll",
        "Kiln.Engine.dll",
        "Kiln.Engine.Json.dll",
        "Kiln.Ui.dll",
        "YooAssetsSystem.dll",
        "System.Private.CoreLib.dll",
    }.AsReadOnly();
}
