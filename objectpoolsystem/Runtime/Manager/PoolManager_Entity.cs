using ComponentSystem;
using Kiln.Engine;

namespace VornFramework.ObjectPool;

/// <summary>
/// The process-wide registry of object pools, each identified by its element type and a string key. Pools
/// are kept for the rest of the process under the persistent scene object "PoolManager_Entity".
/// </summary>
public partial class PoolManager_Entity : EntityPlain
{
    /// <summary>The process's registry; claimed by the first construction.</summary>
    public static PoolManager_Entity? _instance;

    private const string DefaultKey = "default";
    protected SceneNode? _poolRoot;
    private readonly OrderedDictionary<Type, OrderedDictionary<string, object>> _pools = new();

    /// <summary>Raised after each successful registration, with the element type.</summary>
    public event Action<Type>? OnPoolCreated;

    /// <summary>Never raised: no pool is ever removed.</summary>
    public event Action<Type>? OnPoolDestroyed { add { } remove { } }

    /// <summary>Never raised.</summary>
    public event Action? OnGlobalRecycle { add { } remove { } }

    static PoolManager_Entity()
    {
        // A fresh engine run destroys every scene, the registry's root included, so it starts without a registry.
        Kiln.Engine.Engine.OnReset(Kiln.Engine.ResetStep.Framework, static () => _instance = null);
    }

    public PoolManager_Entity()
    {
        if (_instance is not null)
        {
            Log.Error("PoolManager_Entity 单例已存在");
            return;
        }
        // The claiming registry runs its set-up once more: fresh containers and a second id.
        Constructor();
        _instance = this;
        _poolRoot = new SceneNode("PoolManager_Entity");
        _poolRoot.KeepAlive();
    }

    public SceneNode? PoolRoot => _poolRoot;

    public IObjectPool<T> RegisterPool<T>(ObjectPoolConfig<T> config) => RegisterPool(DefaultKey, config);

    /// <summary>Creates the pool of T under the key; a key already taken for T throws.</summary>
    public IObjectPool<T> RegisterPool<T>(string? key, ObjectPoolConfig<T> config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var normalized = NormalizeKey(key);
        if (!_pools.TryGetValue(typeof(T), out var byKey))
        {
            byKey = new OrderedDictionary<string, object>(StringComparer.Ordinal);
            _pools.Add(typeof(T), byKey);
        }
        if (byKey.ContainsKey(normalized))
            throw new InvalidOperationException("缓存池类型 " + typeof(T).Name + " 关键字 '" + normalized + "' 已存在");
        var pool = new Com_ObjectPool<T>(config, PoolObjectName<T>(normalized), _poolRoot!);
        byKey.Add(normalized, pool);
        OnPoolCreated?.Invoke(typeof(T));
        return pool;
    }

    public IObjectPool<T>? GetPool<T>() => GetPool<T>(DefaultKey);

    public IObjectPool<T>? GetPool<T>(string? key) =>
        _pools.TryGetValue(typeof(T), out var byKey) && byKey.TryGetValue(NormalizeKey(key), out var pool)
            ? (IObjectPool<T>)pool
            : null;

    public bool HasPool<T>() => GetPool<T>() is not null;

    public bool HasPool<T>(string? key) => GetPool<T>(key) is not null;

    public Type[] GetAllPoolTypes() => _pools.Keys.ToArray();

    public string[] GetPoolKeys<T>() => _pools.TryGetValue(typeof(T), out var byKey) ? byKey.Keys.ToArray() : [];

    private static string NormalizeKey(string? key) => key ?? DefaultKey;

    private static string PoolObjectName<T>(string normalizedKey) =>
        typeof(T).Name + "/" + (normalizedKey.Length == 0 ? DefaultKey : normalizedKey);

    /// <summary>The pool of T under the key; operating on a pool never registered is a programming error.</summary>
    private IObjectPool<T> RequirePool<T>(string? key) =>
        GetPool<T>(key) ?? throw new InvalidOperationException("缓存池类型 " + typeof(T).Name + " 关键字 '" + NormalizeKey(key) + "' 不存在");

    /// <summary>The first pool of T, the default one first, that holds <paramref name="obj"/> as handed out.</summary>
    private bool TryFindPoolForObject<T>(T obj, out IObjectPool<T> foundPool)
    {
        var defaultPool = GetPool<T>(DefaultKey);
        if (defaultPool is not null && defaultPool.IsObjectInActivePool(obj))
        {
            foundPool = defaultPool;
            return true;
        }
        if (_pools.TryGetValue(typeof(T), out var byKey))
            foreach (var pool in byKey.Values)
                if (pool is IObjectPool<T> typed && typed.IsObjectInActivePool(obj))
                {
                    foundPool = typed;
                    return true;
                }
        foundPool = null!;
        return false;
    }

    private List<object> AllPools() => _pools.Values.SelectMany(byKey => byKey.Values).ToList();
}
