namespace Kiln.Engine;

/// <summary>An asset that holds further assets (the sprites of an image); sub-asset loads read them.</summary>
public interface IHasSubAssets
{
    IEnumerable<Asset> SubAssets { get; }
}
