/*
 * Supplies the elements and settings for the pool tests. Tracked reports through its own IPoolable
 * callbacks, while Plain has none and is observed only through the functions of its config.
 * Sharing one journal list between objects keeps their steps in a single order that a test can
 * compare.
 */
using VornFramework.ObjectPool;

namespace ObjectPool.Runtime.Tests;

/// <summary>A pooled object that writes every callback into a shared journal.</summary>
public sealed class Tracked(List<string> journal, int id = 0) : IPoolable
{
    public int Id { get; } = id;
    public bool IsSceneObject { get; set; }

    public void Create_Sync() => journal.Add("cb:create");
    public void Activate_Sync() => journal.Add("cb:activate");
    public void OnRelease_Sync() => journal.Add("cb:release");
    public void OnDestroy_Sync() => journal.Add("cb:destroy");

    public override string ToString() => "Tracked" + Id;
}

public sealed class Plain(int id = 0)
{
    public int Id { get; } = id;

    public override string ToString() => "Plain" + Id;
}

/// <summary>Settings whose functions number the objects they make and journal each step.</summary>
public static class Configs
{
    public static ObjectPoolConfig<Plain> Journaled(List<string> journal)
    {
        // The counter belongs to one call, so the first object is number 1 and its entries read
        // "activate1", "recycle1" and "destroy1". Creation writes no entry.
        var made = 0;
        return new ObjectPoolConfig<Plain>
        {
            CreationFunc_Sync = () => new Plain(++made),
            ActivationFunc_Sync = p => journal.Add("activate" + p.Id),
            RecycleFunc_Sync = p => journal.Add("recycle" + p.Id),
            DestroyFunc_Sync = p => journal.Add("destroy" + p.Id),
        };
    }
}
