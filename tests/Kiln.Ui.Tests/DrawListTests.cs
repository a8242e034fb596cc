/*
 * Checks what UiDrawList.Collect makes of a scene, and the text helpers TextRuns and GlyphSet. The
 * scene tests set the window size where pixels matter, build a tree through Canvas and Element,
 * collect into the list and compare the items in order. xUnit creates a new instance for each test
 * case, so the list starts empty.
 */
using System.Numerics;
using System.Text;
using Kiln.Desktop;
using Kiln.Engine;
using Kiln.Testing;

namespace Kiln.Ui.Tests;

public sealed class DrawListTests : EngineTest
{
    private readonly List<UiDrawItem> _items = new();

    /// <summary>
    /// Match 0 takes the scale from the width alone, so a 540-pixel window gives 540 / 1080 = 0.5.
    /// </summary>
    private static SceneNode Canvas(int sortOrder, float match = 0)
    {
        var node = new SceneNode("Canvas" + sortOrder);
        node.AddPart<Canvas>().SortOrder = sortOrder;
        var scaler = node.AddPart<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 2337);
        scaler.MatchWidthOrHeight = match;
        return node;
    }

    /// <summary>
    /// The rect is added and sized before the drawn part. Anchors and pivot keep their defaults,
    /// which centre the element in its parent.
    /// </summary>
    private static T Element<T>(SceneNode parent, string name, Vector2 position, Vector2 size) where T : Part, new()
    {
        var node = new SceneNode(name);
        node.SetParent(parent);
        var rect = node.AddPart<RectTransform>();
        rect.AnchoredPosition = position;
        rect.Size = size;
        return node.AddPart<T>();
    }

    [Fact]
    public void Canvases_draw_in_sort_order_with_nodes_depth_first_in_screen_pixels_y_down()
    {
        App.ScreenWidth = 540;
        App.ScreenHeight = 1168;
        // The canvas with the higher order is created first, so creation order alone would put the
        // label before the bar.
        var top = Canvas(5);
        var bottom = Canvas(0);
        var label = Element<TextLabel>(top, "Label", new Vector2(0, 0), new Vector2(200, 50));
        label.Text = "完成";
        var bar = Element<Image>(bottom, "Bar", new Vector2(0, -500), new Vector2(600, 40));
        bar.FillAmount = 0.25f;
        var hidden = Element<Image>(bottom, "Hidden", Vector2.Zero, new Vector2(10, 10));
        hidden.Node.SetActive(false);
        // This label never gets a text, so it must yield no item, like the inactive image above.
        Element<TextLabel>(bottom, "Empty", Vector2.Zero, new Vector2(10, 10));

        UiDrawList.Collect(_items);

        Assert.Equal([UiDrawKind.Image, UiDrawKind.Text], _items.Select(i => i.Kind));
        // Scale 0.5: the 1080 x 2336 canvas fills the 540 x 1168 window.
        var barItem = _items[0];
        // The bar's centre is at (540, 1168 - 500) in canvas units, so its left is 240 and its top
        // 688. Measured down from 2336 and halved, that gives x 120 and y 824.
        Assert.Equal((120f, 824f, 300f, 20f, 0.25f), (barItem.X, barItem.Y, barItem.Width, barItem.Height, barItem.Fill));
        var textItem = _items[1];
        // The label's top is 1168 + 25 = 1193, so y is (2336 - 1193) / 2 = 571.5. The font size is
        // scaled by 0.5 too.
        Assert.Equal((220f, 571.5f, 100f, 25f, 20f), (textItem.X, textItem.Y, textItem.Width, textItem.Height, textItem.FontSize));
        Assert.Equal("完成", textItem.Text);
    }

    [Fact]
    public void A_very_deep_tree_is_drawn_in_order_without_running_out_of_stack()
    {
        App.ScreenWidth = 540;
        App.ScreenHeight = 1168;
        var parent = Canvas(0);
        for (var depth = 0; depth < 100_000; depth++)
        {
            var node = new SceneNode("Level" + depth);
            // Keeping the world position would place each node through its whole parent chain.
            node.SetParent(parent, keepWorldPosition: false);
            parent = node;
        }
        Element<TextLabel>(parent, "Leaf", Vector2.Zero, new Vector2(10, 10)).Text = "leaf";
        // Attached one level above the leaf's parent and after that whole branch, so depth-first
        // order puts it second.
        Element<TextLabel>(parent.Transform.Parent!.Node, "Sibling", Vector2.Zero, new Vector2(10, 10)).Text = "sibling";
        UiDrawList.Collect(_items);

        Assert.Equal(["leaf", "sibling"], _items.Select(i => i.Text));
    }

    [Fact]
    public void Destroyed_canvases_and_sprites_are_not_drawn()
    {
        var canvas = Canvas(0);
        var image = Element<Image>(canvas, "Icon", Vector2.Zero, new Vector2(10, 10));
        image.Sprite = Sprite.FromPng("icon", TinyPng.Bytes(2, 2));
        EngineObject.Destroy(image.Sprite);
        UiDrawList.Collect(_items);
        // The image outlives its sprite: it still gives an item, but without the destroyed sprite.
        Assert.Null(Assert.Single(_items).Sprite);
        EngineObject.Destroy(canvas);
        // Collecting again empties the list of the earlier item, so Collect replaces the contents
        // rather than adding to them.
        UiDrawList.Collect(_items);
        Assert.Empty(_items);
    }

    [Fact]
    public void Texts_split_into_lines_and_runs_per_face()
    {
        var lines = TextRuns.Split("已下载: 3 / 17\n资源下载失败");
        Assert.Equal(2, lines.Count);
        Assert.Equal([new TextRun(true, "已下载"), new TextRun(false, ": 3 / 17")], lines[0]);
        Assert.Equal([new TextRun(true, "资源下载失败")], lines[1]);
        Assert.Equal([new TextRun(true, "完成"), new TextRun(false, ","), new TextRun(true, "准备进入游戏")], TextRuns.Split("完成,准备进入游戏")[0]);
    }

    [Fact]
    public void A_glyph_set_grows_only_with_new_printable_code_points()
    {
        var set = new GlyphSet(withAscii: true);
        // Printable ASCII runs from 0x20 to 0x7E, which is 95 code points.
        Assert.Equal(95, set.Count);
        set.TakeSnapshot();
        // Five new characters make 100; the dots are already in the set. The snapshot before this
        // reset Changed.
        foreach (var rune in "加载资源中...".EnumerateRunes()) set.Add(rune);
        Assert.True(set.Changed);
        Assert.Equal(100, set.Count);
        var snapshot = set.TakeSnapshot();
        Assert.Equal(snapshot.Order(), snapshot);
        Assert.False(set.Add(new Rune('加')));
        Assert.False(set.Add(new Rune('\n')));
        Assert.False(set.Changed);
        // A code point beyond 16 bits counts as one rune, not as two surrogates.
        Assert.True(set.Add(new Rune(0x1F600)));
    }
}
