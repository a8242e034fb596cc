using Kiln.Tasks;

namespace VornFramework.ObjectPool;

public partial class Com_ObjectPool<T>
{
    public T Get_Sync() => GetInternal_Sync();

    public Task<T> Get_Async(CancellationToken cancellationToken = default) => GetInternal_Async(cancellationToken);

    /// <summary>The oldest idle object, or a new one, activated and listed as handed out.</summary>
    private T GetInternal_Sync()
    {
        if (!TryTakeIdle(out var obj))
        {
            obj = _creationPolicy.Create_Sync();
            OnObjectCreated?.Invoke(obj);
        }
        if (_activateSync) ActivateOrDestroy(obj);
        return HandOut(obj);
    }

    /// <summary>The activate step; when it fails the object is destroyed and the get fails.</summary>
    private void ActivateOrDestroy(T obj)
    {
        try
        {
            _creationPolicy.Activate_Sync(obj);
        }
        catch (Exception activationError)
        {
            throw DestroyAfterFailedActivation(obj, activationError, "GetInternal 激活对象失败 -- 已销毁对象 -- ");
        }
    }

    private async Task<T> GetInternal_Async(CancellationToken cancellationToken)
    {
        if (!TryTakeIdle(out var obj))
        {
            obj = await _creationPolicy.Create_Async(cancellationToken);
            OnObjectCreated?.Invoke(obj);
        }
        try
        {
            await _creationPolicy.Activate_Async(obj, cancellationToken);
        }
        catch (Exception activationError)
        {
            const string message = "GetInternalAsync 激活对象失败 -- 已销毁对象 -- ";
            try
            {
                await _creationPolicy.Destroy_Async(obj);
            }
            catch (Exception destroyError)
            {
                throw FailedActivation(message, new AggregateException(activationError, destroyError));
            }
            throw FailedActivation(message, activationError);
        }
        return HandOut(obj);
    }

    /// <summary>Takes the oldest idle entry; an empty entry is dropped and counts as nothing taken.</summary>
    private bool TryTakeIdle(out T obj)
    {
        if (!_poolQueues.TryDequeue(out obj!)) return false;
        _cachedQueueCount--;
        return !IsEmpty(obj);
    }

    private T HandOut(T obj)
    {
        _activeObjects.Add(obj);
        OnObjectAcquired?.Invoke(obj);
        return obj;
    }

    /// <summary>Runs the destroy step of an object whose activation failed; returns the get's error.</summary>
    private Exception DestroyAfterFailedActivation(T obj, Exception activationError, string message)
    {
        try
        {
            _creationPolicy.Destroy_Sync(obj);
        }
        catch (Exception destroyError)
        {
            return FailedActivation(message, new AggregateException(activationError, destroyError));
        }
        return FailedActivation(message, activationError);
    }

    /// <summary>The get's error; the cause stays attached so the caller can see why activation failed.</summary>
    private static InvalidOperationException FailedActivation(string message, Exception cause) =>
        new(message + ElementName, cause);

    /// <summary>Gets <paramref name="count"/> objects; when one fails, those already got are given back first.</summary>
    public T[] GetRange_Sync(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var objects = new T[count];
        var got = 0;
        try
        {
            for (; got < count; got++) objects[got] = GetInternal_Sync();
        }
        catch
        {
            for (var i = 0; i < got; i++) ReleaseQuietly_Sync(objects[i]);
            throw;
        }
        return objects;
    }

    public async Task<T[]> GetRange_Async(int count, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var objects = new T[count];
        if (!GameTask.IsMainThread) await GameTask.SwitchToMainThread(cancellationToken);
        var got = 0;
        try
        {
            for (; got < count; got++)
            {
                cancellationToken.ThrowIfCancellationRequested();
                objects[got] = await GetInternal_Async(cancellationToken);
            }
        }
        catch (Exception firstError)
        {
            // The rollback must not be stopped by the token that may have ended the gets.
            for (var i = 0; i < got; i++)
            {
                if (IsEmpty(objects[i])) continue;
                try { await ReleaseInternal_Async(objects[i], CancellationToken.None); }
                catch (Exception) { /* the get's error is the one reported */ }
            }
            throw new InvalidOperationException("GetRangeAsync 批量获取对象失败 -- " + ElementName, firstError);
        }
        return objects;
    }

    private void ReleaseQuietly_Sync(T obj)
    {
        if (IsEmpty(obj)) return;
        try { ReleaseInternal_Sync(obj); }
        catch (Exception) { /* the get's error is the one reported */ }
    }
}
