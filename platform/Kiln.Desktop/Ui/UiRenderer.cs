/*
 * Paints the UI each frame in passes over one reused item list: UiDrawList fills it, the font
 * collects its characters, textures of destroyed sprites are freed, then the items are drawn in
 * list order, so later ones cover earlier ones. Sprites are decoded on first use and their
 * textures cached until the sprite is destroyed or the renderer disposed. Install registers the
 * renderer and ties its disposal to the window closing.
 */
using System.Numerics;
using Kiln.Engine;
using Raylib_cs;
using EngineSprite = Kiln.Engine.Sprite;
using Texture2D = Raylib_cs.Texture2D;

namespace Kiln.Desktop;

/// <summary>Draws every canvas of the loaded scenes over the 3D scene.</summary>
public sealed class UiRenderer : IDesktopRenderer, IDisposable
{
    private readonly List<UiDrawItem> _items = new();
    private readonly Dictionary<EngineSprite, Texture2D> _textures = new();
    private readonly UiFont _font = new();

    public int Order => 100;

    /// <summary>Adds a UI renderer to the desktop host's renderers.</summary>
    public static UiRenderer Install()
    {
        var renderer = new UiRenderer();
        DesktopRenderers.Add(renderer);
        DesktopHost.WindowClosing += renderer.Dispose;
        return renderer;
    }

    public void Draw()
    {
        UiDrawList.Collect(_items);
        // All new characters first, so the font is rebuilt at most once per frame.
        foreach (var item in _items)
            if (item.Kind == UiDrawKind.Text) _font.Require(item.Text);
        ReleaseDestroyedSprites();
        foreach (var item in _items)
        {
            if (item.Kind == UiDrawKind.Image) DrawImage(item);
            else DrawText(item);
        }
    }

    private void DrawImage(in UiDrawItem item)
    {
        var tint = ToColor(item.Color);
        var width = item.Width * item.Fill;
        if (item.Sprite is { } sprite && TextureOf(sprite) is { } texture)
        {
            var (x, y, w, h) = sprite.Region ?? (0, 0, texture.Width, texture.Height);
            // Source and target widths shrink by the same fill, so the picture is cut off on the
            // right rather than squeezed: a region 64 pixels wide at fill 0.25 shows its left 16
            // pixels.
            var source = new Rectangle(x, y, w * item.Fill, h);
            Raylib.DrawTexturePro(texture, source, new Rectangle(item.X, item.Y, width, item.Height), Vector2.Zero, 0, tint);
            return;
        }
        Raylib.DrawRectangleRec(new Rectangle(item.X, item.Y, width, item.Height), tint);
    }

    private void DrawText(in UiDrawItem item) =>
        _font.Draw(item.Text, item.X, item.Y, item.Width, item.Height, MathF.Max(1, item.FontSize), item.Alignment, ToColor(item.Color));

    private Texture2D? TextureOf(EngineSprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var cached)) return cached;
        var image = Raylib.LoadImageFromMemory(sprite.Format, sprite.Encoded);
        if (image.Width == 0)
        {
            Log.Error($"Sprite '{sprite.Name}' could not be decoded.");
            // Caching the failure keeps the decoding attempt and the error message to one per
            // sprite; the unload loops skip such entries by their zero Id.
            _textures[sprite] = default;
            return null;
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _textures[sprite] = texture;
        return texture;
    }

    private void ReleaseDestroyedSprites()
    {
        // The matches are copied out first, because the loop removes entries from the dictionary
        // being filtered.
        foreach (var (sprite, texture) in _textures.Where(kv => kv.Key.IsDestroyed).ToArray())
        {
            if (texture.Id != 0) Raylib.UnloadTexture(texture);
            _textures.Remove(sprite);
        }
    }

    private static Color ToColor(Vector4 c) => new(
        (byte)(Math.Clamp(c.X, 0, 1) * 255), (byte)(Math.Clamp(c.Y, 0, 1) * 255),
        (byte)(Math.Clamp(c.Z, 0, 1) * 255), (byte)(Math.Clamp(c.W, 0, 1) * 255));

    public void Dispose()
    {
        DesktopRenderers.Remove(this);
        DesktopHost.WindowClosing -= Dispose;
        foreach (var texture in _textures.Values)
            if (texture.Id != 0) Raylib.UnloadTexture(texture);
        // Emptying the cache keeps a second Dispose from unloading the same textures again.
        _textures.Clear();
        _font.Dispose();
    }
}
