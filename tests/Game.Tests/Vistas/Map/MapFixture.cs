/*
 * Builds the objects the map tests share from the content shipped beside the test binary. A run
 * parses the map and wires model, views, camera and presenter over one preferences store; Start
 * then runs the presenter, so a test puts choices and stored values in place between the two. The
 * task helpers insist that a step ended within the call, and the scripted pointer reports whatever
 * input a test sets.
 */
using System.Numerics;
using Bubbles.Vistas;
using Bubbles.Vistas.Map;
using Engine.Input;
using Engine.Prefs;
using Engine.Rendering;

namespace Bubbles.Tests.Vistas.Map;

/// <summary>The shipped season and its map, built into objects over a preferences store, the way a lobby start does.</summary>
public sealed class MapRun
{
    public static readonly string Directory = Path.Combine(AppContext.BaseDirectory, VistasContentLoader.RelativeDirectory);
    /// <summary>
    /// Loaded once, on first use, and shared by the runs, so a test must not change it; the map
    /// itself is parsed anew for each run.
    /// </summary>
    private static readonly Lazy<VistasContent> Shipped = new(() => VistasContentLoader.LoadDirectory(Directory).Content!);

    public MapRun(IPreferences prefs)
    {
        Prefs = prefs;
        Content = Shipped.Value;
        Map = MapContentLoader.Parse(File.ReadAllText(Path.Combine(Directory, MapContentLoader.FileName)), Content.Tasks).Content!;
        var tasks = new TasksModel(Content.Tasks);
        tasks.Initialize();
        Model = new VistasModel(prefs, Content.Seasons, new SeasonsRepository(Content.Seasons, tasks), tasks);
        Root = VistasMapBuilder.Build(Map, Content.Tasks);
        Camera = MapCameraInstaller.CreateMainCamera(Map.Camera);
        Models = new TaskMapItemModelsRepository(prefs);
        Views = new VistasMapItemViewsRepository();
        Presenter = new VistasMapContainerItemsPresenter(Root, Model, Models, Views, Camera);
    }

    public IPreferences Prefs { get; }
    public VistasContent Content { get; }
    public MapContent Map { get; }
    public VistasModel Model { get; }
    public VistasMapRoot Root { get; }
    public Camera Camera { get; }
    public TaskMapItemModelsRepository Models { get; }
    public VistasMapItemViewsRepository Views { get; }
    public VistasMapContainerItemsPresenter Presenter { get; }

    /// <summary>
    /// Initialization must finish inside the call, or Done fails the test. Returning the run lets a
    /// test chain Shown straight after the start.
    /// </summary>
    public MapRun Start()
    {
        Presenter.InitializeAsync(CancellationToken.None).Done();
        return this;
    }

    /// <summary>The names of the items shown now, in map order.</summary>
    public List<string> Shown() => Root.GetComponentsInChildren<TaskMapItemView>(includeInactive: true)
        .Where(v => v.SceneObject.ActiveInHierarchy).Select(v => v.SceneObject.Name).ToList();

    /// <summary>
    /// Single throws when a name is missing or used twice, so item names must stay unique across
    /// the map's locations.
    /// </summary>
    public Guid ItemId(string name) => Map.Locations.SelectMany(l => l.AllItems).Single(i => i.Name == name).Id;
}

public static class TaskDone
{
    /// <summary>The map's steps without animations end inside the call.</summary>
    public static void Done(this Task task) => Assert.True(task.IsCompletedSuccessfully, $"not done: {task.Status}");

    /// <summary>
    /// The status is checked before Result is read, so an unfinished task fails the test instead of
    /// blocking it.
    /// </summary>
    public static T Done<T>(this Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"not done: {task.Status}");
        return task.Result;
    }
}

/// <summary>A pointer and touches set by the test, frame by frame.</summary>
public sealed class ScriptedMapPointer : IMapPointerInput
{
    public bool HasMouse { get; set; } = true;
    public Vector2 PointerPosition { get; set; }
    public bool Down { get; set; }
    public bool Held { get; set; }
    public bool Up { get; set; }
    public float ScrollDelta { get; set; }
    public List<Touch> Touches { get; } = new();

    /// <summary>
    /// Only button 0 answers. The flags stay as they were set, so a test clears Down and Up itself
    /// before the next frame.
    /// </summary>
    public bool GetMouseButtonDown(int button) => button == 0 && Down;
    public bool GetMouseButton(int button) => button == 0 && Held;
    public bool GetMouseButtonUp(int button) => button == 0 && Up;
    public int TouchCount => Touches.Count;
    public Touch GetTouch(int index) => Touches[index];
}
