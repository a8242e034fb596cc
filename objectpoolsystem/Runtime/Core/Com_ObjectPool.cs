using Kiln.Engine;
using Kiln.Tasks;

namespace VornFramework.ObjectPool;

/// <summary>
/// Reusable objects of one element type: idle ones in a first-in-first-out queue, handed-out ones in a set.
/// The pool owns a scene object under the given root, where it parks the scene objects of idle elements.
/// It has no upper size and recycles nothing by itself.
/// </summary>
public partial class Com_ObjectPool<T> : IObjectPool<T>, IClearablePool
{
    private static readonly string ElementName = typeof(T).Name;

    private readonly ObjectPoolConfig<T> _config;
    private string _poolName;
    protected SceneNode _poolObjectRoot;
    private readonly Queue<T> _poolQueues;
    private int _cachedQueueCount;
    // Held as the concrete policy so the per-object steps are direct calls rather than interface dispatch.
    private readonly Com_ObjectPolicy<T> _creationPolicy;
    private readonly HashSet<T> _activeObjects;
    private readonly bool _mayHoldSceneObjects = SceneObjects.CanHold(typeof(T));
    // A step that does nothing is skipped, and with it the protected region around it, which would keep the
    // get and release of plain objects from being inlined.
    private readonly bool _activateSync;
    private readonly bool _recycleSync;

    public event Action<T>? OnObjectCreated;
    public event Action<T>? OnObjectAcquired;
    public event Action<T>? OnObjectReleased;
    public event Action<T>? OnObjectDestroyed;
    public event Action? OnPoolRecycled { add { } remove { } }
    public event Action? OnPoolOverflow { add { } remove { } }

    /// <summary>
    /// Builds the pool and its scene object under <paramref name="poolRoot"/>. The arguments are checked before
    /// anything is created. With a prewarm count of 1 or more the prewarm starts here; when every creation
    /// completes at once it finishes before the constructor returns.
    /// </summary>
    public Com_ObjectPool(ObjectPoolConfig<T> config, string poolName, SceneNode poolRoot)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(poolName);
        if (!EngineObject.IsAlive(poolRoot)) throw new ArgumentNullException(nameof(poolRoot), "The pool needs a live root scene object.");
        ArgumentOutOfRangeException.ThrowIfNegative(config.MaxCapacity, "config.MaxCapacity");

        _poolObjectRoot = new SceneNode(poolName);
        _poolObjectRoot.SetParent(poolRoot, keepWorldPosition: true);
        _config = config;
        _poolName = poolName;
        _poolQueues = new Queue<T>(config.MaxCapacity);
        _activeObjects = new HashSet<T>(config.MaxCapacity, ElementEquality.For<T>());
        _creationPolicy = new Com_ObjectPolicy<T>(
            config.CreationFunc_Sync, config.CreationFuncAsync,
            config.ActivationFunc_Sync, config.ActivationFunc_Async,
            config.DestroyFunc_Sync, config.DestroyFunc_Async,
            config.RecycleFunc_Sync, config.RecycleFunc_Async);
        _activateSync = _creationPolicy.ActivatesSomething;
        _recycleSync = _creationPolicy.RecyclesSomething;

        if (config.PrewarmCount >= 1) PrewarmInternal_Async(CancellationToken.None).Forget();
    }

    /// <summary>The name given at construction; changing it does not rename the pool's scene object.</summary>
    public string PoolName
    {
        get => _poolName;
        set => _poolName = value;
    }

    private async Task PrewarmInternal_Async(CancellationToken cancellationToken)
    {
        // The count is read anew before each object, so a caller may change it while the prewarm waits.
        for (var made = 0; made < _config.PrewarmCount; made++)
            await GetPrewarmInternal_Async(cancellationToken);
    }

    private async Task<T> GetPrewarmInternal_Async(CancellationToken cancellationToken)
    {
        var obj = await _creationPolicy.Create_Async(cancellationToken);
        EnqueueIdle(obj);
        return obj;
    }

    public bool IsObjectInActivePool(object? obj) => _activeObjects.Contains(AsElement(obj));

    public bool IsObjectInPool(object? obj) => _poolQueues.Contains(AsElement(obj));

    public int GetActiveCount() => _activeObjects.Count;

    public int GetIdleCount() => _poolQueues.Count;

    public int GetTotalCount() => _poolQueues.Count + _activeObjects.Count;

    /// <summary>Appends to the idle queue and parks the element's scene object under the pool's own.</summary>
    private void EnqueueIdle(T obj)
    {
        _poolQueues.Enqueue(obj);
        _cachedQueueCount++;
        if (_mayHoldSceneObjects) SceneObjects.Park(obj, _poolObjectRoot);
    }

    /// <summary>The untyped argument as an element: a T or an empty reference; anything else is a type error.</summary>
    private static T AsElement(object? obj)
    {
        if (obj is T element) return element;
        if (obj is null) return default!;
        throw new ArgumentException($"对象类型 {obj.GetType().Name} 不是缓存池元素类型 {ElementName}", nameof(obj));
    }

    private static bool IsEmpty(T obj) => obj is null;
}
