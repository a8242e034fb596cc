namespace DataCenterSystem;

/// <summary>Copy-on-write handler lists for <see cref="Timer"/>: adds and removes swap the whole array atomically.</summary>
internal static class HandlerList
{
    public static void Add(ref Func<Task>[] list, Func<Task>? handler)
    {
        if (handler is null) return;
        while (true)
        {
            var old = Volatile.Read(ref list);
            Func<Task>[] updated = [.. old, handler];
            if (Interlocked.CompareExchange(ref list, updated, old) == old) return;
        }
    }

    /// <summary>Removes the last occurrence of <paramref name="handler"/>.</summary>
    public static void Remove(ref Func<Task>[] list, Func<Task>? handler)
    {
        if (handler is null) return;
        while (true)
        {
            var old = Volatile.Read(ref list);
            var at = Array.LastIndexOf(old, handler);
            if (at < 0) return;
            Func<Task>[] updated = [.. old.AsSpan(0, at), .. old.AsSpan(at + 1)];
            if (Interlocked.CompareExchange(ref list, updated, old) == old) return;
        }
    }

    /// <summary>
    /// Calls every handler in order and completes when all their tasks have, so a failing handler is never lost.
    /// </summary>
    public static Task Raise(Func<Task>[] handlers)
    {
        if (handlers.Length == 0) return Task.CompletedTask;
        if (handlers.Length == 1) return handlers[0]() ?? Task.CompletedTask;
        var tasks = new Task[handlers.Length];
        for (var i = 0; i < handlers.Length; i++) tasks[i] = handlers[i]() ?? Task.CompletedTask;
        return Task.WhenAll(tasks);
    }
}
