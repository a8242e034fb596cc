using System.Collections.Concurrent;
using System.Reflection;

namespace Kiln.Engine;

/// <summary>
/// Finds types by full name (or "Name, Assembly") in every assembly loaded into the process, including
/// assemblies loaded at run time after start-up.
/// </summary>
public static class TypeResolver
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new();

    static TypeResolver() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Cache.Clear();

    public static Type? Resolve(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        if (Cache.TryGetValue(name, out var hit)) return hit;
        var found = Search(name);
        // Only cache hits: a miss may be served by an assembly loaded later.
        if (found is not null) Cache[name] = found;
        return found;
    }

    private static Type? Search(string name)
    {
        var comma = name.IndexOf(',');
        var typeName = (comma < 0 ? name : name[..comma]).Trim();
        var assemblyName = comma < 0 ? null : name[(comma + 1)..].Trim();
        Type? match = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assemblyName is not null && !string.Equals(asm.GetName().Name, assemblyName, StringComparison.Ordinal)) continue;
            Type? t;
            try { t = asm.GetType(typeName, throwOnError: false); }
            catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException or ReflectionTypeLoadException) { continue; }
            // The newest assembly wins, so a reloaded code assembly replaces an older copy of itself.
            if (t is not null) match = t;
        }
        return match;
    }
}
