namespace ComponentSystem;

/// <summary>Marker of objects that belong to an entity.</summary>
public interface ISerializeToEntity { }
