/*
 * Checks MessageDispatcherEx, a static layer over MessageDispatcher.Current that accepts enum
 * values as message types, handlers without arguments, and lists of types. The constructor
 * installs a dispatcher as Current, driven by a clock the tests advance by hand, and Dispose
 * clears that static again. Tests register through the static class, send through it or through
 * the dispatcher, and compare the entries collected in _calls. Update is the step at which queued
 * adds and removals take effect and due delayed messages go out, so its place in a test matters.
 */
using Bubbles.Toolkit;
using Engine.Core;
using Engine.Messaging;

namespace Bubbles.Tests.Toolkit.Messages
{
    public enum ChargeableEvents { ShooterBubbleConsumed, Charged }

    /// <summary>
    /// Shares a member name with ChargeableEvents, so a key built from the member name alone would
    /// mix up the two enums.
    /// </summary>
    public enum OtherEvents { ShooterBubbleConsumed }
}

namespace Bubbles.Tests.Toolkit
{
    using Bubbles.Tests.Toolkit.Messages;

    public sealed class MessageDispatcherExTests : IDisposable
    {
        private readonly GameClock _clock = new();
        /// <summary>
        /// Not readonly because one test swaps in a second dispatcher; Dispose then releases
        /// whichever one the field holds.
        /// </summary>
        private MessageDispatcher _dispatcher;
        private readonly List<string> _calls = new();

        public MessageDispatcherExTests()
        {
            _dispatcher = new MessageDispatcher(_clock);
            MessageDispatcher.Current = _dispatcher;
        }

        public void Dispose()
        {
            _dispatcher.Dispose();
            MessageDispatcher.Current = null;
        }

        /// <summary>
        /// Delegates compare equal when target and method match, so two instances give different
        /// keys even though both use OnMessage.
        /// </summary>
        private sealed class Listener(string name, List<string> calls)
        {
            public void OnMessage() => calls.Add(name);
        }

        /// <summary>
        /// Every call captures its own name and so returns a delegate that equals no earlier one.
        /// Keep the result in a variable when the same handler has to be removed later. A null Data
        /// prints as nothing, which gives entries such as "h:A:".
        /// </summary>
        private MessageHandler Record(string name) => m => _calls.Add($"{name}:{m.Type}:{m.Data}");

        public static TheoryData<string, string> Keys => new()
        {
            { MessageDispatcherEx.ToMessageName(ChargeableEvents.ShooterBubbleConsumed), "Bubbles.Tests.Toolkit.Messages.ChargeableEvents:ShooterBubbleConsumed" },
            { MessageDispatcherEx.ToMessageName(ChargeableEvents.Charged), "Bubbles.Tests.Toolkit.Messages.ChargeableEvents:Charged" },
            { MessageDispatcherEx.ToMessageName(OtherEvents.ShooterBubbleConsumed), "Bubbles.Tests.Toolkit.Messages.OtherEvents:ShooterBubbleConsumed" },
        };

        [Theory]
        [MemberData(nameof(Keys))]
        public void ToMessageName_IsTheFullEnumNameAndMember(string key, string expected) => Assert.Equal(expected, key);

        [Fact]
        public void NoArgumentListener_SameMethodOnSameObjectIsOneKey()
        {
            var a = new Listener("a", _calls);
            var otherA = new Listener("a2", _calls);
            MessageDispatcherEx.AddListener("Popped", a.OnMessage);
            MessageDispatcherEx.AddListener("Popped", otherA.OnMessage); // same method, other object: another key

            // A new delegate object around the same target and method still equals the recorded
            // one, so the add is refused by value and not by reference.
            var duplicate = Assert.Throws<ArgumentException>(() => MessageDispatcherEx.AddListener("Popped", new NoArgumentsMessageHandler(a.OnMessage)));
            Assert.Contains("messageType=\"Popped\"", duplicate.Message);
            // No Update has run, so these listeners were active at once. The payload 12 is
            // dropped, and the single "a" shows that the refused add left no second registration.
            _dispatcher.SendMessageData("Popped", 12);
            Assert.Equal(["a", "a2"], _calls);

            MessageDispatcherEx.RemoveListener("Popped", new NoArgumentsMessageHandler(a.OnMessage));
            MessageDispatcherEx.RemoveListener("Popped", a.OnMessage); // no longer recorded: nothing
            _calls.Clear();
            _dispatcher.SendMessage("Popped");
            Assert.Equal(["a2"], _calls);

            // The log is not cleared here, so "a" lands behind the earlier "a2".
            MessageDispatcherEx.AddListener("Dropped", a.OnMessage);
            _dispatcher.SendMessage("Dropped");
            Assert.Equal(["a2", "a"], _calls);
        }

        [Fact]
        public void NoArgumentListener_ListensToSeveralTypesAndIsRemovedPerType()
        {
            var a = new Listener("a", _calls);
            MessageDispatcherEx.AddListener("Popped", a.OnMessage);
            MessageDispatcherEx.AddListener("Dropped", a.OnMessage);

            MessageDispatcherEx.RemoveListener("Popped", a.OnMessage);
            _dispatcher.SendMessage("Popped");
            _dispatcher.SendMessage("Dropped");

            Assert.Equal(["a"], _calls);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void NoArgumentRecords_EndWithTheDispatcher(bool replaceDispatcher)
        {
            var a = new Listener("a", _calls);
            MessageDispatcherEx.AddListener("Popped", a.OnMessage);
            if (replaceDispatcher)
            {
                _dispatcher.Dispose();
                // The field is reassigned along with Current so that Dispose cleans up the new
                // dispatcher; the old one has already been disposed.
                _dispatcher = new MessageDispatcher(_clock);
                MessageDispatcher.Current = _dispatcher;
            }
            else _dispatcher.ClearAll();

            // This add would throw as a duplicate if the record of the first one had outlived the
            // dispatcher's listeners. The single "a" afterwards shows that the old registration is
            // gone too.
            MessageDispatcherEx.AddListener("Popped", a.OnMessage);
            _dispatcher.SendMessage("Popped");

            Assert.Equal(["a"], _calls);
        }

        [Fact]
        public void DuringDispatch_EnumListenerWaitsForTheUpdate_NoArgumentListenerIsAtOnce()
        {
            var late = new Listener("late", _calls);
            // Needs immediate: true, since a queued listener would miss the "Start" message sent
            // before any Update.
            _dispatcher.AddListener("Start", _ =>
            {
                MessageDispatcherEx.AddListener(ChargeableEvents.Charged, Record("enum"));
                MessageDispatcherEx.AddListener("Next", late.OnMessage);
            }, immediate: true);

            _dispatcher.SendMessage("Start");
            // The enum listener is still queued at this point, so this message reaches nobody, and
            // the later Update does not replay it: the final list holds just the entry with 7.
            MessageDispatcherEx.SendMessage(ChargeableEvents.Charged);
            _dispatcher.SendMessage("Next");
            Assert.Equal(["late"], _calls);

            _dispatcher.Update();
            MessageDispatcherEx.SendMessageData(ChargeableEvents.Charged, 7);
            Assert.Equal(["late", "enum:Bubbles.Tests.Toolkit.Messages.ChargeableEvents:Charged:7"], _calls);
        }

        [Fact]
        public void EnumListener_RemovalWaitsForTheUpdate_DelayedSendsFollowGameTime()
        {
            var handler = Record("enum");
            MessageDispatcherEx.AddListener(ChargeableEvents.Charged, handler);
            _dispatcher.Update();

            // The third argument delays delivery by 0.5 s of clock time. The first Update comes at
            // 0.05 s and delivers nothing; ten more steps bring the clock to about 0.55 s, past
            // the due time, and the next Update delivers.
            MessageDispatcherEx.SendMessageData(ChargeableEvents.Charged, 1, 0.5f);
            _clock.Advance(0.05f);
            _dispatcher.Update();
            Assert.Empty(_calls);
            for (var i = 0; i < 10; i++) _clock.Advance(0.05f);
            _dispatcher.Update();
            Assert.Single(_calls);

            MessageDispatcherEx.RemoveListener(ChargeableEvents.Charged, handler);
            // The removal is still queued, so the handler hears this message and the count reaches
            // 2. After the Update below, the same send adds nothing.
            MessageDispatcherEx.SendMessage(ChargeableEvents.Charged);
            Assert.Equal(2, _calls.Count);
            _dispatcher.Update();
            MessageDispatcherEx.SendMessage(ChargeableEvents.Charged);
            MessageDispatcherEx.SendMessage(OtherEvents.ShooterBubbleConsumed);
            Assert.Equal(2, _calls.Count);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void AddAndRemoveListeners_ActUnderEveryType(bool immediate)
        {
            var handler = Record("h");
            string[] types = ["A", "B", "C"];
            MessageDispatcherEx.AddListeners(types, handler, immediate);
            if (!immediate)
            {
                // Without immediate, sends before the Update find no listener, which proves that
                // the adds were queued under each of the three types.
                foreach (var type in types) _dispatcher.SendMessage(type);
                Assert.Empty(_calls);
                _dispatcher.Update();
            }
            foreach (var type in types) _dispatcher.SendMessage(type);
            Assert.Equal(["h:A:", "h:B:", "h:C:"], _calls);

            // "B" is left out, so the same handler must stay registered there while it leaves the
            // other two types.
            MessageDispatcherEx.RemoveListeners(["A", "C"], handler, immediate);
            if (!immediate) _dispatcher.Update();
            _calls.Clear();
            foreach (var type in types) _dispatcher.SendMessage(type);
            Assert.Equal(["h:B:"], _calls);
        }

        [Fact]
        public void WithoutDispatcher_AddsFailAndRemovesDoNothing()
        {
            // Adds and sends throw InvalidOperationException when no dispatcher is current, while
            // removals return quietly, so clean-up code may run after Current was cleared. Dispose
            // still works here because it goes through the field.
            MessageDispatcher.Current = null;
            var a = new Listener("a", _calls);

            Assert.Throws<InvalidOperationException>(() => MessageDispatcherEx.AddListener("Popped", a.OnMessage));
            Assert.Throws<InvalidOperationException>(() => MessageDispatcherEx.SendMessage(ChargeableEvents.Charged));
            MessageDispatcherEx.RemoveListener("Popped", a.OnMessage);
            MessageDispatcherEx.RemoveListener(ChargeableEvents.Charged, Record("x"));
            MessageDispatcherEx.RemoveListeners(["Popped"], Record("x"), true);
        }
    }
}
