using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Kiln.HotCode;

/// <summary>
/// The hot-update code runtime: metadata supplements for built-in assemblies, and code assemblies loaded from
/// bytes, each into a load context of its own so that a newer build of the same assembly can be loaded beside an
/// older one. Dependencies of loaded code resolve to the built-in assemblies, so types are shared with them.
/// </summary>
public static class HotCodeRuntime
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, AssemblyImage> Supplements = new(StringComparer.Ordinal);

    /// <summary>
    /// Registers <paramref name="image"/> as the metadata supplement of the built-in assembly of the same name.
    /// Nothing is thrown: every outcome is a result code.
    /// </summary>
    public static SupplementResult RegisterSupplement(byte[] image, SupplementMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (mode is not (SupplementMode.Consistent or SupplementMode.Superset)) return SupplementResult.UnsupportedMode;
        var identity = AssemblyImage.TryRead(image, out var problem);
        if (identity is null) return problem;
        var builtin = FindBuiltin(identity.Name);
        if (builtin is null) return SupplementResult.AssemblyNotFound;
        if (mode == SupplementMode.Consistent && builtin.ManifestModule.ModuleVersionId != identity.ModuleVersionId)
            return SupplementResult.ImageMismatch;
        lock (Gate)
        {
            if (!Supplements.TryAdd(identity.Name, identity)) return SupplementResult.AlreadyRegistered;
        }
        return SupplementResult.OK;
    }

    public static bool HasSupplement(string assemblyName)
    {
        lock (Gate) return Supplements.ContainsKey(assemblyName);
    }

    /// <summary>Loads a code assembly from its bytes; throws <see cref="BadImageFormatException"/> when they are not one.</summary>
    public static Assembly LoadAssembly(byte[] image, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        var identity = AssemblyImage.Read(image);
        var context = new AssemblyLoadContext($"HotCode:{identity.Name}:{identity.ModuleVersionId:N}");
        using var code = new MemoryStream(image, writable: false);
        using var pdb = symbols is null ? null : new MemoryStream(symbols, writable: false);
        var assembly = context.LoadFromStream(code, pdb);
        CompileAhead(assembly);
        return assembly;
    }

    /// <summary>
    /// Compiles the loaded code's methods on a background thread while the caller goes on to run them: code loaded
    /// from bytes has no precompiled image, and the runtime's list of a start's methods covers only the built-in
    /// assemblies, so otherwise each method is compiled on the main thread when first called. Compiling runs no
    /// code of the assembly; a method that cannot be compiled here is left to its first call. At most
    /// <see cref="MaxCompiledAhead"/> methods, in declaration order: a very large assembly is not compiled whole.
    /// </summary>
    private static void CompileAhead(Assembly assembly) => ThreadPool.UnsafeQueueUserWorkItem(static loaded =>
    {
        var left = MaxCompiledAhead;
        Type?[] types;
        try { types = loaded.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types; }
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var type in types)
        {
            if (type is null || type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(declared).Concat<MethodBase>(type.GetConstructors(declared)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.IsStatic && method.IsConstructor) continue;
                if (left-- == 0) return;
                try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                catch (Exception ex) when (ex is InvalidProgramException or BadImageFormatException or TypeLoadException or MissingMethodException or ArgumentException or FileNotFoundException) { }
            }
        }
    }, assembly, preferLocal: false);

    private const int MaxCompiledAhead = 4096;

    /// <summary>The first code assembly loaded in the process with this simple name (the editor's look-up), or null.</summary>
    public static Assembly? FindLoadedAssembly(string name) =>
        AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => string.Equals(a.GetName().Name, name, StringComparison.Ordinal));

    /// <summary>A built-in assembly: one the app ships that the default context loads (or has loaded), or one loaded into it otherwise.</summary>
    private static Assembly? FindBuiltin(string name)
    {
        // A name the runtime's list of loadable assemblies holds is loaded by name, which answers a loaded one from
        // the context's own table; naming every loaded assembly to compare would cost more than the load.
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is not string trusted || Lists(trusted, name))
        {
            try { return AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name)); }
            catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException) { }
        }
        // Not loadable by name (a failed load costs a thrown exception, so unlisted names are not tried): loaded from a path, or none.
        return AssemblyLoadContext.Default.Assemblies.FirstOrDefault(a => a.GetName().Name == name);
    }

    private static bool Lists(string trusted, string name)
    {
        foreach (var range in trusted.AsSpan().Split(Path.PathSeparator))
            if (Path.GetFileNameWithoutExtension(trusted.AsSpan()[range]).Equals(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Forgets the registered supplements: a fresh process's state, for the tests.</summary>
    internal static void ResetSupplements()
    {
        lock (Gate) Supplements.Clear();
    }
}
