/*
 * Builds a scene in which a set of independent stations each replay one special item's animation
 * until the scene goes away. Build prepares the services, camera, masked grid and character, then
 * injects a director and hands it the character and the label scene. The director's Start fills
 * the top rows and starts one asynchronous loop per station, all sharing the component's destroy
 * token. Each round spawns its own items at fixed cells, drives their views step by step and
 * clears up through Pop, Remove or Discard, so the next round finds its cells free. Stations share
 * the spawner, repository and effect pool but keep to separate cells.
 */
using System.Numerics;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Actions.Playback;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Bubbles.LevelScene;
using Engine.Container;
using Engine.Maths;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.DevTools;

/// <summary>
/// A development scene where every special item plays, over and over, the way the playback drives it: a rocket
/// launches and clears its row, a butterfly sends its flock to their targets, a golem wakes and sleeps, a rocket
/// turns, a clone takes a colour, poison is spat on and dissolves, an egg hatches, a frost potion is thrown at the
/// character, a cannon shoots across the grid, and the shooter swaps its bubbles. Open it with <c>--scene SpecialItems</c>.
/// </summary>
public static class SpecialItemsShowcaseScene
{
    public const string SceneName = "SpecialItems";
    public const int BuildIndex = 102;
    public const float ContainerY = 8.6f;

    public static Installer[] Installers() =>
    [
        new BubblesGameSettingsInstaller(BubbleGameSettingsLoader.LoadDefault()),
        new ShotEffectsInstaller(),
        new GridSceneStandInsInstaller(),
    ];

    public static void Build(Scene scene, ISceneContainer sceneContainer)
    {
        var container = ((SceneContainer)sceneContainer).Container;
        MessageDispatcher.Current = container.Resolve<MessageDispatcher>();
        // Resolved for its side effect, with the result dropped: Ball later reads the settings
        // through the static BubbleServices.
        container.Resolve<BubbleServices>();
        var settings = container.Resolve<IBubbleGameSettings>();

        var camera = new SceneObject("Main Camera", scene).AddComponent<Camera>();
        camera.Name = "Main";
        camera.OrthographicSize = settings.CameraSize;
        camera.BackgroundColor = Color.FromHex("#10162A");
        var backdrop = new SceneObject("Backdrop", scene).AddComponent<SpriteRenderer>();
        backdrop.Sprite = BubbleArt.Gradient("special_backdrop", Color.FromHex("#2E3566"), Color.FromHex("#1B2047"), Color.FromHex("#0E1124"));
        backdrop.Size = new Vector2(2f * settings.CameraSize, 2f * settings.CameraSize);
        backdrop.SortingLayerName = "Background";

        // Half the width of a full row: a radius of 0.5 and ten bubbles give 5, hence a mask 10
        // wide.
        var halfWidth = settings.BubbleRadius * settings.RowBubbleCount;
        var grid = new SceneObject("Bubbles", scene);
        grid.Transform.Position = new Vector3(0f, ContainerY, 0f);
        grid.AddComponent<BubbleLevel>();
        var mask = grid.AddComponent<SpriteMask>();
        mask.Size = new Vector2(2f * halfWidth, 18f);
        // Centres the 18 high mask so that its top edge lies 0.9 above the container and its
        // bottom edge 17.1 below, which is world y from 9.5 down to -8.5.
        mask.Offset = new Vector2(0f, 0.9f - 9f);

        var character = Character(scene, new Vector3(0f, -5.6f, 0f));
        var director = new SceneObject("Director", scene).AddComponent<SpecialItemsDirector>();
        // Start spawns and labels straight away, so the injected fields and the two properties
        // below must be set before it runs.
        sceneContainer.Injector.Inject(director);
        director.Character = character;
        director.Labels = scene;
    }

    /// <summary>A stand-in for the level's character: a round fellow the poison comes from and the frost flies at.</summary>
    private static Transform Character(Scene scene, Vector3 at)
    {
        var root = new SceneObject("Character", scene);
        root.Transform.Position = at;
        var body = root.AddComponent<SpriteRenderer>();
        body.Sprite = CharacterSprite();
        body.Size = new Vector2(1.8f, 1.8f);
        body.SortingLayerName = "Items";
        // Must stay the first child, because the poison station finds the hand with GetChild(0).
        var hand = new SceneObject("Hand", root.Transform);
        hand.Transform.LocalPosition = new Vector3(0.75f, 0.35f, 0f);
        return root.Transform;
    }

    private static Sprite CharacterSprite()
    {
        var c = new SpriteCanvas(160, 160);
        var purple = Color.FromHex("#8E5BD8");
        SpritePainter.PaintBubble(c, new Vector2(80f, 86f), 66f, purple);
        foreach (var x in new[] { 56f, 104f })
        {
            // Later fills cover earlier ones, so each eye goes white, then pupil, then glint.
            c.FillCircle(new Vector2(x, 70f), 15f, Color.White);
            c.FillCircle(new Vector2(x + 3f, 72f), 8f, SpecialItemArt.Ink);
            c.FillCircle(new Vector2(x + 6f, 68f), 3f, Color.White);
        }
        c.FillEllipse(new Vector2(80f, 112f), new Vector2(20f, 9f), Color.FromHex("#3A1D5E"));
        c.FillEllipse(new Vector2(80f, 116f), new Vector2(11f, 4f), Color.FromHex("#FF7C9C"));
        return c.ToSprite("showcase_character");
    }
}

/// <summary>Plays each station of the special items showcase in its own loop, as the item playback would.</summary>
public sealed class SpecialItemsDirector : Engine.Scenes.Component
{
    /// <summary>
    /// Indexed modulo its length, so neighbouring cells in a row get different colours and the
    /// clone station can step through it round by round.
    /// </summary>
    private static readonly GridItemType[] Palette = [Blue, Yellow, Red, Green];
    private static readonly Color LabelColor = Color.FromHex("#C9D6FF");

    private readonly List<Task> _loops = new();
    private BubbleSpawner _spawner = null!;
    private IBubbleViewsRepository _repository = null!;
    private PopEffectPool _pool = null!;
    private ButterflyView.Factory _butterflies = null!;
    private BubbleLevel _level = null!;
    private DirectionConfig _directions = null!;
    private IBubbleCreator _creator = null!;
    /// <summary>
    /// The two shooter balls are made in the first swap round and reused afterwards, unlike the
    /// grid items, which are spawned afresh each round.
    /// </summary>
    private SceneObject? _left;
    private SceneObject? _right;

    /// <summary>
    /// May be null: the poison then comes from the world origin, and the frost potion is not
    /// thrown.
    /// </summary>
    public Transform? Character { get; set; }
    public Scene? Labels { get; set; }

    /// <summary>How many full rounds each station has played.</summary>
    public Dictionary<string, int> Rounds { get; } = new(StringComparer.Ordinal);

    [Inject]
    public void Construct(BubbleSpawner spawner, IBubbleViewsRepository repository, PopEffectPool pool, ButterflyView.Factory butterflies, BubbleLevel level,
        IBubbleCreator creator)
    {
        _creator = creator;
        _spawner = spawner;
        _repository = repository;
        _pool = pool;
        _butterflies = butterflies;
        _level = level;
        _directions = new DirectionConfig();
    }

    protected override void Start()
    {
        // Cancelled when this component is destroyed, which is what ends the otherwise endless
        // loops.
        var token = DestroyCancellationToken;
        // Eleven ceiling cells at y = -1, directly above row 0, reaching from x = -1 to 9.
        for (var x = -1; x < 10; x++) _spawner.Spawn(Ceiling, new Vector2Int(x, -1));
        // Even rows hold ten cells and odd rows nine, hence the (y & 1). The 2 * y shifts the
        // colours per row: cell (0, 0) takes index 0, Blue, and cell (0, 1) takes index 2, Red.
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 10 - (y & 1); x++) _spawner.Spawn(Palette[(x + 2 * y) % Palette.Length], new Vector2Int(x, y));
        // Each start delay is different, so the stations do not all begin in the same frame. The
        // station name is also the key in Rounds, and the clone station looks itself up by it.
        Run("rocket", 0.4f, RocketFlight, token);
        Run("butterfly", 0.9f, Butterflies, token);
        Run("golem", 0.2f, Golem, token);
        Run("turn", 0.6f, RocketTurn, token);
        Run("clone", 1.0f, Clone, token);
        Run("poison", 0.3f, Poison, token);
        Run("egg", 0.1f, Egg, token);
        Run("frost", 1.4f, Frost, token);
        Run("cannon", 0.8f, Cannon, token);
        Run("swap", 0.5f, Swap, token);
        Run("line", 0.7f, LineStrike, token);
        Run("multicolor", 1.2f, MulticolorBurst, token);
        // The last argument is a world offset in y: the rocket's label sits above its row, the
        // others below their cells.
        Label("rocket", new Vector2Int(0, 3), 0.75f);
        Label("butterfly", new Vector2Int(4, 5), -0.75f);
        Label("golem", new Vector2Int(1, 7), -0.75f);
        Label("turn", new Vector2Int(4, 7), -0.75f);
        Label("clone", new Vector2Int(7, 7), -0.75f);
        Label("poison", new Vector2Int(1, 9), -0.75f);
        Label("egg", new Vector2Int(4, 9), -0.75f);
        Label("frost", new Vector2Int(7, 9), -0.75f);
        Label("cannon", new Vector2Int(1, 11), -0.75f);
        Label("line blast", new Vector2Int(1, 13), -0.75f);
        Label("multicolour", new Vector2Int(8, 14), -0.75f);
    }

    private void Run(string station, float startDelay, Func<CancellationToken, Task> round, CancellationToken token)
    {
        // The entry must exist before Loop starts, since the loop increments it and the clone
        // round reads it.
        Rounds[station] = 0;
        _loops.Add(Loop(station, startDelay, round, token));
    }

    private async Task Loop(string station, float startDelay, Func<CancellationToken, Task> round, CancellationToken token)
    {
        // A false result means the token was cancelled during the delay, so no round begins.
        if (!await Wait(startDelay, token)) return;
        while (!token.IsCancellationRequested)
        {
            // SuppressCancellation turns a cancelled round into true, which ends the loop quietly
            // instead of throwing out of it.
            if (await round(token).SuppressCancellation()) return;
            Rounds[station]++;
        }
    }

    // ---- stations ----

    private async Task RocketFlight(CancellationToken token)
    {
        var start = new Vector2Int(0, 3);
        var rocket = _spawner.Spawn(RocketRight, start);
        // Row 3 is odd and has nine cells: the rocket takes x = 0 and these bubbles fill 1 to 8.
        for (var x = 1; x < 9; x++) _spawner.Spawn(Palette[x % Palette.Length], new Vector2Int(x, 3));
        if (!await Wait(1.4f, token)) return;
        var view = rocket.SceneObject.GetComponent<RocketView>()!;
        // The path starts on the rocket's own cell and runs on past the edge of the grid, so the
        // rocket flies out rather than stopping at the last bubble.
        var path = HexagonalDirectionHelper.GetDirectionShift(start, _directions.GetDirection(rocket.Type), useOutOfBounds: true, handleSelf: true);
        // Attached before the flight so that the first cell is not missed. Each reached cell loses
        // only its top item.
        view.CoordinateReached += cell =>
        {
            var top = _repository.GetTop(cell);
            if (top != null && top.Type != Ceiling && !ReferenceEquals(top, rocket)) Pop(top);
        };
        // Started here but awaited only after the rocket has left the grid, so the blast plays
        // while the removal happens.
        var explode = view.ExplodeAsync(token);
        // The view is not destroyed by this pop because the same view still has to fly along the
        // path.
        rocket.Pop(destroy: false, isForced: false);
        Remove(rocket);
        await explode;
        await view.FlyAsync(path, token);
        await Wait(1.0f, token);
    }

    private async Task Butterflies(CancellationToken token)
    {
        var home = new Vector2Int(4, 5);
        var butterfly = _spawner.Spawn(BlueButterfly, home);
        var targets = new[] { new Vector2Int(0, 5), new Vector2Int(8, 5), new Vector2Int(4, 2) };
        // ToArray makes the spawning happen exactly once. Left lazy, the query would spawn the
        // bubbles again on each enumeration. The flock and the flutter tasks below are forced for
        // the same reason.
        var targetViews = targets.Select(t => _spawner.Spawn(Blue, t)).ToArray();
        if (!await Wait(1.6f, token)) return;
        // Read before the pop, which destroys the view.
        var from = butterfly.SceneObject.Transform.Position;
        Pop(butterfly);
        // One butterfly per target, in the same order, because the flights below pair them by
        // index.
        var flock = targets.Select(_ => _butterflies.Create(BlueButterfly, from + new Vector3(0f, 0f, -1f), _level.bubbleContainer)).ToArray();
        await Task.WhenAll(flock.Select(b => b.BlowAsync()));
        // A linked source lets the fluttering be stopped on its own after 0.9 seconds, while
        // cancelling the station's token still stops it too.
        using (var around = CancellationTokenSource.CreateLinkedTokenSource(token))
        {
            var fluttering = flock.Select(b => b.FlyAroundAsync(around.Token).SuppressCancellation()).ToArray();
            await Wait(0.9f, token);
            around.Cancel();
            // The fluttering must have ended before the flights start, or two animations would
            // move the same butterfly.
            await Task.WhenAll(fluttering);
        }
        if (token.IsCancellationRequested) return;
        await Task.WhenAll(flock.Select((b, i) => Arrive(b, targets[i], home, targetViews[i], token)));
        await Wait(0.8f, token);
    }

    private async Task Arrive(ButterflyView butterfly, Vector2Int target, Vector2Int home, IBubbleView targetView, CancellationToken token)
    {
        // Cancellation is suppressed so that the clean-up after it still runs: the butterfly is
        // destroyed and its target popped even when the flight is cut short.
        await butterfly.FlyToTargetAsync(token, target, home).SuppressCancellation();
        if (SceneObject.Exists(butterfly)) SceneObject.Destroy(butterfly.SceneObject);
        Pop(targetView);
    }

    private async Task Golem(CancellationToken token)
    {
        var golem = _spawner.Spawn(GolemClosed, new Vector2Int(1, 7));
        // Four changes run opened, closed, opened, closed, so the golem is asleep again when it is
        // discarded.
        for (var i = 0; i < 4; i++)
        {
            if (!await Wait(1.1f, token)) return;
            await ChangeType(golem, golem.Type == GolemClosed ? GolemOpened : GolemClosed, token);
        }
        Discard(golem);
    }

    private async Task RocketTurn(CancellationToken token)
    {
        var rocket = _spawner.Spawn(RocketLeft, new Vector2Int(4, 7));
        for (var i = 0; i < 4; i++)
        {
            if (!await Wait(0.9f, token)) return;
            // The next direction follows from the current type: left, top left, top right, right,
            // then left again. Four steps bring the rocket back to where it began.
            var next = rocket.Type switch { RocketLeft => RocketTopLeft, RocketTopLeft => RocketTopRight, RocketTopRight => RocketRight, _ => RocketLeft };
            await ChangeType(rocket, next, token);
        }
        Discard(rocket);
    }

    private async Task Clone(CancellationToken token)
    {
        var clone = _spawner.Spawn(GridItemType.Clone, new Vector2Int(7, 7));
        if (!await Wait(1.4f, token)) return;
        // The count of finished rounds picks the colour: round 0 gives Blue, round 1 Yellow, and
        // round 4 is Blue again.
        await ChangeType(clone, Palette[Rounds["clone"] % Palette.Length], token);
        if (!await Wait(1.4f, token)) return;
        Pop(clone);
        await Wait(0.6f, token);
    }

    private async Task Poison(CancellationToken token)
    {
        var cell = new Vector2Int(1, 9);
        var bubble = _spawner.Spawn(Green, cell);
        if (!await Wait(0.8f, token)) return;
        // Spawned into the cell the green bubble already holds, so the poison lies over it as a
        // second layer.
        var poison = _spawner.Spawn(Poisoned, cell);
        var view = poison.SceneObject.GetComponentInChildren<PoisonView>()!;
        await GameTask.NextFrame(token);
        var hand = Character != null && Character.ChildCount > 0 ? Character.GetChild(0).Position : Vector3.Zero;
        await view.AppearAsync(hand);
        if (!await Wait(1.8f, token)) return;
        await view.AnimatePopAsync();
        // The poison layer goes first, leaving the bubble underneath to pop by itself.
        Discard(poison);
        Pop(bubble);
        await Wait(0.7f, token);
    }

    private async Task Egg(CancellationToken token)
    {
        var egg = _spawner.Spawn(GridItemType.Egg, new Vector2Int(4, 9));
        if (!await Wait(1.8f, token)) return;
        // Plays the hatching only; the Discard that follows takes the egg out of the grid and
        // destroys its object.
        await egg.SceneObject.GetComponent<EggBubbleView>()!.PopAsync();
        Discard(egg);
        await Wait(0.5f, token);
    }

    private async Task Frost(CancellationToken token)
    {
        var potion = _spawner.Spawn(FrostPotion, new Vector2Int(7, 9));
        if (!await Wait(1.8f, token) || Character == null) return;
        // Frees the cell before the throw while the view lives on to fly. Discard afterwards calls
        // Remove for the same id a second time.
        Remove(potion);
        await potion.SceneObject.GetComponent<FrostPotionView>()!.ThrowAsync(Character, token);
        Discard(potion);
        await Wait(0.6f, token);
    }

    private async Task Cannon(CancellationToken token)
    {
        var cannonItem = _spawner.Spawn(GridItemType.Cannon, new Vector2Int(1, 11));
        var target = _spawner.Spawn(Red, new Vector2Int(7, 11));
        var cannon = cannonItem.SceneObject.GetComponent<CannonView>()!;
        cannon.SetRopeActive(false);
        if (!await Wait(0.6f, token)) return;
        cannon.SetRopeActive(true);
        if (!await Wait(1.2f, token)) return;
        var barrel = cannon.CannonRotateTransform!;
        var aim = target.SceneObject.Transform.Position - barrel.Position;
        // Atan2 gives radians, and 57.29578 converts them to degrees. A target level with the
        // barrel on its right gives 0 - 90 + 25 = -65, and one straight above gives 90 - 90 + 25 =
        // 25.
        await barrel.DoLocalRotate(new Vector3(0f, 0f, MathF.Atan2(aim.Y, aim.X) * 57.29578f - 90f + 25f), 0.35f).ToTask(token);
        await cannon.PrepareShootAsync();
        var projectile = cannon.Projectile!.Transform;
        // Placed at the muzzle before it is shown, so it does not appear somewhere else first.
        projectile.Position = cannon.BulletShootOriginTransform!.Position;
        cannon.ShowProjectile();
        if (!await Wait(0.35f, token)) return;
        // What the cannon's shot playback does: the projectile leaves the cannon and arcs onto its target.
        projectile.SetParent(_level.bubbleContainer, worldPositionStays: true);
        var to = target.SceneObject.Transform.Position;
        // The midpoint raised by 2.2 bends the path into an arc: from (0, 0) to (6, 0) it passes
        // through (3, 2.2).
        var mid = (projectile.Position + to) * 0.5f + new Vector3(0f, 2.2f, 0f);
        await projectile.DoPath([mid, to], 0.8f).SetEase(Ease.InOutSine).ToTask(token);
        await cannon.PlayProjectileDisappearingAsync();
        // Popped once the projectile's fade call has returned; the cannon stays until its own
        // remaining animations are done.
        Pop(target);
        await cannon.ProjectileDisappeared!.Task;
        await cannon.AnimateDisappearAsync();
        Discard(cannonItem);
        // The projectile was moved under the bubble container, so destroying the cannon does not
        // take it along.
        if (SceneObject.Exists(projectile.SceneObject)) SceneObject.Destroy(projectile.SceneObject);
        await Wait(0.8f, token);
    }

    private async Task LineStrike(CancellationToken token)
    {
        // An odd row of nine cells, x from 0 to 8, with x = 4 as its centre, which is both the
        // strike point and the start of the pops.
        const int row = 13;
        var bubbles = Enumerable.Range(0, 9).Select(x => _spawner.Spawn(Palette[(x + 1) % Palette.Length], new Vector2Int(x, row))).ToList();
        // Boosters come from the creator instead of the spawner and are placed by hand, and this
        // station destroys the object directly rather than through Discard.
        var booster = _creator.Create(LineBlastBooster);
        booster.SceneObject.Transform.Position = new Vector3(-3.2f, -6.8f, 0f);
        var view = booster.SceneObject.GetComponentInChildren<Bubbles.Shooter.LineBlastBoosterBubbleView>(includeInactive: true)!;
        await view.Initialize();
        if (!await Wait(1.0f, token)) return;
        await view.Shoot(_level.bubbleContainer.TransformPoint(BubblesUtils.LocalPositionFromGridCoordinates(new Vector2Int(4, row))), token);
        // What the line blast's playback does: the row pops from the struck cell outwards.
        foreach (var bubble in bubbles.OrderBy(b => Math.Abs(bubbles.IndexOf(b) - 4)))
        {
            // The sort is stable, so equal distances keep list order and the pops go 4, 3, 5, 2, 6
            // and on to 0 and 8, 0.04 seconds apart.
            Pop(bubble);
            if (!await Wait(0.04f, token)) return;
        }
        if (SceneObject.Exists(booster.SceneObject)) SceneObject.Destroy(booster.SceneObject);
        await Wait(0.9f, token);
    }

    private async Task MulticolorBurst(CancellationToken token)
    {
        const int row = 14;
        // Range takes a start and a count, so this is x = 7, 8 and 9, the end of an even row; the
        // shot aims at the middle one.
        var bubbles = Enumerable.Range(7, 3).Select(x => _spawner.Spawn(Yellow, new Vector2Int(x, row))).ToList();
        var booster = _creator.Create(MultiColorBooster);
        var start = new Vector3(2.6f, -6.8f, 0f);
        booster.SceneObject.Transform.Position = start;
        var view = booster.SceneObject.GetComponentInChildren<Bubbles.Shooter.MulticolorBoosterView>(includeInactive: true)!;
        await view.Initialize();
        if (!await Wait(0.9f, token)) return;
        var target = _level.bubbleContainer.TransformPoint(BubblesUtils.LocalPositionFromGridCoordinates(new Vector2Int(8, row)));
        await view.ShootAsync(start, target);
        if (SceneObject.Exists(booster.SceneObject)) SceneObject.Destroy(booster.SceneObject);
        // Started before the pops and awaited after them, so the burst and the popping bubbles
        // play together.
        var burst = view.HideAsync();
        foreach (var bubble in bubbles) Pop(bubble);
        await burst;
        await Wait(0.9f, token);
    }

    private async Task Swap(CancellationToken token)
    {
        _left ??= Ball(Yellow, new Vector3(-0.55f, -8f, 0f));
        _right ??= Ball(Red, new Vector3(0.55f, -8f, 0f));
        // Both positions are taken before anything moves, since each ball's goal is the other's
        // starting place. As the balls really trade places, the next round swaps them back.
        var a = _left.Transform.Position;
        var b = _right.Transform.Position;
        var centre = new Vector2((a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f);
        var rotator = new AroundRotator();
        await Task.WhenAll(
            rotator.RotateRoutine(_left.Transform, new Vector2(b.X, b.Y), centre, 0.35f),
            rotator.RotateRoutine(_right.Transform, new Vector2(a.X, a.Y), centre, 0.35f));
        await Wait(1.1f, token);
    }

    // ---- helpers ----

    private async Task ChangeType(IBubbleView view, GridItemType type, CancellationToken token)
    {
        // The type-change playback: the first changer shows the change, then the view takes the type.
        var changer = view.SceneObject.GetComponent<GridItemTypeChangerView>();
        // A view without a changer skips the animation and takes the new type at once. The type is
        // set last, so callers that read view.Type after the await see the new one.
        if (changer != null) await changer.ChangeTypeAsync(type, token);
        view.ChangeGridItemType(type);
    }

    /// <summary>Pops a view with its pop animation and takes it out of the grid.</summary>
    private void Pop(IBubbleView view)
    {
        // An item may already have been destroyed by the time its turn comes, in which case there
        // is nothing left to pop.
        if (!SceneObject.Exists(view.SceneObject)) return;
        // Removal from the grid hangs on the Popped event, not on this method's return, so the
        // handler has to be attached before Pop is called.
        view.Popped += (v, _) => Remove(v);
        view.Pop(destroy: true, isForced: false);
    }

    private void Remove(IBubbleView view)
    {
        _repository.Remove(view.Id);
        // An effect still held in the pool under this view's id is taken out and destroyed with
        // the item, so that it does not outlast it.
        if (_pool.TryTake(view.Id, out var effect) && effect != null && SceneObject.Exists(effect)) SceneObject.Destroy(effect.SceneObject);
    }

    /// <summary>
    /// Takes an item away without the pop animation, for items whose own animation has already
    /// ended them. The repository entry goes before the object does.
    /// </summary>
    private void Discard(IBubbleView view)
    {
        Remove(view);
        if (SceneObject.Exists(view.SceneObject)) SceneObject.Destroy(view.SceneObject);
    }

    private SceneObject Ball(GridItemType type, Vector3 at)
    {
        // A plain sprite object, not a bubble view: it is not in the repository and must not go
        // through Pop or Discard. A type without settings leaves the sprite empty.
        var o = new SceneObject($"Shooter_{type.ToText()}", SceneObject.Scene!);
        o.Transform.Position = at;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = BubbleServices.Settings.GetBubbleSettingsByType(type)?.Sprite;
        r.Size = new Vector2(0.95f, 0.95f);
        r.SortingLayerName = "Shooter";
        return o;
    }

    private void Label(string text, Vector2Int cell, float below)
    {
        if (Labels == null) return;
        var o = new SceneObject($"Label_{text}", Labels);
        // The cell is converted to the container's local space and then to world space, and the
        // offset is added there; a negative value puts the label under the cell.
        o.Transform.Position = _level.bubbleContainer.TransformPoint(BubblesUtils.LocalPositionFromGridCoordinates(cell)) + new Vector3(0f, below, 0f);
        var t = o.AddComponent<TextRenderer>();
        t.Text = text;
        t.FontSize = 0.24f;
        t.Color = LabelColor.WithAlpha(0.8f);
        t.SortingLayerName = "UI";
    }

    /// <summary>
    /// True only when the whole delay has passed; false when the token was cancelled before or
    /// during it. It reports cancellation instead of throwing, so rounds can leave with a plain
    /// return.
    /// </summary>
    private static async Task<bool> Wait(float seconds, CancellationToken token) =>
        !token.IsCancellationRequested && !await GameTask.DelayQuiet(seconds, token);
}
