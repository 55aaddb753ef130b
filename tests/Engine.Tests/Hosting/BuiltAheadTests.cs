using System.Numerics;
using Engine.Audio;
using Engine.Container;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;

namespace Engine.Tests.Hosting;

/// <summary>A host built on a worker while the window opens, then taken over by the thread that runs its frames.</summary>
public class BuiltAheadTests
{
    [Fact]
    public void A_host_built_on_a_worker_resumes_its_tasks_on_the_thread_that_took_it_over()
    {
        var devices = new DeferredDevices();
        var building = new WorkerBuild<EngineHost>("test build", () => new EngineHost(devices.Platform(new Engine.Prefs.MemoryPreferences()), Array.Empty<Installer>()));
        // Taking over the host changes this thread's synchronisation context, so the old one is
        // kept and put back in the finally block for whatever runs here next.
        var previous = SynchronizationContext.Current;
        var host = building.Take();
        try
        {
            host.MoveToCurrentThread();
            devices.Attach(new ScriptedInputDevice(), new SilentAudioDevice(), new ApproximateTextMeasurer());
            Assert.Same(host.Scheduler, FrameScheduler.Current);
            Assert.Same(host.World, World.Current);

            var main = Environment.CurrentManagedThreadId;
            int? resumedOn = null;
            async Task NextFrameAsync()
            {
                await GameTask.NextFrame();
                resumedOn = Environment.CurrentManagedThreadId;
            }
            // Started but not awaited: the step stops at NextFrame until this thread calls Frame.
            // Awaiting it here would block the very calls it waits for.
            var step = NextFrameAsync();
            host.Frame(1f / 60f, new DrawList());
            host.Frame(1f / 60f, new DrawList());

            Assert.True(step.IsCompletedSuccessfully);
            Assert.Equal(main, resumedOn);
            // Only the main thread may send to the frame context: that is now this one.
            var sent = false;
            // Send returns only after the callback has run, so the flag can be read on the next
            // line.
            host.Scheduler.Context.Send(_ => sent = true, null);
            Assert.True(sent);
        }
        finally
        {
            host.Dispose();
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Fact]
    public void The_build_runs_on_a_thread_of_its_own_and_its_failure_reaches_the_taker()
    {
        // Nullable, so that a build that never ran fails the check too: Assert.False does not
        // accept null.
        bool? onPool = null;
        var caller = Environment.CurrentManagedThreadId;
        int? builtOn = null;
        var building = new WorkerBuild<object>("test build", () =>
        {
            onPool = Thread.CurrentThread.IsThreadPoolThread;
            builtOn = Environment.CurrentManagedThreadId;
            throw new InvalidDataException("broken table");
        });

        // Throws wants this exact type, so the worker's exception must arrive as it was and not
        // wrapped in another.
        var error = Assert.Throws<InvalidDataException>(() => building.Take());
        Assert.Equal("broken table", error.Message);
        // The build leaves its synchronisation context behind on its thread: a pool thread would carry it on.
        Assert.False(onPool);
        Assert.NotEqual(caller, builtOn);
        // A build can be taken once. The second call fails with its own error and does not repeat
        // the build's.
        Assert.Throws<InvalidOperationException>(() => building.Take());
    }

    private sealed class Disposable : IDisposable
    {
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_value_nobody_took_is_disposed_and_a_taken_one_is_left_to_its_taker(bool take, bool disposed)
    {
        Disposable? made = null;
        var building = new WorkerBuild<Disposable>("test build", () => made = new Disposable());
        if (take) building.Take();
        // When nobody took the value, this call has to wait for the worker: the made object is
        // read right after it and must exist by then.
        building.DisposeUntaken();
        // Repeating the call is allowed and must not throw.
        building.DisposeUntaken();

        Assert.Equal(disposed, made!.Disposed);
    }

    private sealed class CountingAudio : IAudioDevice
    {
        public int Played;
        public bool IsReady => true;
        public int Play(AudioClip clip, float volume, float pitch, bool loop) => ++Played;
        public void Stop(int voice) { }
        public bool IsPlaying(int voice) => voice == Played;
        public void SetVolume(int voice, float volume) { }
        public void Update() { }
    }

    [Fact]
    public void Stand_in_devices_are_quiet_until_the_real_ones_come_then_forward_to_them()
    {
        var devices = new DeferredDevices();
        var clip = new AudioClip("pop", new float[10]);

        Assert.False(devices.Input.HasPointer);
        Assert.False(devices.Input.IsMouseButtonDown(0));
        Assert.True(((IWindowState)devices.Input).HasFocus);
        Assert.False(devices.Audio.IsReady);
        Assert.Equal(0, devices.Audio.Play(clip, 1f, 1f, false));
        // Fonts need the window: measuring before it opened is a fault, not a silent guess.
        Assert.Throws<InvalidOperationException>(() => devices.TextMeasurer.Measure("Play", 30f));

        var input = new ScriptedInputDevice { HasFocus = false };
        input.MoveTo(new Vector2(12f, 34f));
        input.Press();
        var audio = new CountingAudio();
        var measurer = new ApproximateTextMeasurer();
        devices.Attach(input, audio, measurer);

        Assert.True(devices.IsAttached);
        Assert.Equal(new Vector2(12f, 34f), devices.Input.MousePosition);
        Assert.True(devices.Input.IsMouseButtonDown(0));
        Assert.False(((IWindowState)devices.Input).HasFocus);
        Assert.True(devices.Audio.IsReady);
        var voice = devices.Audio.Play(clip, 1f, 1f, false);
        Assert.Equal(1, voice);
        Assert.True(devices.Audio.IsPlaying(voice));
        Assert.Equal(measurer.Measure("Play", 30f), devices.TextMeasurer.Measure("Play", 30f));
        // Attaching is allowed once; even the same devices are refused the second time.
        Assert.Throws<InvalidOperationException>(() => devices.Attach(input, audio, measurer));
    }
}
