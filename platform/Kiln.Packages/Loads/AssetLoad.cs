using Kiln.Engine;

namespace Kiln.Packages;

/// <summary>A load of one asset.</summary>
public sealed class AssetLoad : PackageLoad
{
    internal AssetLoad(AssetPackage package, string location, Type kind) : base(package, location) => Kind = kind;

    /// <summary>The asset; null until succeeded and after dispose.</summary>
    public Asset? Asset { get; internal set; }

    public T? GetAsset<T>() where T : Asset => Asset as T;

    /// <summary>A copy of the loaded scene-object template under <paramref name="parent"/>; null when the asset is not a template.</summary>
    public SceneNode? Copy(NodeTransform? parent = null)
    {
        if (Asset is not NodeTemplate template || IsDisposed) return null;
        return template.Instantiate(parent, active: true);
    }

    /// <summary>Creates a copy in the next update phase, active or not, under <paramref name="parent"/>.</summary>
    public TemplateCopyOperation CopyAsync(NodeTransform? parent = null, bool active = true)
    {
        var op = new TemplateCopyOperation();
        PackageDispatch.Enqueue(() =>
        {
            if (Asset is not NodeTemplate template || IsDisposed) { op.Fail($"'{Location}' is not a loaded scene-object template."); return; }
            if (parent is not null && parent.IsDestroyed) { op.Fail("The parent was destroyed before the copy was made."); return; }
            try
            {
                op.Node = template.Instantiate(parent, active);
                op.Succeed();
            }
            catch (Exception ex) { op.Fail(ex.Message); }
        });
        return op;
    }

    private protected override void OnDisposed() => Asset = null;
}
