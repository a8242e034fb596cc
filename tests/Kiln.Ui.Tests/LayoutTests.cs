/*
 * Checks the layout arithmetic of the UI parts and how they get their data from resources, scene
 * files and PNG chunks. The layout tests compute by hand what a rect or scale factor must be; the
 * loading tests write small files or JSON and read the parts back. TinyPng supplies just enough of
 * an image for sprite sizes and regions, and the draw list tests use it as well.
 */
using System.Numerics;
using Kiln.Engine;
using Kiln.Testing;

namespace Kiln.Ui.Tests;

public sealed class LayoutTests : EngineTest
{
    /// <summary>
    /// The factor is (sw / rw)^(1 - match) * (sh / rh)^match, with match held to 0..1. At 0.5,
    /// doubling the width and halving the height gives sqrt(2 * 0.5) = 1, where a plain average
    /// would give 1.25. A match of 7 acts as 1: 1920 / 2337 = 0.8216.
    /// </summary>
    [Theory]
    // screen, reference, match -> scale factor
    [InlineData(1080, 2337, 1080, 2337, 0f, 1f)]
    [InlineData(540, 1168, 1080, 2337, 0f, 0.5f)]
    [InlineData(1080, 1920, 1080, 2337, 0f, 1f)]
    [InlineData(1080, 1920, 1080, 2337, 1f, 0.82156611f)]
    [InlineData(2160, 1920, 1080, 1920, 0.5f, 1.41421356f)]
    [InlineData(2160, 960, 1080, 1920, 0.5f, 1f)]
    [InlineData(1080, 1920, 1080, 2337, 7f, 0.82156611f)]
    public void The_scaler_blends_width_and_height_geometrically(int sw, int sh, float rw, float rh, float match, float expected)
    {
        var node = new SceneNode("Canvas");
        var scaler = node.AddPart<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(rw, rh);
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ScaleFactorFor(sw, sh), 4);
    }

    /// <summary>
    /// Rects are in canvas units with y growing upwards, and a child's rect is absolute in the
    /// canvas, not relative to its parent.
    /// </summary>
    [Fact]
    public void Elements_are_placed_by_anchors_pivot_position_and_size_inside_their_parents()
    {
        App.ScreenWidth = 540;
        App.ScreenHeight = 1168;
        var root = new SceneNode("Canvas");
        root.AddPart<Canvas>();
        var scaler = root.AddPart<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 2337);
        // Canvas units: 1080 x 2336 at a scale of 0.5.
        var bar = new SceneNode("Bar");
        bar.SetParent(root);
        var barRect = bar.AddPart<RectTransform>();
        barRect.AnchorMin = barRect.AnchorMax = new Vector2(0.5f, 0f);
        barRect.Pivot = new Vector2(0.5f, 0f);
        barRect.AnchoredPosition = new Vector2(0, 200);
        barRect.Size = new Vector2(600, 40);
        // The anchor point is (540, 0). The pivot at the middle of the bottom edge puts the left
        // at 540 - 300 = 240 and the bottom at 200.
        Assert.Equal(new UiRect(240, 200, 600, 40), barRect.Rect);

        var fill = new SceneNode("Fill");
        fill.SetParent(bar);
        var fillRect = fill.AddPart<RectTransform>();
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.AnchorMax = Vector2.One;
        // With stretched anchors the size is added to the parent's: 600 - 10 by 40 - 10. The
        // centred pivot splits the difference, 5 units a side.
        fillRect.Size = new Vector2(-10, -10);
        Assert.Equal(new UiRect(245, 205, 590, 30), fillRect.Rect);

        var icon = new SceneNode("Icon");
        icon.SetParent(bar);
        var iconRect = icon.AddPart<RectTransform>();
        iconRect.AnchorMin = iconRect.AnchorMax = new Vector2(0, 0.5f);
        iconRect.Size = new Vector2(20, 20);
        iconRect.AnchoredPosition = new Vector2(300, 0);
        // The anchor is the middle of the bar's left edge, (240, 220). Moving 300 right and taking
        // off half the size gives (530, 210).
        Assert.Equal(new UiRect(530, 210, 20, 20), iconRect.Rect);
        // The bar has no canvas of its own, so the lookup must climb past it to the root.
        Assert.Same(root.GetPart<Canvas>(), iconRect.Canvas);
    }

    /// <summary>
    /// Without a Resources folder the whole path is kept. A dot in a folder name, as in Icons.v2,
    /// starts no extension.
    /// </summary>
    [Theory]
    [InlineData("Assets/Art/Resources/Icons/start_EN.png", "Icons/start_EN")]
    [InlineData("Art/Icons/start_EN.png", "Art/Icons/start_EN")]
    [InlineData("Assets/Resources/Localization/TextLocalization_AOT.json", "Localization/TextLocalization_AOT")]
    [InlineData("need_replace", "need_replace")]
    [InlineData("Icons.v2/start", "Icons.v2/start")]
    public void Resource_paths_keep_what_follows_the_resources_folder_without_the_extension(string path, string expected) =>
        Assert.Equal(expected, UiResources.ToResourcePath(path));

    [Fact]
    public void An_image_loads_its_sprite_path_from_the_resources_at_wake_up()
    {
        Directory.CreateDirectory(Path.Combine(App.ResourcesPath, "Icons"));
        File.WriteAllBytes(Path.Combine(App.ResourcesPath, "Icons", "dot.png"), TinyPng.Bytes(3, 2));
        var node = new SceneNode("Image");
        // The node is inactive while the part is added, so the image wakes only after its path is
        // set.
        node.SetActive(false);
        var image = node.AddPart<Image>();
        image.SpritePath = "Assets/Resources/Icons/dot.png";
        node.SetActive(true);
        Assert.NotNull(image.Sprite);
        // The size comes from the PNG header, as the file holds no pixel data.
        Assert.Equal((3, 2), (image.Sprite!.Width, image.Sprite.Height));
    }

    [Fact]
    public void Ui_parts_resolve_from_scene_files()
    {
        // Types are given by full name, vectors as arrays and the alignment by its enum name;
        // "parent" refers to the id of another node.
        var json = """
        { "name": "Loading", "nodes": [
          { "id": 1, "name": "Canvas", "parts": [
            { "type": "Kiln.Ui.Canvas" },
            { "type": "Kiln.Ui.CanvasScaler", "fields": { "ReferenceResolution": [1080, 2337], "MatchWidthOrHeight": 0.5 } } ] },
          { "id": 2, "name": "Info", "parent": 1, "parts": [
            { "type": "Kiln.Ui.RectTransform", "fields": { "AnchoredPosition": [0, -40], "Size": [800, 60] } },
            { "type": "Kiln.Ui.TextLabel", "fields": { "Text": "加载资源中.", "FontSize": 36, "Alignment": "Left" } } ] }
        ] }
        """u8;
        SceneFileLoader.Load(json, "Loading.scene.json", SceneLoadMode.Single);
        var label = SceneNode.Find("Info")!.GetPart<TextLabel>()!;
        Assert.Equal("加载资源中.", label.Text);
        Assert.Equal(TextAlignment.Left, label.Alignment);
        // The canvas finds the scaler that sits on the same node, though it is listed after the
        // canvas.
        Assert.Equal(0.5f, SceneNode.Find("Canvas")!.GetPart<Canvas>()!.Scaler!.MatchWidthOrHeight);
        Assert.Single(Canvas.All);
    }

    [Fact]
    public void Sprites_cut_from_an_image_keep_their_region_and_a_whole_image_has_none()
    {
        // Two 2 x 2 regions side by side fill the 4 x 2 image, and they must come back in the
        // listed order.
        const string regions = "[{\"name\":\"a\",\"x\":0,\"y\":0,\"w\":2,\"h\":2},{\"name\":\"b\",\"x\":2,\"y\":0,\"w\":2,\"h\":2}]";
        var texture = new Texture2D("atlas", TinyPng.WithSprites(4, 2, regions));
        Assert.Equal([(0, 0, 2, 2), (2, 0, 2, 2)], texture.Sprites.Select(s => s.Region!.Value));
        Assert.Null(Sprite.FromPng("whole", TinyPng.Bytes(4, 2)).Region);
    }

    [Fact]
    public void A_label_counts_its_text_changes()
    {
        var label = new SceneNode("L").AddPart<TextLabel>();
        label.Text = "a";
        label.Text = "a";
        label.Text = "b";
        // Setting the same text again is not a change, so three assignments count as two.
        Assert.Equal(2, label.Revision);
    }
}

/// <summary>
/// Builds PNG prefixes whose checksums stay zero and which have no image data, so they suit only
/// readers that take the header and text chunks without checking or decoding.
/// </summary>
internal static class TinyPng
{
    /// <summary>A PNG signature and header chunk: enough for the sprite's size.</summary>
    public static byte[] Bytes(int width, int height)
    {
        // 33 bytes are the 8-byte signature plus the header chunk: length 4, type 4, data 13,
        // checksum 4. Width and height are the first data fields, at 16 and 20, big-endian.
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    /// <summary>The header followed by a "sprites" text chunk listing the regions.</summary>
    public static byte[] WithSprites(int width, int height, string spritesJson)
    {
        // A text chunk holds a keyword, a zero byte and then the text.
        var data = System.Text.Encoding.Latin1.GetBytes("sprites\0").Concat(System.Text.Encoding.UTF8.GetBytes(spritesJson)).ToArray();
        // The 12 extra bytes are length, type and checksum; the length field counts the data
        // alone.
        var chunk = new byte[12 + data.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        "tEXt"u8.CopyTo(chunk.AsSpan(4));
        data.CopyTo(chunk, 8);
        return Bytes(width, height).Concat(chunk).ToArray();
    }
}
