/*
 * Turns map content into scene objects and registers the map's services with the container.
 * VistasMapBuilder.Build makes one "Map" object holding the ground, the gestures with their four
 * edge markers, and an "Items" branch with one object per location. MapInstaller binds the map
 * root to a factory that calls Build on first resolve, and its gestures binding goes through that
 * root, so both come from the same map. MapCameraInstaller supplies the world camera, which the
 * root's factory looks up by id and hands to the gestures.
 */
using System.Numerics;
using Bubbles.UI;
using Engine.Container;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.Vistas.Map;

/// <summary>Builds the map's scene objects from its content: the ground, every location with its items, the gestures.</summary>
public static class VistasMapBuilder
{
    public const string ItemsLayer = "Default";

    /// <summary>
    /// Null input or blocker is passed to the gestures as it is. The gestures' Cam is left unset
    /// here, so the caller has to assign it, as MapInstaller does.
    /// </summary>
    public static VistasMapRoot Build(MapContent content, ITasksRepository tasks, IMapPointerInput? input = null, Bubbles.Toolkit.IUiPointerBlocker? blocker = null)
    {
        var map = new SceneObject("Map");
        var root = map.AddComponent<VistasMapRoot>();
        map.AddComponent<VistasMap>();

        var ground = new SceneObject("Ground", map.Transform).AddComponent<SpriteRenderer>();
        ground.Sprite = MapArt.GroundSprite;
        ground.Size = content.GroundSize;
        ground.Transform.LocalPosition = new Vector3(content.GroundAt, 0f);
        ground.SortingLayerName = "Background";

        var cam = content.Camera;
        var gestures = new SceneObject("Gestures", map.Transform).AddComponent<MapGestures>();
        // Each marker carries one edge of the camera's range, on one axis; its other coordinate is
        // just 0.
        gestures.Left = Marker(map, "Left", new Vector2(cam.Left, 0f));
        gestures.Right = Marker(map, "Right", new Vector2(cam.Right, 0f));
        gestures.Bottom = Marker(map, "Bottom", new Vector2(0f, cam.Bottom));
        gestures.Top = Marker(map, "Top", new Vector2(0f, cam.Top));
        gestures.CamMinSize = cam.MinSize;
        gestures.MaxDistanceForTap = content.Gestures.MaxDistanceForTap;
        gestures.MaxDurationForTap = content.Gestures.MaxDurationForTap;
        gestures.MouseScrollSpeed = content.Gestures.MouseScrollSpeed;
        gestures.Input = input;
        gestures.PointerBlocker = blocker;

        var items = new SceneObject("Items", map.Transform);
        root.MapRoot = items.Transform;
        // Grouping first lets the first task win when an ID repeats; ToDictionary alone would
        // throw on the duplicate. A location whose task is not found gets a null TaskConfig.
        var byId = tasks.Tasks.GroupBy(t => t.ID).ToDictionary(g => g.Key, g => g.First());
        foreach (var location in content.Locations) BuildLocation(items.Transform, location, byId.GetValueOrDefault(location.TaskId));
        return root;
    }

    private static Transform Marker(SceneObject map, string name, Vector2 at)
    {
        var marker = new SceneObject(name, map.Transform);
        marker.Transform.LocalPosition = new Vector3(at, 0f);
        return marker.Transform;
    }

    /// <summary>
    /// Order matters: the effects object must exist before the items that refer to it, and the
    /// default and choices must be assigned before the reset that shows the default.
    /// </summary>
    private static void BuildLocation(Transform parent, MapLocationData data, ITaskConfig? task)
    {
        var obj = new SceneObject(data.Name, parent);
        var location = obj.AddComponent<TaskMapItemsContainer>();
        location.TaskConfig = task;
        location.LookAtSize = data.LookAtSize;
        // Without an anchor in the data, the container's Anchor falls back to its first item's
        // transform, then to its own.
        if (data.Anchor is { } anchor)
        {
            var a = new SceneObject("Anchor", obj.Transform);
            a.Transform.LocalPosition = new Vector3(anchor, 0f);
            location.AnchorTransform = a.Transform;
        }
        // One effects object serves all items of the location, choices and extras included, but
        // its place and extent come from the default item alone.
        var fx = new SceneObject("Fx", obj.Transform).AddComponent<MapItemFx>();
        fx.Transform.LocalPosition = new Vector3(data.Default.At, 0f);
        fx.Extent = Extent(data.Default);

        location.DefaultItem = BuildItem(obj.Transform, data.Default, fx);
        var choices = data.Choices.Select(c => BuildItem(obj.Transform, c, fx)).ToList();
        // With fewer than three choices the remaining slots become null, and ChildrenMapItems
        // leaves those out.
        location.ChoiceOne = choices.ElementAtOrDefault(0);
        location.ChoiceTwo = choices.ElementAtOrDefault(1);
        location.ChoiceThree = choices.ElementAtOrDefault(2);
        // Extras are not among the container's ChildrenMapItems, so neither the reset nor a later
        // choice toggles them; their visibility is set here from the data.
        foreach (var extra in data.Extras) BuildItem(obj.Transform, extra, fx).SceneObject.SetActive(extra.Visible);
        location.ResetToDefault();
    }

    /// <summary>
    /// Gives the size of a box centred on the item that covers its parts. The offset counts twice
    /// because the box grows on both sides: a part 2 units wide at offset 0.5 reaches 1.5 from the
    /// centre, so the width is 3. Unknown looks are skipped, and an item with nothing to measure
    /// gets 1 by 1.
    /// </summary>
    private static Vector2 Extent(MapItemData item)
    {
        var size = Vector2.Zero;
        foreach (var part in item.Parts)
            if (MapArt.Looks.TryGetValue(part.Look, out var art))
                size = Vector2.Max(size, new Vector2(art.Width, art.Height) / MapArt.ItemPixelsPerUnit * part.Scale + Vector2.Abs(part.Offset) * 2f);
        return size == Vector2.Zero ? new Vector2(1f, 1f) : size;
    }

    private static TaskMapItemView BuildItem(Transform parent, MapItemData data, MapItemFx fx)
    {
        var obj = new SceneObject(data.Name, parent);
        // Built hidden, so that no look is painted before the item is first shown.
        obj.SetActive(false);
        obj.Transform.LocalPosition = new Vector3(data.At, 0f);
        var view = obj.AddComponent<TaskMapItemView>();
        // Stored as text; the view's ID property parses it back and throws when it cannot.
        view.Id = VistasIds.Text(data.Id);
        var player = obj.AddComponent<TaskMapItemViewAnimationPlayer>();
        view.AnimationPlayer = player;
        player.Animations[TaskMapItemViewAnimationType.Show] = Effect(obj, data.Effects.Show, fx);
        player.Animations[TaskMapItemViewAnimationType.Hide] = Effect(obj, data.Effects.Hide, fx);
        foreach (var (name, kind) in data.Effects.Custom) player.CustomAnimations[name] = Effect(obj, kind, fx);
        // ScaleSize is an absolute target, not a factor on the current scale. Items without
        // preview data keep a null PreviewAnimation, and playing their preview completes at once.
        if (data.Effects.Preview is { } preview)
        {
            var pulse = obj.AddComponent<ZoomOutZoomInVistasMapItemAnimation>();
            pulse.Target = obj.Transform;
            pulse.ScaleSize = new Vector3(preview.Scale, preview.Scale, 1f);
            pulse.ZoomOutDurationSec = preview.OutSeconds;
            pulse.ZoomInDurationSec = preview.InSeconds;
            view.PreviewAnimation = pulse;
        }
        // Paint order comes from height: with no offset, an item at Y -2 gives 80 and one at Y 1
        // gives -40. Adding the part's index puts later parts over earlier ones at the same
        // height. One step equals 0.025 units, so a high index can outweigh a small difference in
        // height.
        for (var i = 0; i < data.Parts.Count; i++)
        {
            var part = data.Parts[i];
            // Every part's look must be present in MapArt.Looks here, whereas Extent tolerates a
            // missing one.
            var art = MapArt.Looks[part.Look];
            var p = new SceneObject(part.Look, obj.Transform);
            p.Transform.LocalPosition = new Vector3(part.Offset, 0f);
            var renderer = p.AddComponent<SpriteRenderer>();
            renderer.Size = new Vector2(art.Width, art.Height) / MapArt.ItemPixelsPerUnit * part.Scale;
            renderer.FlipX = part.Flip;
            renderer.SortingLayerName = ItemsLayer;
            // Nearer the bottom of the map is nearer the eye.
            renderer.SortingOrder = (int)MathF.Round(-(data.At.Y + part.Offset.Y) * 40f) + i;
            p.AddComponent<SpriteLazyLoader>().Look = part.Look;
        }
        return view;
    }

    /// <summary>
    /// Each call adds another component to the item, one per effect. RestScale is read at this
    /// moment, so a scale given to the item must be set before its effects are built.
    /// </summary>
    private static MapItemEffect Effect(SceneObject item, string kind, MapItemFx fx)
    {
        var effect = item.AddComponent<MapItemEffect>();
        effect.Kind = kind;
        effect.Item = item;
        effect.RestScale = item.Transform.LocalScale;
        effect.Fx = fx;
        return effect;
    }
}

/// <summary>
/// The lobby's two cameras for the module: "Main", the map's world camera (made here, with its story offset), and
/// "UI", the UI frame's, which the app already binds.
/// </summary>
public sealed class MapCameraInstaller : Installer
{
    private readonly MapContent _content;

    public MapCameraInstaller(MapContent content) => _content = content;

    public override void InstallBindings(DiContainer container)
    {
        // An existing camera binding under this id is kept, and then this factory is not used.
        container.Bind<Camera>().WithId(CameraConfig.MainCameraId).FromMethod(_ => CreateMainCamera(_content.Camera)).AsSingle().IfNotBound();
        // "UI" is the app's; VistasStandInsInstaller stands in for it.
    }

    public static Camera CreateMainCamera(MapCameraData data)
    {
        var obj = new SceneObject("Main Camera");
        obj.Transform.Position = new Vector3(data.Start, 0f);
        var camera = obj.AddComponent<Camera>();
        camera.Name = CameraConfig.MainCameraId;
        camera.OrthographicSize = data.Size;
        camera.BackgroundColor = Color.FromHex("#3E9BE0");
        obj.AddComponent<MapCamera>();
        return camera;
    }
}

/// <summary>The map, its item views and models, the gestures with their controller, and the saved camera location.</summary>
public sealed class MapInstaller : Installer
{
    private readonly MapContent _content;

    public MapInstaller(MapContent content) => _content = content;

    public override void InstallBindings(DiContainer container)
    {
        // Runs on first resolve, not at install. The tasks repository is required, while input,
        // event system and camera may be missing and are then passed on as null.
        container.Bind<VistasMapRoot>().FromMethod(c =>
        {
            var input = c.TryResolve<InputState>();
            var events = c.TryResolve<UIEventSystem>();
            var root = VistasMapBuilder.Build(_content, c.Resolve<ITasksRepository>(), input != null ? new InputStateMapPointer(input) : null,
                events != null ? new UIFramePointerBlocker(events) : null);
            // Build always adds a MapGestures, which is what the null-forgiving operator relies
            // on.
            var gestures = root.GetComponentInChildren<MapGestures>(includeInactive: true)!;
            gestures.Cam = c.TryResolveId<Camera>(CameraConfig.MainCameraId);
            return root;
        }).AsSingle();
        container.Bind<MapGestures>().FromMethod(c => c.Resolve<VistasMapRoot>().GetComponentInChildren<MapGestures>(includeInactive: true)!).AsSingle();
        // Only the presenter's own contract decides: its start-up and dispose steps are bound by many.
        if (!container.HasBinding<IVistasMapPresenter>()) container.BindInterfacesTo<VistasMapContainerItemsPresenter>().AsSingle();
        container.BindInterfacesTo<VistasMapItemViewsRepository>().AsSingle().IfNotBound();
        container.Bind<TaskMapItemModelsRepository>().AsSingle();
        container.BindInterfacesAndSelfTo<MapGesturesController>().AsSingle();
        container.Bind<ActiveLocationModel>().AsSingle();
        container.BindInterfacesAndSelfTo<ActiveLocationRestorer>().AsSingle();
        // Decided once, at install time; other builds have no such binding.
        if (Bubbles.Toolkit.Env.Instance.IsDevBuild) container.BindInterfacesAndSelfTo<MapDevRestorer>().AsSingle();
    }
}
