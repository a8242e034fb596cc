using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Kiln.HotCode;

/// <summary>What the runtime needs to know of a code image before it trusts it: its assembly name and build id.</summary>
public sealed record AssemblyImage(string Name, Version Version, Guid ModuleVersionId)
{
    /// <summary>Reads the image's assembly identity; null with the reason when the bytes are not a .NET assembly.</summary>
    public static AssemblyImage? TryRead(byte[] bytes, out SupplementResult problem)
    {
        problem = SupplementResult.OK;
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes, writable: false));
            if (!pe.HasMetadata)
            {
                problem = SupplementResult.NotAssembly;
                return null;
            }
            var md = pe.GetMetadataReader();
            if (!md.IsAssembly)
            {
                problem = SupplementResult.NotAssembly;
                return null;
            }
            var def = md.GetAssemblyDefinition();
            var mvid = md.GetGuid(md.GetModuleDefinition().Mvid);
            return new AssemblyImage(md.GetString(def.Name), def.Version, mvid);
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            problem = SupplementResult.BadImage;
            return null;
        }
    }

    /// <summary>Like <see cref="TryRead"/>, but throws <see cref="BadImageFormatException"/> for bytes that are not an assembly.</summary>
    public static AssemblyImage Read(byte[] bytes) =>
        TryRead(bytes, out var problem) ?? throw new BadImageFormatException($"The code image is not a .NET assembly ({problem}).");
}
