/*
 * Lays out child tweens and callbacks by start time, then plays them by turning the sequence's own
 * time into a local time for each child. The adding methods all pass a gate that refuses changes
 * once the sequence has started or has a parent, and they keep the item list, total length and
 * last start in step. During playback Apply finishes any passes not yet played, then MoveTo
 * carries the cursor to the wanted position, forwards or backwards through the items. Callbacks
 * run in the middle of these loops and may kill the sequence, so the loops check IsActive before
 * going on.
 */
using Engine.Logging;

namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens, nested sequences and callbacks. It drives its children itself: they leave the
/// runner's own update once added, and die with the sequence.
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    /// <summary>
    /// Holds either a Child or a Callback, the other being null; a callback's Full stays 0. As a
    /// struct it is copied out of the list, so a change must be written back.
    /// </summary>
    private struct Item
    {
        public double Start;
        public double Full;
        public TweenCore? Child;
        public Action? Callback;
        public bool Fired;
    }

    // Sorted by start time; items that share a start keep the order they were added in.
    private readonly List<Item> _items = new();
    private double _duration;
    /// <summary>
    /// Where Join places its tween. After an interval this is the interval's beginning: with a
    /// length of 2 and an interval of 1, Join starts at 2 but Append at 3.
    /// </summary>
    private double _lastStart;
    private double _cursor;
    /// <summary>
    /// Passes already played through; Apply compares it with the loop it is asked for.
    /// </summary>
    private int _pass;

    internal SequenceCore(TweenRunner runner) : base(runner) { }

    internal override double PassDuration => _duration;

    internal override void ResetForUse()
    {
        base.ResetForUse();
        _items.Clear();
        _duration = _lastStart = _cursor = 0d;
        _pass = 0;
    }

    internal override void ReleaseReferences()
    {
        base.ReleaseReferences();
        _items.Clear();
    }

    internal override void Recycle()
    {
        // Children go before the sequence itself, while the list still holds them.
        for (var i = 0; i < _items.Count; i++) _items[i].Child?.Recycle();
        Runner.ReturnSequence(this);
    }

    internal void Append(TweenCore? child)
    {
        if (CanAdd(child, "Append")) Place(child!, _duration);
    }

    internal void Join(TweenCore? child)
    {
        if (CanAdd(child, "Join")) Place(child!, _lastStart);
    }

    internal void Insert(double time, TweenCore? child)
    {
        // A negative, infinite or NaN time becomes 0.
        if (CanAdd(child, "Insert")) Place(child!, double.IsFinite(time) && time > 0d ? time : 0d);
    }

    internal void Prepend(TweenCore? child)
    {
        if (!CanAdd(child, "Prepend")) return;
        var full = Adopt(child!);
        // Later items all shift by the same amount, so the order holds: starts 0 and 1.5 become 2
        // and 3.5 when a tween of length 2 is prepended.
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            item.Start += full;
            _items[i] = item;
        }
        _items.Insert(0, new Item { Start = 0d, Full = full, Child = child });
        _duration += full;
        _lastStart = 0d;
    }

    internal void AppendCallback(Action callback)
    {
        if (!CanCompose("AppendCallback")) return;
        AddSorted(new Item { Start = _duration, Callback = callback });
        _lastStart = _duration;
    }

    internal void AppendInterval(float seconds)
    {
        if (!CanCompose("AppendInterval")) return;
        _lastStart = _duration;
        if (float.IsFinite(seconds) && seconds > 0f) _duration += seconds;
    }

    private void Place(TweenCore child, double start)
    {
        var full = Adopt(child);
        AddSorted(new Item { Start = start, Full = full, Child = child });
        // An insert may leave a gap or overlap: length 1 placed at 5 stretches a duration of 2 to
        // 6, while placed at 0 it leaves 2 unchanged.
        _duration = Math.Max(_duration, start + full);
        _lastStart = start;
    }

    private double Adopt(TweenCore child)
    {
        if (child.IsEndless)
        {
            Log.Error("Sequence: an endless tween inside a sequence plays one pass");
            // Must precede the read of FullDuration below, which has to be finite for later items
            // to be placed.
            child.Loops = 1;
        }
        // From here on CanAdd refuses the child elsewhere, and the child refuses additions of its
        // own, which also rules out cycles.
        child.Parent = this;
        return child.FullDuration;
    }

    private void AddSorted(Item item)
    {
        var index = _items.Count;
        while (index > 0 && _items[index - 1].Start > item.Start) index--;
        _items.Insert(index, item);
    }

    private bool CanCompose(string operation)
    {
        if (!IsActive || IsStarted || Parent != null)
        {
            Log.Error($"Sequence: {operation} is only possible before the sequence starts or joins another, active=\"{IsActive}\", started=\"{IsStarted}\"");
            return false;
        }
        return true;
    }

    private bool CanAdd(TweenCore? child, string operation)
    {
        if (!CanCompose(operation)) return false;
        string? reason = child == null ? "the tween is absent or already killed"
            : child == this ? "a sequence cannot hold itself"
            : child.Runner != Runner ? "the tween belongs to another runner"
            : child.Parent != null ? "the tween is already inside a sequence"
            : child.IsStarted ? "the tween has already started"
            : null;
        if (reason == null) return true;
        Log.Error($"Sequence: {operation} refused, reason=\"{reason}\"");
        return false;
    }

    protected override void Startup() { }

    protected override void Apply(int loop, double position, bool callbacks)
    {
        var replay = false;
        if (loop < _pass)
        {
            // Only a parent running backwards takes us back across our own passes: replay them quietly.
            Rewind();
            _pass = 0;
            replay = true;
        }
        while (_pass < loop)
        {
            // Playing each skipped pass to its end lets a large time step still reach every item.
            MoveTo(PassEnd(_pass), callbacks && !replay);
            if (!IsActive) return;
            _pass++;
            // Yoyo needs no rewind, as its odd passes already run back to 0; its callbacks are
            // rearmed only when a forward pass comes next.
            if (LoopType != LoopType.Yoyo) Rewind();
            else if ((_pass & 1) == 0) ResetCallbacks();
        }
        // On an odd yoyo pass time is mirrored: with a duration of 2, position 0.5 moves to 1.5.
        MoveTo(LoopType == LoopType.Yoyo && (loop & 1) == 1 ? _duration - position : position, callbacks);
    }

    private double PassEnd(int pass) => LoopType == LoopType.Yoyo && (pass & 1) == 1 ? 0d : _duration;

    private void MoveTo(double target, bool callbacks)
    {
        // Equality counts as forwards, so a move to 0 from a cursor at 0 still reaches items that
        // start at 0.
        if (target >= _cursor)
        {
            for (var i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.Start > target) break;
                if (item.Callback != null)
                {
                    // Interval callbacks fire once per forward pass, never while running backwards.
                    if (item.Fired) continue;
                    // Marked before the call and even when callbacks are off, so a quiet move uses
                    // up the callback for this pass.
                    item.Fired = true;
                    _items[i] = item;
                    if (callbacks) Invoke(item.Callback);
                }
                else
                {
                    var child = item.Child!;
                    var local = Math.Min(target - item.Start, item.Full);
                    // A finished child is left alone unless the target falls inside its span
                    // again.
                    if (child.IsCompleted && local >= item.Full) continue;
                    child.Goto(local, callbacks);
                }
                if (!IsActive) return;
            }
        }
        else
        {
            // Last first, so where children overlap on one value the earlier one writes last.
            for (var i = _items.Count - 1; i >= 0; i--)
            {
                var item = _items[i];
                var child = item.Child;
                if (child == null || !child.IsStarted) continue;
                // For a child from 2 to 3, target 2.4 gives 0.4 and target 1.5 gives 0; at 3.5 the
                // child is still past its end and is skipped.
                var local = Math.Max(target - item.Start, 0d);
                if (local >= item.Full) continue;
                child.Goto(local, callbacks);
                if (!IsActive) return;
            }
        }
        _cursor = target;
    }

    /// <summary>Puts every started child back at its start, last first, so the earliest start value wins.</summary>
    private void Rewind()
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var child = _items[i].Child;
            if (child == null || !child.IsStarted) continue;
            child.Goto(0d, callbacks: false);
            // Otherwise the forward branch of MoveTo would skip the child when the next pass runs
            // beyond its end.
            child.IsCompleted = false;
        }
        _cursor = 0d;
        ResetCallbacks();
    }

    private void ResetCallbacks()
    {
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Callback == null || !item.Fired) continue;
            item.Fired = false;
            _items[i] = item;
        }
    }

    protected override void OnKilled()
    {
        for (var i = 0; i < _items.Count; i++) _items[i].Child?.Kill();
    }

    internal override bool HasTarget(object target)
    {
        if (base.HasTarget(target)) return true;
        // Nested sequences answer for their own children in turn, so a target is found at any
        // depth.
        for (var i = 0; i < _items.Count; i++)
            if (_items[i].Child?.HasTarget(target) == true) return true;
        return false;
    }
}
