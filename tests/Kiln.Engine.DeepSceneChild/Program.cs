using System.Text;
using Kiln.Engine;
using Kiln.Engine.DeepSceneChild;

// Usage: <depth> top-down|bottom-up
// Writes a scene file whose nodes form one chain <depth> deep (listed from the top or from the leaf), loads it,
// runs frames, deactivates and reactivates the top, then unloads it. Prints "ok <leaf height>" and exits 0, or
// prints what went wrong and exits 1; a refused file prints "refused <message>" and exits 2.
var depth = int.Parse(args[0]);
var bottomUp = args[1] == "bottom-up";
using var host = new HeadlessHost();
Log.SetSinks();

var file = new SceneFile { Name = "Deep" };
for (var i = 1; i <= depth; i++)
    file.Nodes.Add(new SceneFileNode
    {
        Id = i,
        Name = i == depth ? "leaf" : $"n{i}",
        Parent = i == 1 ? null : i - 1,
        Position = [0, 1, 0],
        Parts = i == depth ? [new SceneFilePart { Type = typeof(Leaf).FullName! }] : [],
    });
if (bottomUp) file.Nodes.Reverse();

Scene scene;
try
{
    scene = SceneFileLoader.Load(file.ToUtf8Json(), "Scenes/Deep" + Scenes.FileExtension, SceneLoadMode.Single);
}
catch (SceneFileException ex)
{
    Console.WriteLine("refused " + ex.Message);
    return 2;
}

var top = scene.Roots.Single();
var leafNode = SceneNode.Find("leaf");
var leaf = leafNode?.GetPart<Leaf>();
host.Step();
var failures = new StringBuilder();
Check(leaf is { Awakes: 1, Updates: 1 }, "the leaf part woke and updated once");
Check(top.GetPartsInChildren<Leaf>().Count == 1, "the leaf part is found from the top");
top.SetActive(false);
Check(leafNode is { ActiveInHierarchy: false }, "deactivating the top deactivates the leaf");
host.Step();
top.SetActive(true);
host.Step();
Check(leaf is { Updates: 2 }, "the leaf skipped the frame while inactive");
var height = leafNode!.Transform.Position.Y;
Check(Scenes.Unload(scene) && leaf is { Destroys: 1 } && !EngineObject.IsAlive(leafNode), "unloading destroys the chain");
if (failures.Length > 0)
{
    Console.WriteLine(failures.ToString().TrimEnd());
    return 1;
}
Console.WriteLine($"ok {height}");
return 0;

void Check(bool holds, string what)
{
    if (!holds) failures.AppendLine("failed: " + what);
}
