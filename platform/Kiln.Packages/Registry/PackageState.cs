namespace Kiln.Packages;

/// <summary>A package's opening state.</summary>
public enum PackageState { NotOpened, Opening, Ready, Failed }
