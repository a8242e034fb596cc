using System.Reflection;

namespace Farrowgate.Host;

/// <summary>
/// Loads the app's own assemblies up front, as a native app has its code in memory from the start: scene files
/// name part types that only resolve in loaded assemblies. Only the assemblies shipped beside the host can hold
/// them; the shared framework's are left to load when code first uses them.
/// </summary>
public static class BuiltinAssemblies
{
    public static void LoadAll(Assembly entry)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { entry.GetName().Name! };
        var pending = new Queue<Assembly>([entry]);
        while (pending.Count > 0)
            foreach (var reference in pending.Dequeue().GetReferencedAssemblies())
            {
                // Each name looked at once: the framework's, referenced by every assembly, are not looked up again.
                if (reference.Name is null || !seen.Add(reference.Name) || !IsShippedWithApp(reference.Name)) continue;
                try { pending.Enqueue(Assembly.Load(reference)); }
                catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
    }

    private static bool IsShippedWithApp(string name) => File.Exists(Path.Combine(AppContext.BaseDirectory, name + ".dll"));
}
