namespace Kiln.Engine;

/// <summary>The sprites of one image, found by name.</summary>
public sealed class SpriteAtlas : Asset
{
    public SpriteAtlas(string name, Texture2D texture)
    {
        Name = name;
        Texture = texture;
    }

    public Texture2D Texture { get; }
    public int SpriteCount => Texture.Sprites.Count;
    public Sprite? GetSprite(string name) => Texture.Sprites.FirstOrDefault(s => s.Name == name);
}
