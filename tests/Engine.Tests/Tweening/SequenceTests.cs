/*
 * Checks how a sequence places tweens, gaps and callbacks on one timeline and plays them. The
 * tests build a sequence on a private runner, advance it with Step and compare the probes' values
 * and the recorded events with the timeline. Tweens from the Float helper run straight here: a
 * quarter of the way to 10 is 2.5. A tween added to a sequence is driven by it from then on, so
 * control calls go to the sequence.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test, so the runner, probes
    /// and event list start out fresh.
    /// </summary>
    private readonly TweenRunner _runner = new();
    private readonly Probe _a = new();
    private readonly Probe _b = new();
    private readonly List<string> _events = new();

    [Fact]
    public void Append_join_interval_and_callbacks_run_on_one_timeline()
    {
        // 0..1 a to 10 with b to 10 joined; 1..2 nothing; callback at 2; 2..3 a to 0.
        var s = _runner.Sequence()
            .Append(_runner.Float(_a, 10f, 1f).OnComplete(() => _events.Add("a1")))
            .Join(_runner.Float(_b, 10f, 0.5f))
            .AppendInterval(1f)
            .AppendCallback(() => _events.Add("cb"))
            .Append(_runner.Float(_a, 0f, 1f))
            .OnComplete(() => _events.Add("seq"));

        _runner.Step(0.25f);
        Assert.Equal(2.5f, _a.F, 4);
        // The joined tween starts together with the one before it, so 0.25 s of its 0.5 s is half
        // way.
        Assert.Equal(5f, _b.F, 4);
        _runner.Step(0.75f);
        Assert.Equal(new[] { "a1" }, _events);
        // Time 1.75 lies inside the interval: a holds its end value and the callback at 2 is not
        // due yet.
        _runner.Step(0.75f);
        Assert.Equal(10f, _a.F);
        Assert.Equal(new[] { "a1" }, _events);
        _runner.Step(0.25f);
        Assert.Equal(new[] { "a1", "cb" }, _events);
        _runner.Step(0.5f);
        // The last tween takes its start when its turn comes, so it runs from 10 to 0 and stands
        // at 5 half way.
        Assert.Equal(5f, _a.F, 4);
        _runner.Step(0.5f);
        Assert.Equal(new[] { "a1", "cb", "seq" }, _events);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_big_frame_crosses_items_in_order_so_relative_moves_chain()
    {
        // The pattern of a flight: a callback before each relative step.
        var s = _runner.Sequence();
        for (var i = 0; i < 3; i++)
        {
            var n = i;
            // Records the value at the moment of the callback, which shows whether the step before
            // it had already written its end.
            s.AppendCallback(() => _events.Add($"reached {n} at {_a.F}"));
            s.Append(_runner.Float(_a, 1f, 0.2f).SetRelative());
        }
        // One step crosses the whole 0.6 s timeline. Each relative tween must read its start after
        // the previous one has ended; if the starts were read together, a would end at 1 and not
        // at 3.
        _runner.Step(10f);
        Assert.Equal(3f, _a.F, 4);
        Assert.Equal(new[] { "reached 0 at 0", "reached 1 at 1", "reached 2 at 2" }, _events);
    }

    [Fact]
    public void Insert_and_prepend_place_tweens_in_time()
    {
        // Prepend is called last and pushes what is already placed back by its 1 s: a moves from
        // 0..1 to 1..2, and b from 0.5..1.5 to 1.5..2.5.
        var s = _runner.Sequence()
            .Append(_runner.Float(_a, 10f, 1f))
            .Insert(0.5f, _runner.Float(_b, 10f, 1f))
            .Prepend(_runner.To(() => _a.V, v => _a.V = v, Vector3.One, 1f).SetEase(Ease.Linear));
        _runner.Step(0.5f);
        Assert.Equal(new Vector3(0.5f), _a.V);
        Assert.Equal(0f, _a.F);
        _runner.Step(1f); // 1.5: a half way, b just started
        Assert.Equal(5f, _a.F, 4);
        Assert.Equal(0f, _b.F, 4);
        _runner.Step(1f); // 2.5: b ends at 2.5
        Assert.Equal(10f, _b.F);
        Assert.False(s.IsActive);
    }

    /// <summary>
    /// In the second pass, time 1.25 is 0.25 s after the turn. Restart is then at position 0.25,
    /// where a is 5; Yoyo has come back from 1 to 0.75, where a is 15.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 5f)]
    [InlineData(LoopType.Restart, 1.75f, 15f)]
    [InlineData(LoopType.Restart, 2f, 20f)]
    [InlineData(LoopType.Yoyo, 1.25f, 15f)] // the way back runs the second tween first
    [InlineData(LoopType.Yoyo, 1.75f, 5f)]
    [InlineData(LoopType.Yoyo, 2f, 0f)]
    public void Sequence_loops_replay_the_children(LoopType type, float time, float expected)
    {
        // 0..0.5 a from 0 to 10, 0.5..1 a on to 20; a callback at 0 of every forward pass.
        var callbacks = 0;
        _runner.Sequence()
            .AppendCallback(() => callbacks++)
            .Append(_runner.Float(_a, 10f, 0.5f))
            .Append(_runner.Float(_a, 20f, 0.5f))
            .SetLoops(2, type);
        // Steps of 0.25 s are exact in binary, so 1.75 gives exactly 7 frames and the turn at 1
        // falls on a frame boundary.
        _runner.Step(0.25f, (int)(time / 0.25f));
        Assert.Equal(expected, _a.F, 4);
        // The backward pass does not run the callback, not even at time 2, when it arrives at 0
        // again.
        Assert.Equal(type == LoopType.Yoyo ? 1 : 2, callbacks);
    }

    [Fact]
    public void Nested_sequences_and_sequence_delay()
    {
        // With the outer delay of 0.5, a runs from 0.5 to 1.5 and the inner sequence from 1.5 to
        // 2.5. At time 2, b is therefore half way to 4.
        var inner = _runner.Sequence()
            .Append(_runner.Float(_b, 4f, 1f))
            .AppendCallback(() => _events.Add("inner"));
        var outer = _runner.Sequence()
            .Append(_runner.Float(_a, 2f, 1f))
            .Append(inner)
            .SetDelay(0.5f);
        _runner.Step(0.5f);
        Assert.Equal(0f, _a.F);
        _runner.Step(1.5f);
        Assert.Equal(2f, _a.F);
        Assert.Equal(2f, _b.F, 4);
        _runner.Step(0.5f);
        Assert.Equal(new[] { "inner" }, _events);
        Assert.False(outer.IsActive);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void Composition_mistakes_are_refused_with_an_error()
    {
        var sink = new MemoryLogSink();
        // The log is shared by the whole process, so the sink is removed in the finally block and
        // the count below looks only at messages that say "refused".
        Log.AddSink(sink);
        try
        {
            var started = _runner.Float(_a, 1f, 1f);
            _runner.Step(0.1f);
            // The first of four refusals: a tween that has already run cannot be placed on a
            // timeline. The others are a child given to a second sequence, Kill on a child, and
            // the absent tween.
            var s = _runner.Sequence().Append(started);
            var child = _runner.Float(_b, 1f, 1f);
            s.Append(child);
            _runner.Sequence().Append(child); // already inside s
            child.Kill();                     // a child follows its sequence
            s.Append(default);
            _runner.Step(0.5f);
            Assert.True(child.IsActive);
            // The refused tween took up no room, so child starts at 0 in its sequence and is half
            // way after 0.5 s.
            Assert.Equal(0.5f, _b.F, 4);
            Assert.Equal(0.6f, _a.F, 4); // the started tween still runs on its own
            Assert.Equal(4, sink.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("refused")));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
