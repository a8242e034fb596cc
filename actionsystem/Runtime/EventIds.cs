namespace ActionSystem;

/// <summary>Home of shared event ids. The ids in use belong to the systems that publish them.</summary>
public static class EventIds
{
}
