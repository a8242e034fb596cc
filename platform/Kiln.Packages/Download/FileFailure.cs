namespace Kiln.Packages;

/// <summary>One file that failed after all its attempts.</summary>
public readonly record struct FileFailure(string PackageName, string FileName, string Error);
