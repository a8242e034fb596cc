using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Kiln.Engine;
using Kiln.Tasks;

namespace Kiln.Packages.Tests;

/// <summary>
/// The frame's order does not depend on which layer a program touches first. Each case runs in a load context of
/// its own, where the engine, task and package layers are fresh, so their steps are filled in the order chosen here.
/// </summary>
public sealed class FrameOrderTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finished_package_operation_resumes_its_awaiting_task_in_the_same_frame_whichever_layer_starts_first(bool packagesFirst)
    {
        var (result, context) = RunInFreshLayers(packagesFirst);
        Assert.Equal("finished in frame 1, resumed in frame 1", result);
        // The second copy of this assembly must be gone before other tests resolve part types by name, which
        // would find its types first.
        for (var i = 0; context.IsAlive && i < 50; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(context.IsAlive, "the fresh load context was not unloaded");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (string? Result, WeakReference Context) RunInFreshLayers(bool packagesFirst)
    {
        var context = new FreshLayers();
        var previous = SynchronizationContext.Current;
        try
        {
            var probe = context.LoadFromAssemblyPath(typeof(FrameOrderTests).Assembly.Location)
                .GetType(typeof(FrameOrderTests).FullName!)!
                .GetMethod(nameof(Probe), BindingFlags.NonPublic | BindingFlags.Static)!;
            return ((string?)probe.Invoke(null, [packagesFirst]), new WeakReference(context));
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
            context.Unload();
        }
    }

    // Runs inside the fresh context: a task resumed by the frame clock finishes an operation and awaits it.
    private static string Probe(bool packagesFirst)
    {
        Type[] layers = [typeof(PackageOperation).Assembly.GetType("Kiln.Packages.PackageDispatch")!,
            typeof(GameTask).Assembly.GetType("Kiln.Tasks.FrameWaits")!];
        if (!packagesFirst) Array.Reverse(layers);
        foreach (var layer in layers) RuntimeHelpers.RunClassConstructor(layer.TypeHandle);
        using var host = new HeadlessHost();
        Log.SetSinks();
        long finished = 0, resumed = 0;
        Wait().Forget();
        host.Step(3);
        return $"finished in frame {finished}, resumed in frame {resumed}";

        async Task Wait()
        {
            await GameTask.NextFrame();
            var operation = new Immediate();
            operation.Finish();
            finished = GameTime.FrameCount;
            await operation;
            resumed = GameTime.FrameCount;
        }
    }

    /// <summary>An operation that finishes in the call that starts it, as a load of an asset already open does.</summary>
    private sealed class Immediate : PackageOperation
    {
        public void Finish() => Succeed();
    }

    /// <summary>Loads the layers from the test's folder anew; everything else is shared with the test.</summary>
    private sealed class FreshLayers() : AssemblyLoadContext("fresh layers", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            if (name.Name is not ("Kiln.Engine" or "Kiln.Tasks" or "Kiln.Packages")) return null;
            return LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll"));
        }
    }
}
