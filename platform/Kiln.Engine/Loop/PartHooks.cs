namespace Kiln.Engine;

/// <summary>Which frame hooks a part type overrides, found once per type, so parts without one are never walked.</summary>
[Flags]
internal enum PartHooks
{
    None = 0,
    Start = 1,
    Update = 2,
    LateUpdate = 4,
}
