namespace Kiln.Packages;

/// <summary>Where a load reads the files of one bundle from: an opened zip bundle or, in editor simulation, the source folder.</summary>
internal interface IEntrySource
{
    byte[]? Read(string path);
}
