using System.Runtime.CompilerServices;

namespace VornFramework.ObjectPool;

/// <summary>The equality a pool's handed-out set uses: the element type's own.</summary>
internal static class ElementEquality
{
    /// <summary>
    /// For sealed reference types that keep the identity equality of <see cref="object"/>, an identity comparer
    /// gives the same answers without two virtual calls per lookup. Every other type keeps its default comparer:
    /// a subtype of an open type may bring an equality of its own, which the element's equality must follow.
    /// </summary>
    public static IEqualityComparer<T> For<T>()
    {
        var type = typeof(T);
        if (type.IsValueType || !type.IsSealed) return EqualityComparer<T>.Default;
        var equals = type.GetMethod(nameof(Equals), [typeof(object)]);
        var hash = type.GetMethod(nameof(GetHashCode), Type.EmptyTypes);
        var keepsIdentity = equals?.DeclaringType == typeof(object) && hash?.DeclaringType == typeof(object);
        return keepsIdentity ? new Identity<T>() : EqualityComparer<T>.Default;
    }

    private sealed class Identity<T> : IEqualityComparer<T>
    {
        public bool Equals(T? x, T? y) => ReferenceEquals(x, y);

        public int GetHashCode(T obj) => RuntimeHelpers.GetHashCode(obj);
    }
}
