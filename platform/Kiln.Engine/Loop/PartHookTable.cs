/*
 * Tells PartRunner which walks a part joins, by testing whether its type overrides Start, Update
 * or LateUpdate. Of answers from a cache under a lock, and Find's reflection runs only on a type's
 * first request.
 */
using System.Reflection;

namespace Kiln.Engine;

/// <summary>The hooks of each part type, read once by reflection and kept.</summary>
internal static class PartHookTable
{
    private static readonly Dictionary<Type, PartHooks> ByType = new();

    public static PartHooks Of(Type type)
    {
        lock (ByType)
        {
            if (!ByType.TryGetValue(type, out var hooks)) ByType[type] = hooks = Find(type);
            return hooks;
        }
    }

    private static PartHooks Find(Type type)
    {
        var hooks = PartHooks.None;
        if (Overrides(type, nameof(Part.Start))) hooks |= PartHooks.Start;
        if (Overrides(type, nameof(Part.Update))) hooks |= PartHooks.Update;
        if (Overrides(type, nameof(Part.LateUpdate))) hooks |= PartHooks.LateUpdate;
        return hooks;
    }

    private static bool Overrides(Type type, string hook)
    {
        var root = typeof(Part).GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)!;
        // Climbs from the type to just below Part, so a hook overridden in an intermediate base
        // class counts too. Comparing base definitions rejects a same-named method declared with
        // "new", which a call through Part would not reach.
        for (var t = type; t is not null && t != typeof(Part); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == hook && m.GetParameters().Length == 0 && m.GetBaseDefinition().MethodHandle == root.MethodHandle) return true;
        return false;
    }
}
