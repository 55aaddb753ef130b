/*
 * Measures that a busy runner allocates no memory once its tweens have started. It fills a private
 * runner with six kinds of work, including endless loops, awaited tweens and sequences, and lets
 * one frame pass for the set-up costs. It then reads the thread's allocation counter around runs
 * of 100 frames. The last checks prove that the tweens really ran.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenAllocationTests
{
    [Fact]
    public void Running_hundreds_of_tweens_allocates_nothing_per_frame()
    {
        var runner = new TweenRunner();
        // The loop makes 250 single tweens and 50 sequences of two children, so 350 tweens and 50
        // sequences fit. Growing beyond the capacity would allocate.
        runner.SetCapacity(400, 50);
        var probes = new Probe[300];
        using var cts = new CancellationTokenSource();
        var life = new Lifetime();
        var path = new[] { new Vector3(1, 1, 0), new Vector3(2, 0, 0) };
        var offsets = new[] { new Vector3(1, 0, 0), new Vector3(-1, 0, 0) };
        var durations = new[] { 5f, 5f };
        var ticks = 0;
        for (var i = 0; i < probes.Length; i++)
        {
            // Declared inside the loop, so the closures of one round share a probe of their own.
            var p = probes[i] = new Probe();
            switch (i % 6)
            {
                case 0: runner.To(() => p.F, v => p.F = v, 1f, 10f).SetEase(Ease.OutBounce).OnUpdate(() => ticks++); break;
                case 1: runner.To(() => p.C, v => p.C = v, Color.White, 10f).SetLifetime(life).SetLoops(-1, LoopType.Yoyo); break;
                // A token that can be cancelled makes the runner watch it while the frames are
                // measured.
                case 2: _ = runner.Rotate(() => p.V, v => p.V = v, new Vector3(0, 0, 720), 10f, RotateMode.FastBeyond360).ToTask(cts.Token); break;
                case 3: runner.Path(() => p.V, v => p.V = v, path, 10f); break;
                case 4: runner.ShakeWaypoints(() => p.V, v => p.V = v, offsets, durations); break;
                default:
                    runner.Sequence()
                        .AppendCallback(() => ticks++)
                        .Append(runner.To(() => p.V2, v => p.V2 = v, Vector2.One, 5f))
                        .Join(runner.To(() => p.F, v => p.F = v, 1f, 5f).SetRelative())
                        .AppendInterval(1f)
                        .SetLoops(3, LoopType.Restart);
                    break;
            }
        }
        runner.Step(0.016f); // first frame: start values read, update list compacted

        // The least of three spells: a collection started by a test on another thread can leave this thread's
        // count a few KB off once, an allocation per frame shows in every spell.
        var allocated = long.MaxValue;
        for (var spell = 0; spell < 3; spell++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Three spells of 1.6 s and the first frame come to 4.816 s, less than the shortest
            // tween of 5 s, so no tween ends while memory is measured.
            runner.Step(0.016f, 100);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        // The sequences' callbacks add at most 50 in this time, so passing 100 takes the OnUpdate
        // calls as well.
        Assert.True(ticks > 100);
        // Probe 3 belongs to the path case, as 3 % 6 is 3.
        Assert.True(probes[3].V != Vector3.Zero);
    }
}
