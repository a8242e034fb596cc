using ComponentSystem;

namespace YooAssetsSystem;

/// <summary>The asset service's inner entity: the handle cache and the load component, in that order.</summary>
public class YooAssetsSystem_Entity : EntityPlain
{
    protected override void Awake()
    {
        base.Awake();
        Add_Coms();
    }

    private void Add_Coms()
    {
        AddComponent<AssetsHandleCache_Com>();
        AddComponent<AssetsLoad_Com>();
    }
}
