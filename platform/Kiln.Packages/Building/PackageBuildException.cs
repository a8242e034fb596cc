/*
 * Stops a package build over unusable options or signing key, saying why.
 */
namespace Kiln.Packages.Building;

public sealed class PackageBuildException(string message) : Exception(message);
