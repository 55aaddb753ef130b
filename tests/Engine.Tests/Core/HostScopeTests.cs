/*
 * Tests that values held in a HostSlot belong to a host scope, so that hosts side by side in one
 * process keep apart. HostScope.Begin starts a scope, which follows the flow of control through
 * awaits and pool threads. Two tests build headless hosts on plain threads, and one of these hands
 * its host over to another thread together with its values.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Core;

public class HostScopeTests
{
    /// <summary>
    /// One static slot serves all the tests; what keeps them apart is the scope each begins. The
    /// function supplies the value for a scope where nothing was set.
    /// </summary>
    private static readonly HostSlot<string> Name = new(() => "unset");

    [Fact]
    public async Task Hosts_side_by_side_keep_their_own_values_and_their_flows_see_them()
    {
        async Task<string[]> RunHost(string name)
        {
            // The first two calls start on the same thread, one after the other, so the scope
            // begun for "a" must not carry over to "b".
            HostScope.Begin();
            Name.Value = name;
            await Task.Yield();
            var seenOnPool = await Task.Run(() => Name.Value);
            await Task.Delay(10);
            return [seenOnPool, Name.Value];
        }

        var results = await Task.WhenAll(RunHost("a"), RunHost("b"), Task.Run(() => RunHost("c")));

        Assert.Equal([["a", "a"], ["b", "b"], ["c", "c"]], results);
    }

    [Fact]
    public void A_wide_scene_in_one_host_leaves_the_screen_of_a_host_beside_it_as_it_was()
    {
        // Hosts install their frame scheduler on the thread that makes them: plain threads and events, no awaits.
        using var wide = new ManualResetEventSlim();
        using var looked = new ManualResetEventSlim();
        var editorSees = System.Numerics.Vector2.Zero;
        var editor = new Thread(() =>
        {
            HostScope.Begin();
            using var host = new EngineHost(EnginePlatform.Headless(), []);
            host.Screen.Resize(1280, 720);
            wide.Set();
            // Keeps the wide host alive until the other thread has read its own sizes; the time
            // limit bounds the wait if the event is never set.
            looked.Wait(TimeSpan.FromSeconds(10));
            editorSees = Engine.Rendering.Screen.Default.Size;
        });
        var gameSees = (System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        var game = new Thread(() =>
        {
            HostScope.Begin();
            using var host = new EngineHost(EnginePlatform.Headless(), []);
            wide.Wait(TimeSpan.FromSeconds(10));
            gameSees = (host.Screen.Size, Engine.Rendering.Screen.Default.Size);
            looked.Set();
        });
        // UnsafeStart does not pass this thread's execution context on, so neither host inherits a
        // scope from the test.
        editor.UnsafeStart();
        game.UnsafeStart();
        editor.Join();
        game.Join();

        Assert.Equal((new System.Numerics.Vector2(720, 1280), new System.Numerics.Vector2(720, 1280)), gameSees);
        Assert.Equal(new System.Numerics.Vector2(1280, 720), editorSees);
    }

    [Fact]
    public async Task A_value_set_inside_an_async_step_stays_for_the_whole_host()
    {
        var scope = HostScope.Begin();

        async Task SetLater()
        {
            await Task.Yield();
            // An ordinary AsyncLocal value set here would be lost to the caller once the method
            // returns. The slot must keep it for the whole scope.
            Name.Value = "set in a step";
        }

        await SetLater();

        Assert.Equal("set in a step", Name.Value);
        Assert.Equal("set in a step", Name.In(scope));
    }

    [Fact]
    public void A_host_built_on_another_thread_brings_its_values_to_the_thread_that_takes_it_over()
    {
        HostScope.Begin();
        EngineHost? host = null;
        var builder = new Thread(() =>
        {
            host = new EngineHost(EnginePlatform.Headless(), []);
            // Set after the host is built, on a thread that began no scope itself. It must land in
            // the host's scope, as the test's own scope still reads "unset" below.
            Name.Value = "from the builder";
        });
        builder.UnsafeStart();
        builder.Join();
        Assert.Equal("unset", Name.Value);

        host!.MoveToCurrentThread();

        Assert.Equal("from the builder", Name.Value);
        Assert.Same(host.Tweens, TweenRunner.Default);
        Assert.Same(host.World, Engine.Scenes.World.Current);
        host.Dispose();
    }
}
