namespace Kiln.Engine;

/// <summary>
/// Calls the frame hooks of parts. Each phase walks the parts registered when it began; a part added during
/// a walk first runs in the next frame, a part destroyed during a walk is skipped from then on. A part is
/// walked only in the phases whose hooks its type overrides, and only until it has started for the start step.
/// </summary>
internal static class PartRunner
{
    // Parts that have a Start, Update or LateUpdate and have not started yet: the start step also marks a part
    // as started, which is what lets its updates run.
    private static readonly PartPhase Starting = new(static p => p.IsDestroyed || p.Started);
    private static readonly PartPhase Updating = new(static p => p.IsDestroyed);
    private static readonly PartPhase LateUpdating = new(static p => p.IsDestroyed);

    public static void Register(Part part)
    {
        var hooks = PartHookTable.Of(part.GetType());
        if (hooks == PartHooks.None) return;
        Starting.Add(part);
        if ((hooks & PartHooks.Update) != 0) Updating.Add(part);
        if ((hooks & PartHooks.LateUpdate) != 0) LateUpdating.Add(part);
    }

    public static void Unregister(Part part)
    {
        // Only the walks the part is in are rebuilt: a destroyed part without hooks costs none of them anything.
        var hooks = PartHookTable.Of(part.GetType());
        if (hooks == PartHooks.None) return;
        if (!part.Started) Starting.MarkLeaving();
        if ((hooks & PartHooks.Update) != 0) Updating.MarkLeaving();
        if ((hooks & PartHooks.LateUpdate) != 0) LateUpdating.MarkLeaving();
    }

    public static void RunUpdate()
    {
        // Both walks of the update phase see the parts registered when the phase began.
        var starting = Starting.Snapshot(out var startCount);
        var updating = Updating.Snapshot(out var updateCount);
        var started = false;
        for (var i = 0; i < startCount; i++)
        {
            var part = starting[i];
            if (!part.Started && part.Awoken && part.IsActiveAndEnabled)
            {
                part.Started = started = true;
                try { part.Start(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        if (started) Starting.MarkLeaving();
        Walk<UpdateHook>(updating, updateCount);
    }

    public static void RunLateUpdate()
    {
        var parts = LateUpdating.Snapshot(out var count);
        Walk<LateUpdateHook>(parts, count);
    }

    // One protected region for the whole walk keeps the loop tight; after a failure, logged, it goes on past it.
    // The hook is a struct type argument, so each walk is compiled with a direct call of its hook.
    private static void Walk<THook>(Part[] parts, int count) where THook : struct, IHook
    {
        for (var i = 0; i < count;)
        {
            try
            {
                for (; i < count; i++)
                {
                    var part = parts[i];
                    if (part.IsRunning) default(THook).Run(part);
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                i++;
            }
        }
    }

    private interface IHook
    {
        void Run(Part part);
    }

    private struct UpdateHook : IHook
    {
        public readonly void Run(Part part) => part.Update();
    }

    private struct LateUpdateHook : IHook
    {
        public readonly void Run(Part part) => part.LateUpdate();
    }

    public static void Reset()
    {
        Starting.Clear();
        Updating.Clear();
        LateUpdating.Clear();
    }
}
