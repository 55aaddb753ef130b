namespace Engine.Animation;

/// <summary>What a player hands to <see cref="Timeline.Walk"/>: its events, sorted by time, and what to do at each.</summary>
internal interface ITimelineSink
{
    int EventCount { get; }
    float EventTime(int index);
    /// <summary>Raises one event; false stops the walk (the callee stopped or restarted the player).</summary>
    bool FireEvent(int index);
    /// <summary>The end of cycle <paramref name="cycle"/> (0 first) was reached; false stops the walk.</summary>
    bool CycleCompleted(int cycle);
}

/// <summary>
/// The shared walk of a clip's timeline over one step: every event whose time is passed fires once per cycle, in
/// time order, and each cycle end is reported after that cycle's events. An event at the very start of play fires
/// on the first step; in a loop, events at time 0 fire again at the start of every later cycle.
/// </summary>
internal static class Timeline
{
    /// <summary>A step longer than this many cycles (a tiny clip, a huge delta) only plays the last ones.</summary>
    public const int MaxCyclesPerStep = 64;

    /// <param name="from">Elapsed play time before the step, in seconds from the start of play.</param>
    /// <param name="to">Elapsed play time after the step (at least <paramref name="from"/>).</param>
    /// <param name="fromInclusive">True on the first step of a play, so events at its very start fire.</param>
    /// <returns>False when a callback stopped the walk.</returns>
    public static bool Walk<T>(T sink, float length, bool loop, double from, double to, bool fromInclusive) where T : ITimelineSink
    {
        if (to < from || (to == from && !fromInclusive)) return true;
        if (length <= 0f)
        {
            // A zero-length clip: all of it happens at once, one cycle per step for a loop, once otherwise.
            if (!fromInclusive && !loop) return true;
            return FireRange(sink, 0f, 0f, true) && sink.CycleCompleted(0);
        }

        if (!loop)
        {
            if (from >= length && !fromInclusive) return true;
            var hi = (float)Math.Min(to, length);
            if (!FireRange(sink, (float)from, hi, fromInclusive)) return false;
            return to < length || sink.CycleCompleted(0);
        }

        var firstCycle = (long)Math.Floor(from / length);
        var lastCycle = (long)Math.Floor(to / length);
        if (lastCycle - firstCycle > MaxCyclesPerStep)
        {
            firstCycle = lastCycle - MaxCyclesPerStep;
            from = firstCycle * (double)length;
            fromInclusive = true;
        }
        for (var cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            var start = cycle * (double)length;
            var lo = cycle == firstCycle ? (float)(from - start) : 0f;
            // A previous step that ended on this cycle's start left its time-0 events to this one.
            var inclusive = cycle != firstCycle || fromInclusive || (lo <= 0f && cycle > 0);
            var reachesEnd = to >= start + length;
            var hi = reachesEnd ? length : (float)(to - start);
            // A step that ends exactly on a cycle boundary leaves the next cycle's start for the next step.
            if (cycle == lastCycle && cycle != firstCycle && hi <= 0f && !reachesEnd) break;
            if (cycle == firstCycle && lo >= length) continue;
            if (!FireRange(sink, lo, hi, inclusive)) return false;
            if (reachesEnd && !sink.CycleCompleted((int)Math.Min(cycle, int.MaxValue))) return false;
        }
        return true;
    }

    private static bool FireRange<T>(T sink, float lo, float hi, bool inclusive) where T : ITimelineSink
    {
        var count = sink.EventCount;
        for (var i = 0; i < count; i++)
        {
            var t = sink.EventTime(i);
            if (t > hi) break;
            if (t < lo || (t == lo && !inclusive)) continue;
            if (!sink.FireEvent(i)) return false;
        }
        return true;
    }
}
