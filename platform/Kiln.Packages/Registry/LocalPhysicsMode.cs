namespace Kiln.Packages;

/// <summary>Scene-local physics; the engine has one physics world, so only <see cref="None"/> exists.</summary>
public enum LocalPhysicsMode { None = 0 }
