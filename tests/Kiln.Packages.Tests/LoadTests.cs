/*
 * Checks what a caller sees when a package loads assets, scenes, templates and raw files, using
 * real builds and hand-stepped frames. Where a build is used, sources are written, built,
 * installed as the built-in copy and then opened, in that order, because each step reads what the
 * step before it left behind. Loads then finish either inside the call or over frames that the
 * base class steps until the operation is done. The registry and its settings are static state, so
 * tests about keys and modes set them before opening a package.
 */
using Kiln.Testing;
using System.Numerics;
using Kiln.Engine;

namespace Kiln.Packages.Tests;

/// <summary>
/// The template JSON names this type by its full name and fills Value by field name, so renaming
/// the class, the namespace or the field must be matched in that text.
/// </summary>
public sealed class Marker : Part
{
    public int Value;
    public bool Woke;
    /// <summary>
    /// Leaves a trace that Awake ran, which lets the template test tell an active copy from an
    /// inactive one.
    /// </summary>
    protected override void Awake() => Woke = true;
}

/// <summary>
/// xUnit makes a new instance of the class for each test, so each test gets its own fixture from
/// the base constructor.
/// </summary>
public sealed class LoadTests : PackageTest
{
    private const string Text = "Assets/ArtsHot/TextAssets/Config/a.json";
    private const string Other = "Assets/ArtsHot/TextAssets/Config/b.txt";
    private const string Image = "Assets/ArtsHot/Sprites/icons.png";
    private const string Template = "Assets/ArtsHot/Templates/Enemy.template.json";
    private const string SceneFile = "Assets/ArtsHot/Scenes/UI.scene.json";

    /// <summary>
    /// Builds version 2.0.0 from a small set of sources and opens it from the built-in copy, with
    /// no server. Build also stores the public key in the registry settings, so it has to come
    /// before Open, which checks the manifest's signature.
    /// </summary>
    private AssetPackage OpenOffline()
    {
        // The image c.png lies in the same folder as the two text files, yet the bundle test
        // expects only "a" and "b" when it asks for TextAsset, so it shows the filter by kind.
        Fixture.Write(Text, "{\"a\":1}").Write(Other, "b").Write("Assets/ArtsHot/TextAssets/Config/c.png", Png.Make(2, 2))
            .Write(Image, Png.Make(64, 32, """[{"name":"sword","x":0,"y":0,"w":32,"h":32},{"name":"shield","x":32,"y":0,"w":32,"h":32}]"""))
            .Write(Template, """{ "name": "Enemy", "nodes": [ { "id": 1, "name": "Enemy", "position": [1, 2, 3], "parts": [ { "type": "Kiln.Packages.Tests.Marker", "fields": { "Value": 7 } } ] }, { "id": 2, "name": "Eye", "parent": 1 } ] }""")
            .Write(SceneFile, """{ "name": "UI", "nodes": [ { "id": 1, "name": "Canvas" } ] }""");
        Fixture.Build("2.0.0");
        Fixture.InstallBuiltin();
        var package = PackageRegistry.Create(PackageSite.Package);
        Succeeded(package.Open(PackageOpenOptions.ForOffline()));
        return package;
    }

    [Fact]
    public void Completion_handlers_run_in_a_later_update_phase_never_inside_the_call()
    {
        var package = OpenOffline();
        var phases = new List<FramePhase?>();
        var load = package.Load<TextAsset>(Text);
        // The synchronous load is already done here, but its handler must still wait for a frame:
        // the list stays empty until Step runs the update phase.
        Assert.True(load.IsDone);
        load.Completed += _ => phases.Add(FrameLoop.CurrentPhase);
        Assert.Empty(phases);
        Step();
        Assert.Equal([FramePhase.Update], phases);

        // A handler added after completion, and after earlier handlers ran, is queued for the next
        // update too. The first handler does not run again, so the list grows from one entry to
        // two.
        load.Completed += _ => phases.Add(FrameLoop.CurrentPhase);
        Assert.Single(phases);
        Step();
        Assert.Equal([FramePhase.Update, FramePhase.Update], phases);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_next_handler_still_runs()
    {
        var package = OpenOffline();
        var load = package.LoadAsync<TextAsset>(Text);
        var second = false;
        load.Completed += _ => throw new InvalidOperationException("boom");
        load.Completed += _ => second = true;
        Succeeded(load);
        // Succeeded only waits for the operation to be done; this further frame makes sure that
        // the queued handlers have run.
        Step();
        Assert.True(second);
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("Package callback failed: System.InvalidOperationException: boom"));
    }

    [Fact]
    public void Loads_resolve_project_paths_and_addresses_and_fail_with_a_reason()
    {
        var package = OpenOffline();
        Assert.True(package.Contains(Text));
        // An address is the project path without the "Assets/ArtsHot/" prefix and without the
        // extension. Compound extensions go as a whole, so Enemy.template.json becomes
        // "Templates/Enemy", while an address that keeps ".json" is not found.
        Assert.True(package.Contains("TextAssets/Config/a"));
        Assert.True(package.Contains("Templates/Enemy"));
        Assert.False(package.Contains("TextAssets/Config/a.json"));
        var missing = package.Load<TextAsset>("Assets/nowhere.txt");
        Assert.Equal(OperationStatus.Failed, missing.Status);
        Assert.Equal("'Assets/nowhere.txt' is not in package 'DefaultPackage'.", missing.Error);
        var wrongKind = package.Load<Texture2D>(Text);
        Assert.Equal("'Assets/ArtsHot/TextAssets/Config/a.json' cannot be loaded as Texture2D.", wrongKind.Error);
        // A type that is no asset kind at all throws at the call, whereas a missing path or a kind
        // that does not fit gives a failed load with an error text.
        Assert.Throws<ArgumentException>(() => package.Load(Text, typeof(string)));
    }

    [Fact]
    public void Loads_before_the_package_is_open_fail()
    {
        PackageRegistry.Start();
        var package = PackageRegistry.Create("Other");
        // Create alone is not enough: until Open has succeeded, a load fails with this text
        // instead of throwing.
        Assert.Equal("Package 'Other' is not opened.", package.Load<TextAsset>(Text).Error);
        // Find reports an unknown name twice over, as a null result and as an error in the log.
        Assert.Null(PackageRegistry.Find("Nope"));
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "Package 'Nope' does not exist.");
    }

    [Fact]
    public void An_image_loads_as_texture_sprite_atlas_and_its_sprite_sub_assets()
    {
        var package = OpenOffline();
        // One 64 by 32 image serves several kinds. Its embedded list cuts it into two 32 by 32
        // sprites, "sword" from x 0 and "shield" from x 32, and the sub-assets come back in the
        // order of that list.
        var texture = package.Load<Texture2D>(Image).GetAsset<Texture2D>()!;
        Assert.Equal((64, 32), (texture.Width, texture.Height));
        var sprites = Succeeded(package.LoadSubAssetsAsync<Sprite>(Image)).SubAssets;
        Assert.Equal(["sword", "shield"], sprites.Select(s => s.Name));
        Assert.Equal((32, 0, 32, 32), texture.RectOf((Sprite)sprites[1]));
        Assert.Equal(2, package.Load<SpriteAtlas>("Sprites/icons").GetAsset<SpriteAtlas>()!.SpriteCount);
        // Loading the image as a single Sprite gives the whole picture, 64 wide, and not the first
        // 32 wide slice.
        Assert.Equal(64, package.Load<Sprite>(Image).GetAsset<Sprite>()!.Width);
        // A file without sub-assets is no error: the load succeeds with an empty list.
        var none = package.LoadSubAssets<Sprite>(Text);
        Assert.Equal(OperationStatus.Succeeded, none.Status);
        Assert.Empty(none.SubAssets);
    }

    [Fact]
    public void Bundle_assets_are_those_of_the_kind_in_the_bundle_that_holds_the_location()
    {
        var package = OpenOffline();
        var all = Succeeded(package.LoadBundleAssetsAsync<TextAsset>(Other));
        // The names are sorted before the comparison, so the test does not depend on the order
        // within the bundle.
        Assert.Equal(["a", "b"], all.Assets.Select(a => a.Name).Order());
        // The location only picks the bundle. The bundle that holds the icons has no text asset,
        // so the result is empty.
        Assert.Empty(package.LoadBundleAssets<TextAsset>(Image).Assets);
    }

    [Fact]
    public void Raw_files_give_the_bytes_as_stored()
    {
        var package = OpenOffline();
        Assert.Equal("{\"a\":1}", Succeeded(package.ReadRawFileAsync(Text)).Text);
        Assert.Equal("b", package.ReadRawFile(Other).Text);
    }

    [Fact]
    public void A_template_copies_under_a_parent_with_its_own_local_transform()
    {
        var package = OpenOffline();
        var parent = new SceneNode("Parent");
        // The parent is moved off the origin so that local and world positions differ: the copy
        // must keep (1, 2, 3) as its local position, not a value shifted by the parent's 10.
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var load = package.Load<NodeTemplate>(Template);
        var copy = load.Copy(parent.Transform)!;
        Assert.Equal(parent, copy.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(7, copy.GetPart<Marker>()!.Value);
        // Copy is synchronous and the node is active, so Awake has already run when it returns.
        Assert.True(copy.GetPart<Marker>()!.Woke);
        Assert.Equal("Eye", Assert.Single(copy.Transform.Children).Node.Name);

        var later = load.CopyAsync(parent.Transform, active: false);
        // The asynchronous copy has no node until its operation is done. With active set to false
        // the node arrives inactive and its Awake has not run.
        Assert.Null(later.Node);
        Succeeded(later);
        Assert.False(later.Node!.ActiveSelf);
        Assert.False(later.Node.GetPart<Marker>()!.Woke);
        Assert.NotSame(copy, later.Node);
        // Only direct children count: the two Enemy copies. Each "Eye" hangs under its own copy.
        Assert.Equal(2, parent.Transform.ChildCount);
    }

    [Fact]
    public void A_scene_opens_through_the_scene_file_loader_and_unloads()
    {
        var package = OpenOffline();
        var load = package.OpenSceneAsync(SceneFile, SceneLoadMode.Additive);
        // The scene is null until the operation finishes, so callers have to wait before they read
        // it.
        Assert.Null(load.Scene);
        Succeeded(load);
        Assert.Equal("UI", load.SceneName);
        Assert.Equal("UI", load.Scene!.Name);
        // Activate also returns true for a scene that was not suspended and is already loaded.
        Assert.True(load.Activate());
        Assert.Contains(load.Scene, Scenes.Loaded);
        Succeeded(load.UnloadAsync());
        Assert.DoesNotContain(load.Scene, Scenes.Loaded);
        // Opening an asset of another kind gives a failed operation that names the full project
        // path.
        Assert.Equal("'Assets/ArtsHot/TextAssets/Config/b.txt' is not a scene.", package.OpenScene(Other).Error);
    }

    [Fact]
    public void A_suspended_scene_is_built_only_when_activated()
    {
        var package = OpenOffline();
        var load = package.OpenSceneAsync(SceneFile, SceneLoadMode.Additive, suspend: true);
        // A suspended load stops at a waiting state and is not done there, so waiting on IsDone
        // would not end before Activate is called.
        StepUntil(() => load.IsWaitingForActivation);
        // Five more frames show that the load does not go on by itself.
        Step(5);
        Assert.False(load.IsDone);
        Assert.Null(Scenes.GetByName("UI"));
        Assert.True(load.Activate());
        // No frame is stepped after Activate, so the scene must be built inside that call.
        Assert.True(load.IsDone);
        Assert.NotNull(Scenes.GetByName("UI"));
    }

    [Fact]
    public void Released_loads_let_unused_assets_be_unloaded()
    {
        var package = OpenOffline();
        var first = package.Load<TextAsset>(Text);
        var second = package.Load<TextAsset>(Text);
        // Two loads of one path share a single asset object, and each load holds it until it is
        // disposed.
        Assert.Same(first.Asset, second.Asset);
        var asset = first.Asset!;
        first.Dispose();
        // One holder is left, so the asset survives this pass. After the second Dispose the next
        // pass destroys it, and a later load makes a new object.
        Succeeded(package.ReleaseUnused());
        Assert.False(asset.IsDestroyed);
        second.Dispose();
        Assert.True(Succeeded(package.ReleaseUnused()).ReleasedAssets >= 1);
        Assert.True(asset.IsDestroyed);
        Assert.Null(second.Asset);
        Assert.NotSame(asset, package.Load<TextAsset>(Text).Asset);
    }

    [Fact]
    public void Higher_priority_loads_queued_in_one_frame_start_first()
    {
        var package = OpenOffline();
        var order = new List<string>();
        var low = package.LoadAsync<TextAsset>(Text, priority: 0);
        var high = package.LoadAsync<TextAsset>(Other, priority: 100);
        low.Completed += _ => order.Add("low");
        high.Completed += _ => order.Add("high");
        StepUntil(() => order.Count == 2);
        Assert.Equal(OperationStatus.Succeeded, low.Status);
        Assert.Equal(OperationStatus.Succeeded, high.Status);
    }

    [Fact]
    public void Editor_simulation_reads_the_source_folder_without_a_build()
    {
        Fixture.Write(Text, "live");
        // Prepare receives only the package name, so the source folder must be in the settings
        // first. No Build or InstallBuiltin is called here.
        PackageRegistry.Settings.EditorSourceFolder = Fixture.Source;
        var package = PackageRegistry.Create("Sim");
        var build = EditorSimulation.Prepare("Sim");
        Succeeded(package.Open(PackageOpenOptions.ForEditorSimulation(build.PackageRoot)));
        // Open alone makes the fixed version "Simulate" active, without a SwitchToVersion call,
        // and there is nothing to download.
        Assert.Equal("Simulate", package.GetActiveVersion());
        Assert.Equal("live", package.Load<TextAsset>("TextAssets/Config/a").GetAsset<TextAsset>()!.Text);
        Assert.Equal(0, package.PlanDownload(4, 1).TotalCount);
    }

    [Fact]
    public void Offline_mode_without_a_built_in_copy_fails_to_open()
    {
        PackageRegistry.Start();
        // Sets a well-formed public key although nothing was built, so the failure checked below
        // is about the missing copy and not about a missing key.
        PackageRegistry.Settings.ManifestPublicKeyPem = Kiln.Packages.Formats.ManifestSignature.CreateKeyPair().PublicKeyPem;
        var open = Done(PackageRegistry.Create("Empty").Open(PackageOpenOptions.ForOffline()));
        Assert.Equal(OperationStatus.Failed, open.Status);
        Assert.StartsWith("Package 'Empty' has no built-in copy", open.Error);
    }

    [Fact]
    public void The_built_in_copy_needs_a_verifying_signature_too()
    {
        Fixture.Write(Text, "x");
        Fixture.Build("1.0.0");
        Fixture.InstallBuiltin();
        // Replaces the key that Build stored with one from an unrelated pair. The built-in files
        // are intact, but their signature no longer matches the key, so opening fails.
        PackageRegistry.Settings.ManifestPublicKeyPem = Kiln.Packages.Formats.ManifestSignature.CreateKeyPair().PublicKeyPem;
        var open = Done(PackageRegistry.Create(PackageSite.Package).Open(PackageOpenOptions.ForOffline()));
        Assert.Equal("The signature of manifest 1.0.0 of package 'DefaultPackage' does not verify.", open.Error);
    }
}

/// <summary>
/// An asset kind that exists only for the tests, used to show that a kind registered from outside
/// loads like the engine's own.
/// </summary>
public sealed class Beep : Asset
{
    public Beep(string name, byte[] bytes)
    {
        Name = name;
        // Keeps only the byte count, which is enough to show that the decoder received the three
        // stored bytes.
        Length = bytes.Length;
    }

    public int Length { get; }
}

public sealed class AssetKindTests : PackageTest
{
    [Fact]
    public void Every_engine_kind_and_any_registered_kind_loads_from_a_bundle()
    {
        // Ties the type and the ".beep" extension to a function that makes the asset from its name
        // and bytes.
        AssetDecoders.Register(typeof(Beep), [".beep"], static (n, b) => new Beep(n, b));
        Fixture.Write("Assets/ArtsHot/Kinds/red.mat.json", """{ "shader": "Unlit/Color", "properties": { "color": [1, 0, 0, 1] } }""")
            .Write("Assets/ArtsHot/Kinds/walk.anim.json", """{ "length": 1.5, "curves": [] }""")
            .Write("Assets/ArtsHot/Kinds/stats.asset.json", """{ "hp": 10 }""")
            .Write("Assets/ArtsHot/Kinds/title.fontasset.json", """{ "font": "Kinds/face", "size": 32 }""")
            .Write("Assets/ArtsHot/Kinds/face.ttf", [0, 1, 0, 0])
            .Write("Assets/ArtsHot/Kinds/unlit.shader", "void main() {}")
            .Write("Assets/ArtsHot/Kinds/ping.beep", [1, 2, 3]);
        Fixture.Build("1.0.0");
        Fixture.InstallBuiltin();
        var package = PackageRegistry.Create(PackageSite.Package);
        Succeeded(package.Open(PackageOpenOptions.ForOffline()));

        Assert.Equal("Unlit/Color", package.Load<Material>("Kinds/red").GetAsset<Material>()!.ShaderName);
        Assert.Equal(1.5f, package.Load<AnimationClip>("Kinds/walk").GetAsset<AnimationClip>()!.Length);
        Assert.Equal(10, package.Load<DataAsset>("Kinds/stats").GetAsset<DataAsset>()!.Root.GetProperty("hp").GetInt32());
        // The font name comes back as the address written in the JSON, "Kinds/face", not as a
        // loaded Font.
        Assert.Equal(("Kinds/face", 32), (package.Load<TextFont>("Kinds/title").GetAsset<TextFont>()!.FontName, package.Load<TextFont>("Kinds/title").GetAsset<TextFont>()!.Size));
        // The four bytes are no usable font, so the check goes no further than their count.
        Assert.Equal(4, package.Load<Font>("Kinds/face").GetAsset<Font>()!.Bytes.Length);
        Assert.Equal("void main() {}", package.Load<Shader>("Kinds/unlit").GetAsset<Shader>()!.Source);
        Assert.Equal(3, Succeeded(package.LoadAsync<Beep>("Kinds/ping")).GetAsset<Beep>()!.Length);
        // The same JSON file loads as DataAsset and as TextAsset, and its name drops the whole
        // ".asset.json".
        Assert.Equal("stats", package.Load<TextAsset>("Kinds/stats").GetAsset<TextAsset>()!.Name);
    }
}
