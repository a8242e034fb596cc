/*
 * Holds the renderers in an array that Add and Remove replace under a lock and never edit, so
 * DrawAll walks one snapshot without locking.
 */
namespace Kiln.Desktop;

/// <summary>The renderers the desktop host draws, kept in order.</summary>
public static class DesktopRenderers
{
    private static readonly object Gate = new();
    private static IDesktopRenderer[] _renderers = [];

    public static void Add(IDesktopRenderer renderer)
    {
        lock (Gate)
        {
            if (_renderers.Contains(renderer)) return;
            // The sort is stable: equal orders draw in the order added. A later change of Order
            // shows only after another add.
            _renderers = [.. _renderers.Append(renderer).OrderBy(r => r.Order)];
        }
    }

    public static void Remove(IDesktopRenderer renderer)
    {
        lock (Gate) _renderers = _renderers.Where(r => r != renderer).ToArray();
    }

    public static IReadOnlyList<IDesktopRenderer> All => Volatile.Read(ref _renderers);

    internal static void DrawAll()
    {
        foreach (var r in Volatile.Read(ref _renderers))
        {
            // A renderer that throws is logged, and the rest still draw.
            try { r.Draw(); }
            catch (Exception ex) { Kiln.Engine.Log.Exception(ex); }
        }
    }
}
