using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Engine.Container;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Shooter;

/// <summary>
/// Shows the aim polyline while the player aims: a faint main line and a dotted effect line through the same points,
/// cut at the top of the grid, sparks at the origin, the first bend and the end of the second segment, and a ring
/// around the target cell. Colours follow the front bubble's type.
/// </summary>
public sealed class AimLineView : Component
{
    public const int SortingOrder = 400;
    public const int ParticleCount = 3;

    private AimLineConfig _config = AimLineConfig.CreateDefault();

    public LineRenderer Line { get; private set; } = null!;
    public AimLineEffectRenderer SubLine { get; private set; } = null!;
    public IReadOnlyList<AimLineParticlesContainer> Particles { get; private set; } = Array.Empty<AimLineParticlesContainer>();
    public AimTargetMarker TargetMarker { get; private set; } = null!;

    /// <summary>World y of the grid's top; the line is cut there.</summary>
    public float BubbleRootYPosition { get; set; }

    public AimLineConfig Config
    {
        get => _config;
        set => _config = value.GridItemTypeConfigs.Count > 0
            ? value
            : throw new ArgumentException("AimLineView: the aim line config has no entry, count=\"0\"", nameof(value));
    }

    /// <summary>The view with its lines, sparks and target ring, hidden.</summary>
    public static AimLineView Create(Transform? parent, float bubbleRootYPosition, IBubbleGameSettings settings, AimLineConfig? config = null)
    {
        var root = new SceneObject("AimLineView", parent);
        var view = root.AddComponent<AimLineView>();
        view.BubbleRootYPosition = bubbleRootYPosition;
        if (config != null) view.Config = config;

        var line = new SceneObject("Line", root.Transform).AddComponent<LineRenderer>();
        line.StartWidth = 0.08f;
        line.EndWidth = 0.05f;
        line.SortingOrder = SortingOrder;
        view.Line = line;

        var sub = new SceneObject("SubLine", root.Transform).AddComponent<AimLineEffectRenderer>();
        sub.SortingOrder = SortingOrder + 1;
        view.SubLine = sub;

        var particles = new AimLineParticlesContainer[ParticleCount];
        for (var i = 0; i < ParticleCount; i++)
        {
            particles[i] = new SceneObject("Particles" + i, root.Transform).AddComponent<AimLineParticlesContainer>();
            particles[i].SortingOrder = SortingOrder + 2;
        }
        // The end spark is smaller: it sits where the line turns a second time or ends.
        particles[2].Size = 0.24f;
        view.Particles = particles;

        var marker = new SceneObject("Target", root.Transform).AddComponent<AimTargetMarker>();
        marker.Radius = settings.BubbleRadius;
        marker.SortingOrder = SortingOrder - 1;
        view.TargetMarker = marker;

        view.SetColor(GridItemType.Empty);
        view.Hide();
        return view;
    }

    public void Show() => SceneObject.SetActive(true);

    public void Hide()
    {
        Line.PositionCount = 0;
        SubLine.PositionCount = 0;
        TargetMarker.SceneObject.SetActive(false);
        SceneObject.SetActive(false);
        AimLineDebugUtil.HideAimTargetDebugCollider();
    }

    /// <summary>Shows the polyline, cut at the grid's top; the cut is made in <paramref name="points"/> itself.</summary>
    public void SetPoints(List<Vector2> points)
    {
        ClipAtTop(points, BubbleRootYPosition);

        var count = points.Count;
        Line.PositionCount = count;
        SubLine.PositionCount = count;
        for (var i = 0; i < count; i++)
        {
            var p = new Vector3(points[i], 0f);
            Line.SetPosition(i, p);
            SubLine.SetPosition(i, p);
        }

        var p0 = Line.GetPosition(0);
        var p1 = Line.GetPosition(1);
        Place(Particles[0], p0, p1);
        if (count == 2)
        {
            Particles[1].SceneObject.SetActive(false);
            Place(Particles[2], p1, p0);
            return;
        }
        var p2 = Line.GetPosition(2);
        Particles[1].SceneObject.SetActive(true);
        Place(Particles[1], p1, (p0 + p2) * 0.5f);
        Place(Particles[2], p2, p1);
    }

    /// <summary>The ring around the target cell; none hides it.</summary>
    public void SetTarget(Vector2? target)
    {
        var marker = TargetMarker.SceneObject;
        if (!target.HasValue)
        {
            marker.SetActive(false);
            return;
        }
        marker.Transform.Position = new Vector3(target.Value, 0f);
        marker.SetActive(true);
    }

    public void SetColor(GridItemType gridItemType)
    {
        var entry = _config.For(gridItemType);
        SubLine.WidthCurve = entry.AimWidth;
        SubLine.EffectSpeed = entry.EffectSpeed;
        SubLine.Color = entry.EffectLineColor;
        Line.Color = entry.AimLineColor;
        TargetMarker.Color = entry.EffectLineColor;
        foreach (var particles in Particles) particles.SetColors(entry.AimLineParticlesColorTheme);
    }

    /// <summary>
    /// Cuts the polyline at y = <paramref name="yRoot"/>: trailing points above it go, and the last segment that
    /// crosses it ends on it. A first point above the top leaves at least that point.
    /// </summary>
    public static void ClipAtTop(List<Vector2> points, float yRoot)
    {
        while (points.Count >= 2)
        {
            var last = points[^1];
            if (last.Y < yRoot) return;
            var previous = points[^2];
            if (previous.Y >= yRoot)
            {
                RemoveAllEqual(points, last);
                continue;
            }
            var t = (last.Y - yRoot) / (last.Y - previous.Y);
            points[^1] = last - (last - previous) * t;
            return;
        }
    }

    private static void RemoveAllEqual(List<Vector2> points, Vector2 value)
    {
        var kept = 0;
        for (var i = 0; i < points.Count; i++)
        {
            if (Vector2.DistanceSquared(points[i], value) < 1e-10f) continue;
            points[kept++] = points[i];
        }
        points.RemoveRange(kept, points.Count - kept);
    }

    private static void Place(AimLineParticlesContainer particles, Vector3 at, Vector3 facing)
    {
        particles.Transform.Position = at;
        particles.SetRotation(facing);
    }
}

/// <summary>Feeds the aim model's polyline to the line view every frame while the player aims.</summary>
public sealed class AimLinePresenter : ILevelInitializable, IDisposable, ITickable
{
    private readonly AimLineView _view;
    private readonly AimModel _aimModel;
    private readonly MessageDispatcher _dispatcher;
    private readonly MessageHandler _onChangedShooterBubble;
    private readonly MessageHandler _onAiming;
    private readonly MessageHandler _onAimingFinished;
    private bool _initialized;

    public AimLinePresenter(AimLineView view, AimModel aimModel, MessageDispatcher dispatcher)
    {
        _view = view;
        _aimModel = aimModel;
        _dispatcher = dispatcher;
        _onChangedShooterBubble = OnChangedShooterBubble;
        _onAiming = _ => _view.Show();
        _onAimingFinished = _ => _view.Hide();
    }

    public void Initialize()
    {
        _initialized = true;
        _dispatcher.AddListener(ShooterMessages.ChangedShooterBubble, _onChangedShooterBubble, immediate: true);
        _dispatcher.AddListener(ShooterMessages.Aiming, _onAiming, immediate: true);
        _dispatcher.AddListener(ShooterMessages.AimingFinished, _onAimingFinished, immediate: true);
    }

    public void Dispose()
    {
        if (!_initialized) return;
        _initialized = false;
        _dispatcher.RemoveListener(ShooterMessages.ChangedShooterBubble, _onChangedShooterBubble, immediate: true);
        _dispatcher.RemoveListener(ShooterMessages.Aiming, _onAiming, immediate: true);
        _dispatcher.RemoveListener(ShooterMessages.AimingFinished, _onAimingFinished, immediate: true);
    }

    public void Tick()
    {
        if (!_aimModel.IsAiming || !SceneObject.Exists(_view)) return;
        _view.SetPoints(_aimModel.Points);
        _view.SetTarget(_aimModel.VisualEdgePosition);
    }

    private void OnChangedShooterBubble(IMessage message)
    {
        if (message.Data is not IChangedShooterBubblePayload payload) return;
        _view.SetColor(payload.FrontBubbleType ?? GridItemType.Empty);
    }
}
