using System.Reflection;
using System.Reflection.Emit;
using Kiln.Engine;
using Kiln.HotCode;
using Kiln.Testing;

namespace Kiln.Analytics.Tests;

public sealed class HotCodeRuntimeTests : EngineTest
{
    public HotCodeRuntimeTests() => HotCodeRuntime.ResetSupplements();

    /// <summary>A small assembly image named <paramref name="name"/>, optionally with a part type.</summary>
    internal static byte[] BuildImage(string name, string? partTypeName = null)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(name);
        var type = partTypeName is null
            ? module.DefineType(name + ".Marker", TypeAttributes.Public | TypeAttributes.Class)
            : module.DefineType(partTypeName, TypeAttributes.Public | TypeAttributes.Class, typeof(Part));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    public static TheoryData<string, SupplementMode, SupplementResult> Registrations => new()
    {
        { "Kiln.Engine", SupplementMode.Superset, SupplementResult.OK },
        { "System.Linq", SupplementMode.Superset, SupplementResult.OK },
        { "Kiln.NoSuchLibrary", SupplementMode.Superset, SupplementResult.AssemblyNotFound },
        { "Kiln.Engine", SupplementMode.Consistent, SupplementResult.ImageMismatch },
        { "Kiln.Engine", (SupplementMode)9, SupplementResult.UnsupportedMode },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public void A_supplement_is_checked_as_an_assembly_image_and_matched_by_name(string name, SupplementMode mode, SupplementResult expected) =>
        Assert.Equal(expected, HotCodeRuntime.RegisterSupplement(BuildImage(name), mode));

    [Fact]
    public void Bytes_that_are_not_an_assembly_and_a_second_registration_get_their_own_codes()
    {
        Assert.Equal(SupplementResult.BadImage, HotCodeRuntime.RegisterSupplement([1, 2, 3, 4], SupplementMode.Superset));
        Assert.Equal(SupplementResult.BadImage, HotCodeRuntime.RegisterSupplement("MZ not really"u8.ToArray(), SupplementMode.Superset));
        var own = File.ReadAllBytes(typeof(Part).Assembly.Location);
        Assert.Equal(SupplementResult.OK, HotCodeRuntime.RegisterSupplement(own, SupplementMode.Consistent));
        Assert.Equal(SupplementResult.AlreadyRegistered, HotCodeRuntime.RegisterSupplement(BuildImage("Kiln.Engine"), SupplementMode.Superset));
    }

    [Fact]
    public void A_code_assembly_loaded_from_bytes_serves_its_part_types_to_scene_files()
    {
        var assembly = HotCodeRuntime.LoadAssembly(BuildImage("Hot.Sample", "Hot.Sample.Spinner"));
        Assert.Same(assembly, HotCodeRuntime.FindLoadedAssembly("Hot.Sample"));
        var scene = SceneFileLoader.Load("""{"name":"S","nodes":[{"id":1,"name":"n","parts":[{"type":"Hot.Sample.Spinner"}]}]}"""u8, "S", SceneLoadMode.Single);
        Assert.Equal("Hot.Sample.Spinner", scene.Roots[0].Parts.Single().GetType().FullName);
    }

    [Fact]
    public void Loading_bytes_that_are_not_an_assembly_throws_and_unknown_names_are_not_found()
    {
        Assert.Throws<BadImageFormatException>(() => HotCodeRuntime.LoadAssembly([0, 1, 2]));
        Assert.Null(HotCodeRuntime.FindLoadedAssembly("Never.Loaded"));
    }

    [Fact]
    public void A_newer_build_of_the_same_assembly_loads_beside_the_older_one()
    {
        var first = HotCodeRuntime.LoadAssembly(BuildImage("Hot.Twice", "Hot.Twice.P"));
        var second = HotCodeRuntime.LoadAssembly(BuildImage("Hot.Twice", "Hot.Twice.P"));
        Assert.NotSame(first, second);
        Assert.Same(second.GetType("Hot.Twice.P"), TypeResolver.Resolve("Hot.Twice.P"));
    }
}
