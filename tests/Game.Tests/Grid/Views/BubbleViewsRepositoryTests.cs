/*
 * Checks BubbleViewsRepository, which keeps views stacked in grid cells and finds them by id,
 * cell, type or neighbourhood. Views go in through Add or Insert and out through Remove; each
 * change updates the type totals of the level model and raises an event, and a removal also sends
 * a dispatcher message. The tests use FakeView to avoid building real scenes, and record events
 * and messages in one list to compare their order. The last test turns the stored views into a
 * separate field model.
 */
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Bubbles.Tests.Fixtures;
using Engine.Core;
using Engine.Maths;
using Engine.Messaging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Grid.Views;

/// <summary>A view without a scene behind it beyond a loose object: enough for the repository.</summary>
internal sealed class FakeView(GridItemId id, GridItemType type) : IBubbleView
{
    public GridItemId Id { get; } = id;
    public GridItemType Type { get; private set; } = type;
    public Rigidbody2D? RigidBody => null;
    public SceneObject SceneObject { get; } = new("fake");
    public Renderer? Renderer => null;
    public bool IsPopping => false;
#pragma warning disable CS0067 // the repository never raises a view's events
    public event Action<IBubbleView>? Destroying;
    public event Action? PoppingImportantPartFinished;
    public event PoppingEventHandler? Popping;
    public event PoppedEventHandler? Popped;
    public event GridItemTypeChangedDelegate? GridItemTypeChanged;
#pragma warning restore CS0067
    public void Pop(bool destroy, bool isForced) { }
    /// <summary>
    /// Changes the type without raising GridItemTypeChanged, so the repository can learn of it only
    /// by reading Type.
    /// </summary>
    public void ChangeGridItemType(GridItemType type) => Type = type;
    /// <summary>
    /// Gives the id and current type, such as 0:Blue, which is the text the event log is compared
    /// with.
    /// </summary>
    public override string ToString() => $"{Id}:{Type}";
}

public class BubbleViewsRepositoryTests : GridTestBase
{
    private readonly MessageDispatcher _dispatcher = new(new GameClock());
    private readonly BubbleLevelModel _model;
    private readonly BubbleViewsRepository _repo;
    private readonly List<string> _events = new();
    /// <summary>
    /// Starts at 0 for each test, so ids follow the order in which a test makes its views.
    /// </summary>
    private ulong _nextId;

    public BubbleViewsRepositoryTests()
    {
        _model = new BubbleLevelModel(_dispatcher);
        _repo = new BubbleViewsRepository(_model, _dispatcher);
        _repo.BubbleAdded += v => _events.Add($"added {v}");
        _repo.BubbleRemoved += v => _events.Add($"removed {v}");
        // Immediate delivery runs the listener during the send, with no dispatcher update needed,
        // so the message lands in the list in its true place among the events.
        _dispatcher.AddListener(GridMessages.BubbleViewRemovedFromGrid, m => _events.Add($"message {m.Data}"), immediate: true);
    }

    public override void Dispose()
    {
        _dispatcher.Dispose();
        base.Dispose();
    }

    private FakeView View(GridItemType type = Blue) => new(new GridItemId(_nextId++), type);

    private FakeView AddAt(int x, int y, GridItemType type = Blue)
    {
        var view = View(type);
        _repo.Add(view, new Vector2Int(x, y));
        return view;
    }

    /// <summary>
    /// Lists the types in a cell from bottom to top; an empty cell gives an empty string.
    /// </summary>
    private string Cell(int x, int y) => string.Join(",", _repo.Get(new Vector2Int(x, y)).Select(v => v.Type));

    [Fact]
    public void Add_goes_on_top_insert_at_its_index_and_cells_keep_their_creation_order()
    {
        // Column 3 is filled before column 1, so the key check below can tell creation order from
        // sorted order.
        AddAt(3, 0);
        AddAt(1, 0, Red);
        AddAt(1, 0, Cloud);
        _repo.Insert(View(Yellow), new Vector2Int(1, 0), 0);
        // Index 3 equals the count at this point, Yellow, Red and Cloud, and is allowed: it puts
        // the view on top.
        _repo.Insert(View(Snowflake), new Vector2Int(1, 0), 3);
        Assert.Equal("Yellow,Red,Cloud,Snowflake", Cell(1, 0));
        Assert.Equal(Snowflake, _repo.GetTop(new Vector2Int(1, 0))!.Type);
        Assert.Null(_repo.GetTop(new Vector2Int(2, 0)));
        Assert.Empty(_repo.Get(new Vector2Int(2, 0)));
        Assert.Equal([new Vector2Int(3, 0), new Vector2Int(1, 0)], _repo.GlobalStorage.Keys);
        Assert.Equal(4, _repo.GlobalStorage[new Vector2Int(1, 0)].Count);
        Assert.Equal("added 0:Blue", _events[0]);
        Assert.Equal(5, _events.Count);
    }

    [Fact]
    public void Refused_inserts_change_nothing()
    {
        var view = AddAt(0, 2);
        // A view already stored is refused at any other cell too, as one id has one coordinate.
        Assert.Throws<InvalidOperationException>(() => _repo.Add(view, new Vector2Int(0, 5)));
        // An empty cell accepts only index 0. The checks below make sure that neither refused call
        // left a cell, a row, a count or an event behind.
        Assert.Throws<ArgumentOutOfRangeException>(() => _repo.Insert(View(), new Vector2Int(0, 7), 1));
        Assert.Equal(2, _repo.GetMaxGridY());
        Assert.Single(_repo.GlobalStorage);
        Assert.Equal(1, _model.TypeTotals[Blue]);
        Assert.Single(_events);
    }

    [Fact]
    public void Removal_tells_listeners_then_sends_the_message_and_follows_the_current_type()
    {
        var view = AddAt(4, 1, Red);
        view.ChangeGridItemType(Green);
        _events.Clear();
        Assert.True(_repo.Remove(view.Id));
        Assert.Equal(["removed 0:Green", "message 0"], _events);
        // Adding counted one Red. Removal subtracts from the type the view has by then, so Red
        // stays at 1 and Green goes from 0 to -1.
        Assert.Equal(1, _model.TypeTotals[Red]);
        Assert.Equal(-1, _model.TypeTotals[Green]);
        Assert.False(_repo.TryGetCoordinate(view.Id, out _));
        Assert.Empty(_repo.GlobalStorage);

        _events.Clear();
        Assert.False(_repo.Remove(view.Id));
        Assert.False(_repo.Remove(new GridItemId(99)));
        Assert.Empty(_events);
    }

    [Fact]
    public void Lowest_row_follows_the_cells_that_empty()
    {
        // The ceiling sits in row -1, yet the lowest row is reported as 0, its smallest value.
        AddAt(0, -1, Ceiling);
        Assert.Equal(0, _repo.GetMaxGridY());
        AddAt(0, 0);
        // Row 5 gets two cells, one of them with two layers. It stays the lowest row until the
        // last of its three views is gone, then the answer drops past the empty row 4 to 3.
        var deep = AddAt(2, 5);
        var shared = AddAt(3, 5);
        var cover = AddAt(3, 5, Cloud);
        AddAt(1, 3);
        Assert.Equal(5, _repo.GetMaxGridY());
        _repo.Remove(deep.Id);
        Assert.Equal(5, _repo.GetMaxGridY());
        _repo.Remove(cover.Id);
        Assert.Equal(5, _repo.GetMaxGridY());
        _repo.Remove(shared.Id);
        Assert.Equal(3, _repo.GetMaxGridY());

        // A fresh repository, to show that removing its only view brings the lowest row from 4
        // back to 0.
        var repo = new BubbleViewsRepository(new BubbleLevelModel(_dispatcher), _dispatcher);
        var only = View();
        repo.Add(only, new Vector2Int(0, 4));
        repo.Remove(only.Id);
        Assert.Equal(0, repo.GetMaxGridY());
    }

    [Fact]
    public void Lookups_of_uncertain_ids_answer_none_and_coordinates_of_unknown_ids_fail()
    {
        var a = AddAt(0, 0);
        var b = AddAt(5, 2, Red);
        var missing = new GridItemId(77);
        Assert.Equal([a, null, b], _repo.Get([a.Id, missing, b.Id]));
        // Answers line up with the ids asked for. A missing id yields (0, 0), the same as the real
        // cell of the first view, so callers must check the flag.
        Assert.Equal([(true, new Vector2Int(0, 0)), (false, new Vector2Int(0, 0)), (true, new Vector2Int(5, 2))],
            _repo.TryGetCoordinates([a.Id, missing, b.Id]));
        Assert.Null(_repo.Get(missing));
        Assert.Contains("GridItemId=\"77\"", Assert.Throws<KeyNotFoundException>(() => _repo.GetCoordinate(missing)).Message);
        Assert.Throws<KeyNotFoundException>(() => _repo.GetNeighborGridItems(missing));
        Assert.Equal([b], _repo.GetByType(Red));
    }

    [Fact]
    public void Neighbours_come_in_neighbour_order_and_walks_survive_removals()
    {
        var centre = AddAt(2, 2);
        var upperLeft = AddAt(1, 1, Red);
        var right = AddAt(3, 2, Yellow);
        AddAt(3, 2, Cloud);
        var neighbours = _repo.GetNeighborGridItems(centre.Id);
        // There is one list per direction, empty ones included, so an index stands for a
        // direction: here 0 is upper left and 3 is right, with its layers kept from bottom to top.
        Assert.Equal(6, neighbours.Count);
        Assert.Equal([upperLeft], neighbours[0]);
        Assert.Equal("Yellow,Cloud", string.Join(",", neighbours[3].Select(v => v.Type)));
        Assert.All(new[] { 1, 2, 4, 5 }, i => Assert.Empty(neighbours[i]));

        // A caller may take views out while walking what it was given.
        foreach (var view in _repo.Get(new Vector2Int(3, 2))) _repo.Remove(view.Id);
        foreach (var view in _repo.GetByType(Blue)) _repo.Remove(view.Id);
        // Cells whose last view is removed disappear from the storage, which leaves only the red
        // one.
        Assert.Equal([new Vector2Int(1, 1)], _repo.GlobalStorage.Keys);
        _ = right;
    }

    [Fact]
    public void The_model_built_from_the_views_leaves_out_the_ceiling_and_keeps_layers_and_ids()
    {
        AddAt(0, -1, Ceiling);
        AddAt(1, -1, Ceiling);
        var blue = AddAt(0, 0);
        var cloud = AddAt(0, 0, Cloud);
        var red = AddAt(2, 0, Red);
        var model = BubblesUtils.CreateGameField(Settings, _repo);
        // In the picture a plus joins the layers of a cell and a dot is an empty cell. The ceiling
        // views are absent here and from the ids below.
        Assert.Equal("B+Cloud . R", GridPicture.Render(model));
        Assert.Equal([blue.Id, cloud.Id, red.Id], model.GetGridItems().Select(i => i.GridItemId));

        // The model is a copy: later changes to the views do not reach it.
        red.ChangeGridItemType(Green);
        _repo.Remove(blue.Id);
        Assert.Equal("B+Cloud . R", GridPicture.Render(model));
    }
}
