/*
 * Checks how a sequence walks its entries in list order, and how timeouts, stops, cancelled tokens
 * and missing effects change that walk. Build fills a sequence with ProbeEffect children, which
 * only wait and record, so a test can read when an entry started, whether it ran to its own end
 * and how often it was stopped. Entries are set up first, then StartUp runs the first frame, and
 * only then is the sequence played.
 */
using Bubbles.Toolkit.Effects;
using Engine.Scenes;

namespace Bubbles.Tests.Toolkit.Effects;

public sealed class SequenceEffectTests
{
    /// <summary>
    /// Makes one entry per tuple, so index i is the same entry in the arguments, in the returned
    /// probes and in the sequence. The probes share one journal, which keeps their calls in the
    /// order they happened across entries.
    /// </summary>
    private static (SequenceEffect Sequence, ProbeEffect[] Entries) Build(EffectScene scene,
        params (float Timeout, float Delay, float Duration, bool Looped)[] entries)
    {
        var sequence = scene.Add<SequenceEffect>("sequence");
        var journal = new List<string>();
        var probes = new ProbeEffect[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            // Entries start up after the sequence; their authored delays count all the same.
            var o = new SceneObject($"e{i}", sequence.Transform);
            probes[i] = o.AddComponent<ProbeEffect>();
            probes[i].AuthoredStartDelaySeconds = entries[i].Delay;
            probes[i].Duration = entries[i].Duration;
            probes[i].IsLooped = entries[i].Looped;
            probes[i].Journal = journal;
            sequence.Effects.Add(new SequenceEffect.TimeoutEffect(probes[i], entries[i].Timeout));
        }
        return (sequence, probes);
    }

    [Fact]
    public void Duration_sums_the_larger_of_each_timeout_and_entry_length()
    {
        using var scene = new EffectScene();
        var (sequence, _) = Build(scene, (0f, 0.5f, 1f, false), (2f, 0f, 1f, false));
        sequence.AuthoredStartDelaySeconds = 1f;
        scene.StartUp();

        // The first entry counts max(0, 0.5 + 1) = 1.5 s and the second max(2, 0 + 1) = 2 s. The
        // sequence's own 1 s delay shows up only in the total.
        Assert.Equal(3.5f, sequence.DurationSeconds);
        Assert.Equal(4.5f, sequence.TotalDurationSeconds);
    }

    /// <summary>
    /// Times are in seconds from the call to PlayAsync. A looped probe waits forever, so the first
    /// row gets past it only because the sequence itself stops waiting after 0.25 + 1 s.
    /// </summary>
    public static TheoryData<float, float, float, bool, double, double> TimedEntries => new()
    {
        // timeout, delay, duration, looped: when the next entry starts, when the entry's play ended (-1: cut off)
        { 0f, 0.25f, 1f, true, 1.25, -1 },   // looped, timeout 0: cut after one pass (its delay included)
        { 3f, 0f, 1f, false, 3, 1 },         // holds the sequence for its timeout
        { 3f, 0f, 5f, false, 3, -1 },        // cut off at its timeout
        { 0f, 0.25f, 1f, false, 1.25, 1.25 }, // untimed: awaited to its end
        { -1f, 0f, 1f, false, 1, 1 },         // a negative timeout runs untimed
    };

    [Theory]
    [MemberData(nameof(TimedEntries))]
    public void An_entry_is_awaited_or_cut_off_by_its_timeout(float timeout, float delay, float duration, bool looped,
        double nextStart, double ended)
    {
        using var scene = new EffectScene();
        // The second entry is untimed and lasts 0.5 s. Its start marks the moment the first one
        // let go, and its length is the 0.5 added to the expected total.
        var (sequence, entries) = Build(scene, (timeout, delay, duration, looped), (0f, 0f, 0.5f, false));
        scene.StartUp();
        var start = scene.Time;

        var took = scene.RunUntilEnded(sequence.PlayAsync(CancellationToken.None));

        Assert.Equal(nextStart, entries[1].StartedAt!.Value - start, 3);
        Assert.Equal(nextStart + 0.5, took, 3);
        // A probe sets EndedAt only when its own wait runs out, so null means that it was cut off.
        if (ended < 0) Assert.Null(entries[0].EndedAt);
        else Assert.Equal(ended, entries[0].EndedAt!.Value - start, 3);
        Assert.False(sequence.IsPlaying);
        // An entry gets one Complete when its turn is over, even if its play had ended before
        // that, as in the row that ends at 1 s but holds until 3 s.
        Assert.All(entries, e => Assert.Equal(1, e.Completes));
    }

    [Fact]
    public void A_second_play_walks_beside_the_first()
    {
        using var scene = new EffectScene();
        var (sequence, entries) = Build(scene, (0f, 0f, 1f, false));
        scene.StartUp();

        var first = sequence.PlayAsync(CancellationToken.None);
        scene.Seconds(0.5);
        var second = sequence.PlayAsync(CancellationToken.None);
        scene.RunUntilEnded(second);

        Assert.Equal("done", TaskState.Of(first));
        // The walks cover 0 to 1 s and 0.5 to 1.5 s, so the second play is recorded before the
        // first complete.
        Assert.Equal(new[] { "e0.play", "e0.play", "e0.complete", "e0.complete" }, entries[0].Journal);
        Assert.Empty(scene.Warnings);
    }

    [Theory]
    [InlineData("Complete")]
    [InlineData("Cancel")]
    public void Play_is_stopped_by_Complete_and_Cancel_while_a_caller_play_runs_on_to_the_next_entry(string stop)
    {
        using var scene = new EffectScene();
        var (sequence, entries) = Build(scene, (0f, 0f, 1f, false), (0f, 0f, 1f, false));
        scene.StartUp();

        sequence.Play();
        scene.Seconds(0.5);
        Stop(sequence, stop);
        // Entry 0 had only 0.5 s left, so a walk that was still alive would have started entry 1
        // well within these 3 s.
        scene.Seconds(3);
        Assert.Null(entries[1].StartedAt);
        Assert.Equal(1, stop == "Complete" ? entries[0].Completes : entries[0].Cancels);

        // A caller's walk knows only its token: stopping the sequence stops the entries, not the walk.
        var walk = sequence.PlayAsync(CancellationToken.None);
        scene.Seconds(0.5);
        // A stopped probe does not end its wait. The walk therefore sits out the 0.5 s that are
        // left and then starts entry 1, although IsPlaying is already false.
        Stop(sequence, stop);
        Assert.False(sequence.IsPlaying);
        scene.RunUntilEnded(walk);
        Assert.Equal("done", TaskState.Of(walk));
        Assert.NotNull(entries[1].StartedAt);
    }

    private static void Stop(SequenceEffect sequence, string stop)
    {
        if (stop == "Complete") sequence.Complete();
        else sequence.Cancel();
    }

    [Fact]
    public void A_cancelled_token_ends_the_walk_cancelled_and_does_not_leave_the_sequence_playing()
    {
        using var scene = new EffectScene();
        var (sequence, entries) = Build(scene, (0f, 0f, 1f, false), (0f, 0f, 1f, false));
        scene.StartUp();
        using var cts = new CancellationTokenSource();

        var walk = sequence.PlayAsync(cts.Token);
        scene.Seconds(0.5);
        cts.Cancel();
        // The walk notices the token at a frame update, not inside Cancel.
        scene.Step();

        Assert.Equal("cancelled", TaskState.Of(walk));
        Assert.False(sequence.IsPlaying);
        Assert.Null(entries[1].StartedAt);
    }

    [Fact]
    public void An_entry_without_an_effect_is_skipped_with_a_warning()
    {
        using var scene = new EffectScene();
        var (sequence, entries) = Build(scene, (0f, 0f, 1f, false));
        // Covers both kinds of gap: an entry whose effect is null, here with a 2 s timeout, and an
        // entry that is itself null.
        sequence.Effects.Insert(0, new SequenceEffect.TimeoutEffect(null, 2f));
        sequence.Effects.Add(null);
        scene.StartUp();

        // The 2 s timeout of the empty entry is neither counted here nor waited for in the play
        // below.
        Assert.Equal(1f, sequence.DurationSeconds);
        Assert.Equal(1, scene.RunUntilEnded(sequence.PlayAsync(CancellationToken.None)), 3);
        Assert.Contains(scene.Warnings, w => w.StartsWith("SequenceEffect: an entry has no effect"));
        // Reset has to get past both gaps to reach the one real entry.
        sequence.Reset();
        Assert.Equal(1, entries[0].Resets);
    }
}
