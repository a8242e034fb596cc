using DataCenterSystem;
using Kiln.Engine;

namespace DataCenter.Bench;

/// <summary>
/// What every save benchmark stands on: a headless host, a fresh temporary data folder and a data service on
/// it. Disposing ends the host and deletes the folder.
/// </summary>
internal sealed class BenchSaveFolder : IDisposable
{
    private readonly HeadlessHost _host = new();

    public BenchSaveFolder()
    {
        Root = Directory.CreateTempSubdirectory("datacenter-bench-").FullName;
        App.PersistentDataPath = Root;
        Service = new DataService_Entity();
    }

    public string Root { get; }
    public DataService_Entity Service { get; }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
