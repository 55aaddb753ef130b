/*
 * Checks the life of a single BubbleView: creation by its factory, popping, type changes, and the
 * helpers that spawn or draw something at its position. A normal pop raises Popping and hands its
 * listeners two milestones, popped and important part, each of which can be locked to delay it.
 * NewView subscribes to the resulting events and writes them to one list, so the tests compare
 * order as a joined string. Only the container and that list are per test; the settings are
 * shared.
 */
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Tests.Fixtures;
using Engine.Container;
using Engine.Logging;
using Engine.Scenes;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Grid.Views;

public class BubbleViewTests : GridTestBase
{
    // Plain looks without the built-in pop animation, which would hold every pop until its tween has played.
    private static readonly BubbleGameSettings Shipped = TestSettings.Create(bubbles:
        new[] { Blue, Red, Cloud, GolemClosed }.Select(t => new BubbleSettings(t, Engine.Rendering.Color.White, 3, BubbleLook.Plain, 1f)));
    private readonly DiContainer _container = new();
    /// <summary>
    /// Events in the order they were raised, from all views a test makes with NewView. A test using
    /// several views clears it in between.
    /// </summary>
    private readonly List<string> _events = new();

    public BubbleViewTests() => _container.Build();

    public override void Dispose()
    {
        _container.Dispose();
        base.Dispose();
    }

    private BubbleView NewView(GridItemType type = Blue, GridItemId? id = null)
    {
        var view = new BubbleView.Factory(Shipped, _container).Create(type, id);
        view.PoppingImportantPartFinished += () => _events.Add("important");
        view.Popped += (_, forced) => _events.Add(forced ? "popped forced" : "popped");
        view.Destroying += _ => _events.Add("destroying");
        return view;
    }

    [Fact]
    public void Factory_builds_the_type_from_its_settings_with_the_given_or_a_new_id()
    {
        // Restarts the id counter, so the first view without a given id gets 0 whatever ran
        // before.
        GridItemIdFactory.Init();
        var fresh = NewView(Cloud);
        var given = NewView(Red, new GridItemId(41));
        Assert.Equal(new GridItemId(0), fresh.Id);
        Assert.Equal(Cloud, fresh.Type);
        Assert.Same(Shipped.GetBubbleSettingsByType(Cloud), fresh.Settings);
        Assert.Equal(new GridItemId(41), given.Id);
        Assert.NotNull(given.RigidBody);
        Assert.Same(given.RigidBody, given.RigidBody);
        Assert.NotNull(given.Renderer);
        Assert.Equal("Bubble", given.SceneObject.Tag);
        Assert.Equal(10, given.SceneObject.Layer);

        // The two failures are told apart: no settings entry for the type gives
        // KeyNotFoundException, while an entry without a look gives InvalidOperationException.
        var noSettings = new BubbleView.Factory(TestSettings.Create(), _container);
        Assert.Contains("type=\"Blue\"", Assert.Throws<KeyNotFoundException>(() => noSettings.Create(Blue, null)).Message);
        var noTemplate = new BubbleView.Factory(TestSettings.Create(bubbles: [new BubbleSettings(Blue, default, 3)]), _container);
        Assert.Throws<InvalidOperationException>(() => noTemplate.Create(Blue, null));
    }

    [Theory]
    [InlineData(false, "popped forced")]
    [InlineData(true, "popped forced,destroying")]
    public void A_forced_pop_completes_at_once_without_popping(bool destroy, string expected)
    {
        var view = NewView();
        // Added only to show its absence: neither this event nor the important part appears in the
        // expected strings, as a forced pop goes straight to Popped.
        view.Popping += (_, _, _) => _events.Add("popping");
        view.Pop(destroy, isForced: true);
        Assert.Equal(expected, string.Join(",", _events));
        Assert.False(view.IsPopping);
        Assert.Equal(!destroy, SceneObject.Exists(view.SceneObject));
    }

    [Fact]
    public void Without_listeners_both_milestones_pass_before_pop_returns_important_part_first()
    {
        var view = NewView();
        // Nobody subscribes to Popping, so no lock is taken and the whole sequence runs inside
        // this call.
        view.Pop(destroy: true, isForced: false);
        Assert.Equal("important,popped,destroying", string.Join(",", _events));
        Assert.False(SceneObject.Exists(view.SceneObject));
    }

    [Fact]
    public void Listeners_hold_each_milestone_until_they_release_it()
    {
        var view = NewView();
        IDisposable? hold = null;
        // Locks only the important part. The popped milestone then passes first, which reverses
        // the usual order and shows that the two do not wait for each other.
        view.Popping += (_, _, important) => hold = important.Lock();
        view.Pop(destroy: false, isForced: false);
        Assert.Equal("popped", string.Join(",", _events));
        // IsPopping ends with the popped milestone, even while the important part is still held.
        Assert.False(view.IsPopping);
        hold!.Dispose();
        Assert.Equal("popped,important", string.Join(",", _events));

        var held = NewView();
        IDisposable? holdPop = null;
        held.Popping += (_, popped, _) => holdPop = popped.Lock();
        // The list still holds the first view's events, so it is emptied before the second view
        // pops.
        _events.Clear();
        held.Pop(destroy: false, isForced: false);
        Assert.True(held.IsPopping);
        holdPop!.Dispose();
        Assert.False(held.IsPopping);
        Assert.Equal("important,popped", string.Join(",", _events));
    }

    [Fact]
    public void A_cancelled_pop_stays_popping_and_a_throwing_listener_still_releases_both()
    {
        var cancelled = NewView();
        // Cancelling is not releasing: Popped and Destroying do not follow, the object stays
        // despite destroy being true, and the view remains popping. The important part has its own
        // milestone and still finishes.
        cancelled.Popping += (_, popped, _) => popped.Cancel();
        cancelled.Pop(destroy: true, isForced: false);
        Assert.True(cancelled.IsPopping);
        Assert.True(SceneObject.Exists(cancelled.SceneObject));
        Assert.Equal("important", string.Join(",", _events));

        _events.Clear();
        var throwing = NewView();
        throwing.Popping += (_, _, _) => throw new InvalidOperationException("listener");
        // The exception reaches the caller of Pop, but both milestones are completed on the way
        // out, so the view does not hang in its popping state.
        Assert.Equal("listener", Assert.Throws<InvalidOperationException>(() => throwing.Pop(false, false)).Message);
        Assert.Equal("important,popped", string.Join(",", _events));
    }

    [Fact]
    public void A_second_pop_while_popping_is_logged_and_ignored()
    {
        var view = NewView();
        var popping = 0;
        IDisposable? hold = null;
        view.Popping += (_, popped, _) =>
        {
            popping++;
            // Keeps the first lock only. The right side is not evaluated once hold is set, so a
            // wrongly repeated Popping would raise the counter without taking another lock.
            hold ??= popped.Lock();
        };
        view.Pop(destroy: false, isForced: false);
        view.Pop(destroy: false, isForced: false);
        // Even a forced pop is refused while one is running, and its destroy flag is dropped with
        // it: after the release the object still exists, as the first pop asked for.
        view.Pop(destroy: true, isForced: true);
        Assert.Equal(1, popping);
        Assert.Equal(2, LogSink.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "BubbleView: Blue already popping"));
        hold!.Dispose();
        Assert.Equal("important,popped", string.Join(",", _events));
        Assert.True(SceneObject.Exists(view.SceneObject));
    }

    [Fact]
    public void Type_changes_are_told_even_when_unchanged_and_keep_the_first_settings()
    {
        var view = NewView(GolemClosed);
        var changes = new List<(GridItemType, GridItemType)>();
        view.GridItemTypeChanged += (from, to) => changes.Add((from, to));
        view.ChangeGridItemType(GolemOpened);
        // The same type again still raises the event, as the pair with two equal types shows.
        // GolemOpened has no entry in these settings, so a type change does not depend on one.
        view.ChangeGridItemType(GolemOpened);
        Assert.Equal([(GolemClosed, GolemOpened), (GolemOpened, GolemOpened)], changes);
        Assert.Equal(GolemOpened, view.Type);
        Assert.Equal(GolemClosed, view.Settings.Type);
    }

    [Fact]
    public void Popped_spawner_places_its_template_where_the_view_popped()
    {
        var view = NewView();
        view.Transform.Position = new(1f, 2f, 0f);
        var spawned = new List<SceneObject>();
        var spawner = view.SceneObject.AddComponent<OnBubblePoppedSpawner>();
        spawner.PrefabToSpawn = new Template("burst", () =>
        {
            // Each created object is recorded, so the test can check that exactly one was spawned.
            var o = new SceneObject("burst");
            spawned.Add(o);
            return o;
        });
        // Forced, so that Popped, which the spawner reacts to, is raised before the call returns.
        view.Pop(destroy: false, isForced: true);
        Assert.Equal(new System.Numerics.Vector3(1f, 2f, 0f), Assert.Single(spawned).Transform.Position);
        // Without a parent the spawned object does not go away with the view's hierarchy.
        Assert.Null(spawned[0].Transform.Parent);
    }

    [Fact]
    public void Debug_views_keep_the_size_they_were_made_with_and_follow_the_position()
    {
        var first = BubbleDebugUtil.DrawColliderBubbleAtSamePosition(new System.Numerics.Vector3(1f, 2f, 5f), 1f);
        // The second call reuses the object: scale 2 is ignored and the first size stays. Only x
        // and y follow the position, z being set to -1 in place of 5, and the label shows x and y
        // with two decimals.
        var again = BubbleDebugUtil.DrawColliderBubbleAtSamePosition(new System.Numerics.Vector3(-1.5f, 0.25f, 5f), 2f);
        Assert.Same(first, again);
        Assert.Equal("_colliderBubbleDebugView", again.Name);
        Assert.Equal(System.Numerics.Vector3.One, again.Transform.LocalScale);
        Assert.Equal(new System.Numerics.Vector3(-1.5f, 0.25f, -1f), again.Transform.Position);
        Assert.Equal("(-1.50, 0.25)", again.GetComponentInChildren<Engine.Rendering.TextRenderer>()!.Text);
        // Destroying it also forces the next call to make a new object, as a destroyed one must
        // not be handed out again.
        SceneObject.Destroy(again);
        Assert.NotSame(again, BubbleDebugUtil.DrawColliderBubbleAtSamePosition(default, 2f));
    }
}
