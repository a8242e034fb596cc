namespace Kiln.HotCode;

/// <summary>The answer of <see cref="HotCodeRuntime.RegisterSupplement"/>; only <see cref="OK"/> means registered.</summary>
public enum SupplementResult
{
    OK = 0,
    /// <summary>The bytes are not a portable executable image.</summary>
    BadImage = 1,
    /// <summary>The image has no assembly metadata.</summary>
    NotAssembly = 2,
    /// <summary>No built-in assembly of the image's name is loaded or loadable in the process.</summary>
    AssemblyNotFound = 3,
    /// <summary>A supplement for this assembly is registered already.</summary>
    AlreadyRegistered = 4,
    /// <summary>In consistent mode: the image is not the built-in assembly's own build.</summary>
    ImageMismatch = 5,
    /// <summary>The mode is not one of <see cref="SupplementMode"/>.</summary>
    UnsupportedMode = 6,
}
