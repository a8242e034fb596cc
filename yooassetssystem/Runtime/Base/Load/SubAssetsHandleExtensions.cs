using Kiln.Packages;

namespace YooAssetsSystem;

public static class SubAssetsHandleExtensions
{
    /// <summary>A new list of the sub-assets that are a <typeparamref name="T"/>, in the handle's order.</summary>
    public static List<T> ToList<T>(this SubAssetsLoad handle) => handle.SubAssets.OfType<T>().ToList();
}
