using System.Numerics;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Maths;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;

namespace Bubbles.Grid.Views;

/// <summary>
/// A butterfly that has left its item: it bursts out, flutters around where it is until told to go, then flies to
/// its target cell, facing where it heads. It starts smaller while it flutters and grows back on the way.
/// </summary>
public sealed class ButterflyView : Component
{
    private Vector3 _originalScale;
    private Transform _transform = null!;

    public IShootAnimation? ShootAnimation { get; set; }
    public float MaxFlyToTargetDuration { get; set; }
    public float MinFlyToTargetDuration { get; set; }
    public float FlyToTargetDurationRatioPerCell { get; set; }
    public float FlyAroundRadius { get; set; }
    public float FlyAroundDuration { get; set; }
    public float FlyAroundScale { get; set; }
    public float RestoreScaleDuration { get; set; }

    protected override void Awake()
    {
        _transform = Transform;
        _originalScale = _transform.LocalScale;
        _transform.LocalScale *= FlyAroundScale;
    }

    public Task BlowAsync() => Shoot.PlayAsync(Shoot.PrepareToFlightAnimationName, false);

    /// <summary>Flutters from target to target near its start until the token is cancelled; then ends cancelled.</summary>
    public async Task FlyAroundAsync(CancellationToken cancellationToken)
    {
        Shoot.PlayAsync(Shoot.FlightAnimationName, true).Forget();
        var start = _transform.LocalPosition;
        while (true)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var target = new Vector3(start.X + NextRandomPositionInFlightRadius(), start.Y + NextRandomPositionInFlightRadius(), 0f);
            LookToTarget(target);
            await ViewWaits.KilledOnCancel(_transform.DoLocalMove(target, FlyAroundDuration), cancellationToken);
        }
    }

    /// <summary>Flies to the cell in a time that grows with the distance, within the authored bounds.</summary>
    public Task FlyToTargetAsync(CancellationToken cancellationToken, Vector2Int flyToCoordinate, Vector2Int initialCoordinate)
    {
        var duration = GetFlightDuration(flyToCoordinate, initialCoordinate);
        var target = BubblesUtils.LocalPositionFromGridCoordinates(flyToCoordinate) + new Vector3(0f, 0f, -1f);
        LookToTarget(target);
        RestoreLocalScaleAsync(cancellationToken).Forget();
        return ViewWaits.KilledOnCancel(_transform.DoLocalMove(target, duration).SetEase(Ease.InSine), cancellationToken);
    }

    /// <summary>−radius ≤ value &lt; radius, in hundredths of the radius.</summary>
    public float NextRandomPositionInFlightRadius() => FlyAroundRadius * RandomNumberGeneratorProvider.Instance.Next(-100, 100) / 100f;

    public float GetFlightDuration(Vector2Int targetCoordinate, Vector2Int coordinate)
    {
        var d = targetCoordinate - coordinate;
        var cells = MathF.Sqrt(d.X * (float)d.X + d.Y * (float)d.Y);
        return MathF.Min(MinFlyToTargetDuration + cells * FlyToTargetDurationRatioPerCell, MaxFlyToTargetDuration);
    }

    /// <summary>Faces left when the target is left of it, else right.</summary>
    public void LookToTarget(Vector3 targetLocalPosition)
    {
        var scale = _transform.LocalScale;
        var x = MathF.Abs(scale.X);
        _transform.LocalScale = scale with { X = targetLocalPosition.X < _transform.LocalPosition.X ? -x : x };
    }

    public Task RestoreLocalScaleAsync(CancellationToken cancellationToken)
    {
        var sign = _transform.LocalScale.X > 0f ? 1f : -1f;
        var end = new Vector3(_originalScale.X * sign, _originalScale.Y, _originalScale.Z);
        return ViewWaits.KilledOnCancel(_transform.DoScale(end, RestoreScaleDuration), cancellationToken);
    }

    private IShootAnimation Shoot => ShootAnimation
        ?? throw new InvalidOperationException($"ButterflyView: no shoot animation object=\"{SceneObject.Name}\"");

    /// <summary>Creates the flying view of a butterfly item from its shot effect template.</summary>
    public sealed class Factory
    {
        private readonly IShotEffectTemplates _shootEffectPrefabProvider;
        private readonly IObjectInjector _injector;

        public Factory(IShotEffectTemplates shootEffectPrefabProvider, IObjectInjector injector)
        {
            _shootEffectPrefabProvider = shootEffectPrefabProvider;
            _injector = injector;
        }

        /// <summary>Under <paramref name="parent"/>, keeping its world position; moved to <paramref name="position"/> when given.</summary>
        public ButterflyView Create(GridItemType type, Vector3? position, Transform parent)
        {
            ArgumentNullException.ThrowIfNull(parent);
            var view = _shootEffectPrefabProvider.GetEffect(type).Instantiate<ButterflyView>(parent: null, _injector);
            view.Transform.SetParent(parent, worldPositionStays: true);
            if (position is { } p) view.Transform.Position = p;
            return view;
        }
    }
}
