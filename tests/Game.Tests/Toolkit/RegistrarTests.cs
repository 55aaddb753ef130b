/*
 * Checks MessageDispatcherRegistrar, a component that ties listeners to the life of a SceneObject,
 * and DestroyOnDispose, which wraps destruction in a disposable handle. Each test opens a Scope,
 * which sets up the frame driver, world and dispatcher and makes the last two current. A frame
 * step then carries destruction through, while Dispatcher.Update applies queued registrations. The
 * outcome is read from HasListener, from the recorded calls or from SceneObject.Exists.
 */
using Bubbles.Toolkit;
using Engine.Messaging;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.Tests.Toolkit;

public sealed class RegistrarTests
{
    private readonly List<string> _calls = new();

    /// <summary>
    /// Returns a new delegate on each call, so a test must keep the result to ask HasListener about
    /// it.
    /// </summary>
    private MessageHandler Record(string name) => m => _calls.Add($"{name}:{m.Type}");

    /// <summary>
    /// Open it before creating objects or adding listeners, as neither is passed a world or
    /// dispatcher explicitly.
    /// </summary>
    private sealed class Scope : IDisposable
    {
        public readonly ManualFrameDriver Frames = new();
        public readonly World World;
        public MessageDispatcher Dispatcher;

        public Scope()
        {
            // World and dispatcher share one driver, its loop and its clock. Frames is ready by
            // now because field initializers run before the constructor body.
            World = new World(Frames.Loop);
            World.Current = World;
            Dispatcher = new MessageDispatcher(Frames.Clock);
            MessageDispatcher.Current = Dispatcher;
        }

        public void Dispose()
        {
            // Both statics are cleared before anything is torn down, and the world goes before the
            // driver whose loop it was built on.
            MessageDispatcher.Current = null;
            World.Current = null;
            World.Dispose();
            Frames.Dispose();
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)] // destroyed before the queued registrations took effect
    public void DestroyedObject_LeavesNoListener(bool active, bool destroyBeforeUpdate)
    {
        using var scope = new Scope();
        var go = new SceneObject("Listener");
        // Clean-up must also work for an object that was inactive from the start.
        go.SetActive(active);
        var a = Record("a");
        var b = Record("b");

        MessageDispatcherRegistrar.AddAutoDisposedListener(go, "Popped", a);
        MessageDispatcherRegistrar.AddAutoDisposedListener(go, "Dropped", b);
        // Both registrations share a single component on the object.
        Assert.Single(go.GetComponents<MessageDispatcherRegistrar>());
        scope.Dispatcher.SendMessage("Popped");
        Assert.Empty(_calls); // not immediate
        if (!destroyBeforeUpdate)
        {
            scope.Dispatcher.Update();
            scope.Dispatcher.SendMessage("Popped");
            scope.Dispatcher.SendMessage("Dropped");
            Assert.Equal(["a:Popped", "b:Dropped"], _calls);
        }

        SceneObject.Destroy(go);
        scope.Frames.Step();
        // When destruction came first, the queued adds are still pending here; this Update must
        // not leave them registered.
        scope.Dispatcher.Update();

        Assert.False(scope.Dispatcher.HasListener("Popped", "", a));
        Assert.False(scope.Dispatcher.HasListener("Dropped", "", b));
    }

    [Fact]
    public void SecondHandlerForAType_FailsBeforeTheDispatcherIsTouched()
    {
        using var scope = new Scope();
        var go = new SceneObject("Listener");
        var a = Record("a");
        var other = Record("other");
        MessageDispatcherRegistrar.AddAutoDisposedListener(go, "Popped", a);

        var error = Assert.Throws<ArgumentException>(() => MessageDispatcherRegistrar.AddAutoDisposedListener(go, "Popped", other));
        Assert.Contains("messageType=\"Popped\"", error.Message);
        // Runs the queue so that a second handler queued by mistake would show up in the checks
        // below.
        scope.Dispatcher.Update();

        Assert.True(scope.Dispatcher.HasListener("Popped", "", a));
        Assert.False(scope.Dispatcher.HasListener("Popped", "", other));
    }

    [Fact]
    public void Removal_GoesToTheDispatcherTheListenerWasAddedTo()
    {
        using var scope = new Scope();
        var go = new SceneObject("Listener");
        var a = Record("a");
        MessageDispatcherRegistrar.AddAutoDisposedListener(go, "Popped", a);
        var first = scope.Dispatcher;
        first.Update();

        using var next = new MessageDispatcher(scope.Frames.Clock);
        MessageDispatcher.Current = next;
        // Registers the same handler on the new current dispatcher. A removal that looked up
        // Current at destruction would take this one away and leave the listener on first.
        next.AddListener("Popped", a, immediate: true);
        SceneObject.Destroy(go);
        scope.Frames.Step();

        Assert.False(first.HasListener("Popped", "", a));
        Assert.True(next.HasListener("Popped", "", a));
        first.Dispose();
    }

    [Fact]
    public void DestroyOnDispose_DestroysOnceAtTheFirstDisposal()
    {
        using var scope = new Scope();
        var go = new SceneObject("Effect");
        var keeper = new SceneObject("Keeper");
        var part = keeper.AddComponent<MessageDispatcherRegistrar>();
        var handle = go.DestroyOnDispose();
        // The handle of a component destroys that component alone; its object must survive.
        var partHandle = part.DestroyOnDispose();

        // A frame passes first to show that holding the handles destroys nothing.
        scope.Frames.Step();
        Assert.True(SceneObject.Exists(go));
        handle.Dispose();
        handle.Dispose();
        partHandle.Dispose();

        // Exists turns false right at disposal, before another frame; the scene's root list and
        // the component lookup are checked after the next step.
        Assert.False(SceneObject.Exists(go));
        Assert.False(SceneObject.Exists(part));
        Assert.True(SceneObject.Exists(keeper));
        scope.Frames.Step();
        Assert.DoesNotContain(go, scope.World.ActiveScene.RootObjects);
        Assert.Null(keeper.GetComponent<MessageDispatcherRegistrar>());
    }
}
