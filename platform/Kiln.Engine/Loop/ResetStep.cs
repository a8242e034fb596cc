namespace Kiln.Engine;

/// <summary>
/// The order in which the layers drop their per-run state at <see cref="Engine.Reset"/>: a layer before the layers
/// it stands on, so that what a layer's reset hands down (a package's last failed callbacks, say) is dropped by the
/// reset below it. Resets sharing a step run in the order of their methods' full names (the declaring type, out of
/// any closure class, then the method), never in the order they were added; the engine's own state (scenes, parts,
/// queues, resources, input, time, app) is reset after all of them.
/// </summary>
public enum ResetStep
{
    /// <summary>The game code's services.</summary>
    Game,
    /// <summary>The launcher.</summary>
    Launcher,
    /// <summary>The framework's services (event bus, pools, data center).</summary>
    Framework,
    /// <summary>The analytics client: instances shut down, their queues kept on disk.</summary>
    Analytics,
    /// <summary>The UI layer's canvases.</summary>
    Ui,
    /// <summary>The audio layer's sources and output.</summary>
    Audio,
    /// <summary>The save layer's stores.</summary>
    Saves,
    /// <summary>The open packages, shut down.</summary>
    Packages,
    /// <summary>The package layer's queued callbacks and pollers.</summary>
    PackageDispatch,
    /// <summary>The tween layer's sequences.</summary>
    Tweens,
    /// <summary>The task layer's waits.</summary>
    TaskWaits,
    /// <summary>The engine's lists of live meshes, skies and cameras.</summary>
    Rendering,
}
