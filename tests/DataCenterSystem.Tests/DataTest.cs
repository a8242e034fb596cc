/*
 * Shared base for the tests of this assembly: it points the data folder into the test's temporary
 * folder and offers helpers to unwrap store tasks and inspect state the stores keep private. Await
 * and Faults both require a task that is already finished.
 */
using System.Reflection;
using DataCenterSystem.EasySave3;
using Kiln.Engine;
using Kiln.Saves;
using Kiln.Testing;

namespace DataCenterSystem.Tests;

public abstract class DataTest : EngineTest
{
    protected DataTest() => SaveFolders.DataPath = Path.Combine(TempRoot, "data");

    protected static T Await<T>(Task<T> task)
    {
        // Fail here rather than block: GetResult on an unfinished task could wait forever, as no
        // frame is stepped meanwhile.
        Assert.True(task.IsCompleted, "store operations complete before they return");
        return task.GetAwaiter().GetResult();
    }

    protected static void Await(Task task)
    {
        Assert.True(task.IsCompleted, "store operations complete before they return");
        task.GetAwaiter().GetResult();
    }

    /// <summary>The exception a store operation's task faulted with.</summary>
    protected static TException Faults<TException>(Func<Task> operation) where TException : Exception
    {
        var task = operation();
        Assert.True(task.IsFaulted, "the task faults");
        // InnerException strips the task's AggregateException; derived exception types pass too.
        return Assert.IsType<TException>(task.Exception!.InnerException, exactMatch: false);
    }

    /// <summary>
    /// Reflection finds the field by name, so renaming it breaks tests at run time, not at compile
    /// time.
    /// </summary>
    protected static SaveSettings SettingsOf(BaseSave_Com store) =>
        (SaveSettings)typeof(BaseSave_Com).GetField("es3Settings", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(store)!;

    protected static string[] CachedKeysOf(BaseSave_Com store) =>
        ((System.Collections.Concurrent.ConcurrentDictionary<string, string>)typeof(BaseSave_Com)
            .GetField("cachedKeys", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(store)!).Keys.Order().ToArray();

    /// <summary>
    /// The keep-alive scene is appended so that a manager moved there is counted too.
    /// </summary>
    protected static int ReferenceManagers() =>
        Scenes.Loaded.Append(Scenes.KeepAliveScene).SelectMany(s => s.Roots).Count(n => n.Name == BaseSave_Com.ReferenceManagerName && !n.IsDestroyed);

    protected string SaveFilePath => Path.Combine(App.PersistentDataPath, SaveSettings.DefaultFileName);
}
