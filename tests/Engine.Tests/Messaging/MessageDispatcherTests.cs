/*
 * Checks when the message dispatcher calls its listeners: at once for a plain send, from Update
 * for delayed messages, and from the next Update for registrations made with immediate false. The
 * tests share one pattern: Record makes listeners that append to _calls, messages are sent, and
 * the list is compared with the expected calls in order. Time moves only through the hand-driven
 * clock, so a delayed message needs both an Advance and an Update to go out. xUnit builds a new
 * instance for each test case, which gives it a fresh dispatcher, clock and list.
 */
using Engine.Messaging;
using Engine.Tests.Container;

namespace Engine.Tests.Messaging;

public class MessageDispatcherTests
{
    private readonly HandClock _clock = new();
    private readonly MessageDispatcher _dispatcher;
    private readonly List<string> _calls = new();

    public MessageDispatcherTests() => _dispatcher = new MessageDispatcher(_clock);

    /// <summary>
    /// Each call returns a new delegate that equals no earlier one, so a test that wants to remove
    /// a listener must keep the one it added. An entry reads name:type:data, and null data leaves
    /// the end empty, as in "first:M:".
    /// </summary>
    private MessageHandler Record(string name) => m => _calls.Add($"{name}:{m.Type}:{m.Data}");

    [Fact]
    public void A_send_without_delay_runs_the_listeners_inside_the_call()
    {
        IMessage? seen = null;
        _dispatcher.AddListener("SnappedBubble", m => seen = m, immediate: true);

        _dispatcher.SendMessageData("SnappedBubble", 42);

        Assert.Equal(("SnappedBubble", (object?)42, "", 0f), (seen!.Type, seen.Data, seen.Filter, seen.Delay));
    }

    [Fact]
    public void Queued_registrations_take_effect_at_the_next_update_in_the_order_they_took_effect()
    {
        var late = Record("late");
        _dispatcher.AddListener("M", Record("first"), immediate: true);
        // Asked for second, but it joins only at Update, by which time "third" is registered; that
        // is why it is called last.
        _dispatcher.AddListener("M", late, immediate: false);
        _dispatcher.AddListener("M", Record("third"), immediate: true);

        _dispatcher.SendMessage("M");
        Assert.Equal(["first:M:", "third:M:"], _calls);

        _calls.Clear();
        _dispatcher.Update();
        _dispatcher.SendMessage("M");
        Assert.Equal(["first:M:", "third:M:", "late:M:"], _calls);

        _calls.Clear();
        // A queued removal also waits for Update, so the send right after it still reaches the
        // listener.
        _dispatcher.RemoveListener("M", late, immediate: false);
        _dispatcher.SendMessage("M");
        Assert.Contains("late:M:", _calls);
        _calls.Clear();
        _dispatcher.Update();
        _dispatcher.SendMessage("M");
        Assert.DoesNotContain("late:M:", _calls);
    }

    [Fact]
    public void Listeners_added_during_a_dispatch_are_called_from_the_next_message_on()
    {
        var queued = Record("queued");
        var immediate = Record("immediate");
        _dispatcher.AddListener("M", m =>
        {
            // Only the first message registers the two listeners; without this check the later
            // messages would register them again.
            if (m.Data is not 1) return;
            _dispatcher.AddListener("M", queued, immediate: false);
            _dispatcher.AddListener("M", immediate, immediate: true);
        }, immediate: true);

        _dispatcher.SendMessageData("M", 1);
        _dispatcher.SendMessageData("M", 2);
        _dispatcher.Update();
        _dispatcher.SendMessageData("M", 3);

        // Message 1 reaches neither, though one was added at once, because its dispatch was
        // already running. Message 2 reaches the immediate one, and message 3, sent after Update,
        // reaches both.
        Assert.Equal(["immediate:M:2", "immediate:M:3", "queued:M:3"], _calls);
    }

    [Fact]
    public void A_listener_removed_at_once_during_a_dispatch_is_not_called_any_more()
    {
        var second = Record("second");
        // This listener runs first and removes the one after it, so the running dispatch must
        // notice the removal before it gets there.
        _dispatcher.AddListener("M", _ => _dispatcher.RemoveListener("M", second, immediate: true), immediate: true);
        _dispatcher.AddListener("M", second, immediate: true);

        _dispatcher.SendMessage("M");

        Assert.Empty(_calls);
    }

    [Fact]
    public void The_latest_call_for_a_registration_wins()
    {
        var handler = Record("h");
        // The immediate removal cancels the queued add, and adding the same handler twice
        // registers it once. One send must therefore give one call, even after Update has worked
        // through the queue.
        _dispatcher.AddListener("M", handler, immediate: false);
        _dispatcher.RemoveListener("M", handler, immediate: true);
        _dispatcher.AddListener("M", handler, immediate: true);
        _dispatcher.AddListener("M", handler, immediate: true);
        _dispatcher.Update();

        _dispatcher.SendMessage("M");

        Assert.Equal(["h:M:"], _calls);
    }

    [Fact]
    public void Delayed_sends_go_out_at_the_first_update_after_their_due_scaled_time()
    {
        _dispatcher.AddListener("M", Record("l"), immediate: true);
        // At half speed a delay of 0.5 is due after 1 s of real time and a delay of 1 after 2 s.
        // "a" overtakes "b" because it is due earlier, while "b" and "c" are due together and keep
        // the order they were sent in.
        _clock.TimeScale = 0.5f;
        _dispatcher.SendMessageData("M", "b", 1f);
        _dispatcher.SendMessageData("M", "a", 0.5f);
        _dispatcher.SendMessageData("M", "c", 1f);

        _clock.Advance(0.9f); // 0.45 s of game time
        _dispatcher.Update();
        Assert.Empty(_calls);

        _clock.Advance(0.2f); // 0.55
        _dispatcher.Update();
        Assert.Equal(["l:M:a"], _calls);

        _clock.Advance(1f); // 1.05
        _dispatcher.Update();
        Assert.Equal(["l:M:a", "l:M:b", "l:M:c"], _calls);
    }

    /// <summary>
    /// An empty listener filter accepts every message, but a listener with a filter does not
    /// receive a message that has none.
    /// </summary>
    [Theory]
    [InlineData("", "", true)]
    [InlineData("", "grid", true)]
    [InlineData("grid", "grid", true)]
    [InlineData("grid", "", false)]
    [InlineData("grid", "aim", false)]
    public void A_filtered_listener_only_receives_messages_with_its_filter(string listenerFilter, string messageFilter, bool received)
    {
        _dispatcher.AddListener("M", listenerFilter, Record("l"), immediate: true);

        _dispatcher.SendMessageTo("M", messageFilter);

        Assert.Equal(received, _calls.Count == 1);
    }

    [Fact]
    public void Clear_all_drops_listeners_queued_registrations_and_delayed_messages()
    {
        _dispatcher.AddListener("M", Record("a"), immediate: true);
        _dispatcher.AddListener("M", Record("b"), immediate: false);
        _dispatcher.SendMessage("M", 0.1f);

        _dispatcher.ClearAll();
        // Registered after the clear for the same type as the delayed message, so it would record
        // that message if it had survived.
        _dispatcher.AddListener("M", Record("c"), immediate: true);
        _clock.Advance(1);
        _dispatcher.Update();
        _dispatcher.SendMessage("Other");

        Assert.Empty(_calls);
    }

    [Fact]
    public void A_failing_delayed_listener_is_logged_and_the_other_messages_still_go_out()
    {
        using var log = new LogCapture();
        _dispatcher.AddListener("Boom", _ => throw new InvalidCastException("bad payload"), immediate: true);
        _dispatcher.AddListener("Fine", Record("l"), immediate: true);
        _dispatcher.SendMessage("Boom", 0.1f);
        _dispatcher.SendMessage("Fine", 0.1f);

        _clock.Advance(1);
        // Update catches what a listener throws, logs it and goes on to the next due message. The
        // direct send at the end has a caller, so there the exception comes through.
        _dispatcher.Update();

        Assert.Equal(["l:Fine:"], _calls);
        Assert.Single(log.Matching("MessageDispatcher: listener failed type=\"Boom\""));
        Assert.Throws<InvalidCastException>(() => _dispatcher.SendMessage("Boom"));
    }

    [Fact]
    public void A_disposed_current_dispatcher_clears_the_static_access_point()
    {
        var other = new MessageDispatcher(_clock);
        MessageDispatcher.Current = _dispatcher;

        // Only the dispatcher that is Current clears the static on disposal; disposing another one
        // leaves it in place.
        other.Dispose();
        Assert.Same(_dispatcher, MessageDispatcher.Current);
        _dispatcher.Dispose();
        Assert.Null(MessageDispatcher.Current);
    }
}
