/*
 * Covers sending a message to an object by name and the deferred destruction of a whole object
 * tree.
 */
namespace Quarn.Tests;

public class GameObjectTests : EngineFixture
{
    [Fact]
    public void SendMessageTo_NamedObject_CallsMethodWithArgument()
    {
        var holder = new GameObject("Listener").AddComponent<Holder>();
        Assert.True(GameObject.SendMessageTo("Listener", "OnMessage", "hello"));
        // A missing method and a missing object both give false, not an exception.
        Assert.False(GameObject.SendMessageTo("Listener", "NoSuchMethod", "x"));
        Assert.False(GameObject.SendMessageTo("Nobody", "OnMessage", "x"));
        Assert.Equal(["hello"], holder.Messages);
    }

    [Fact]
    public void Destroy_ParentDeferred_ChildrenAndComponentsDestroyedAtFrameEnd()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.SetParent(parent);
        var holder = child.AddComponent<Holder>();
        QuarnObject.Destroy(parent);
        // Destroy only marks the tree; the child stays intact until the step ends the frame.
        Assert.False(child.IsDestroyed);
        Host.Step();
        Assert.True(child.IsDestroyed && holder.IsDestroyed && parent.IsDestroyed);
        Assert.Null(GameObject.FindRoot("p"));
    }
}
