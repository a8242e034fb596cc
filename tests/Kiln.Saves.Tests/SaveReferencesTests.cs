/*
 * Checks that SaveReferences gives an object the same id on a second Register, so ids written into
 * a save stay valid, and maps each id back to its instance.
 */
using Kiln.Engine;

namespace Kiln.Saves.Tests;

public sealed class SaveReferencesTests : SaveTest
{
    [Fact]
    public void Objects_get_stable_numbers_and_destroyed_ones_resolve_to_none()
    {
        var refs = new SceneNode("refs").AddPart<SaveReferences>();
        var a = new SceneNode("a");
        var b = new SceneNode("b");

        var idA = refs.Register(a);
        Assert.Equal(idA, refs.Register(a));
        var idB = refs.Register(b);
        Assert.NotEqual(idA, idB);
        Assert.Same(a, refs.Resolve(idA));

        EngineObject.Destroy(a);
        Assert.Null(refs.Resolve(idA));
        // An id that was not handed out gives null, not an exception.
        Assert.Null(refs.Resolve(12345));
        Assert.Same(b, refs.Resolve(idB));
    }
}
