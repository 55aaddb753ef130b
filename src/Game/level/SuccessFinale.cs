/*
 * Provides the success sequence's animation step and the popper it uses to clear the grid. The
 * step registers itself on Initialize and leaves the sequence on Dispose. When executed, it starts
 * the character's win and the shot countdown without awaiting them, bursts the grid's bubbles,
 * hides the shooter's, and then awaits the level-complete animation, which alone decides when the
 * step ends. The countdown and the animation share the shot count in the level model, so the order
 * in which they read it matters.
 */
using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.LevelScene;
using Bubbles.Shooter;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.Level;

/// <summary>
/// The finale of a won level: the remaining shots are counted down while the level-complete animation plays, every
/// bubble left on the grid bursts, and the shooter's bubbles disappear.
/// </summary>
public sealed class LevelCompleteAnimationLevelSucceedSequenceExecutor : ILevelSucceedSequenceExecutor, IInitializable, IDisposable
{
    private readonly ILevelSucceedSequenceController _sequenceController;
    private readonly LevelCompleteAnimation.Factory _animationFactory;
    private readonly BubbleLevelModel _levelModel;
    private readonly IAimingCharacterView _aimingCharacter;
    private readonly ILevelShooter _shooter;
    private readonly IBubbleViewsRepository _views;
    private readonly LevelSuccessBubblePopper _popper;
    private IDisposable? _registration;

    public LevelCompleteAnimationLevelSucceedSequenceExecutor(ILevelSucceedSequenceController sequenceController,
        LevelCompleteAnimation.Factory animationFactory, BubbleLevelModel levelModel, IAimingCharacterView aimingCharacter,
        ILevelShooter shooter, IBubbleViewsRepository views, LevelSuccessBubblePopper popper)
    {
        _sequenceController = sequenceController ?? throw new ArgumentNullException(nameof(sequenceController));
        _animationFactory = animationFactory ?? throw new ArgumentNullException(nameof(animationFactory));
        _levelModel = levelModel ?? throw new ArgumentNullException(nameof(levelModel));
        _aimingCharacter = aimingCharacter ?? throw new ArgumentNullException(nameof(aimingCharacter));
        _shooter = shooter ?? throw new ArgumentNullException(nameof(shooter));
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _popper = popper ?? throw new ArgumentNullException(nameof(popper));
    }

    public LevelSucceedSequenceExecutorsOrder Order => LevelSucceedSequenceExecutorsOrder.ShowAnimation;

    public bool IsExecuting { get; private set; }

    public void Initialize() => _registration = _sequenceController.RegisterSequenceExecutor(this);

    public void Dispose()
    {
        // Disposing the handle frees the order value in the sequence; the null check covers a
        // Dispose without an Initialize.
        _registration?.Dispose();
        _registration = null;
    }

    public async Task ExecuteSuccessAsync(CancellationToken cancellationToken)
    {
        IsExecuting = true;
        try
        {
            var animation = _animationFactory.Create();
            // Read before the countdown starts, because that takes its first shot before handing
            // control back: with 5 shots left, the animation must be given 5 although the model
            // already holds 4.
            var shotsLeft = _levelModel.ShotsLeft;
            _aimingCharacter.WinAsync().AttachExternalCancellationNoException(cancellationToken).Forget();
            DecrementShotsLeftAsync(animation.ShootingDuration, cancellationToken).Forget();

            // The views are gathered into a separate list first because PopEverything removes them
            // from the repository, which must not happen while GlobalStorage is being enumerated.
            // Ceiling views are left out and stay on the grid.
            var toBurst = new List<IBubbleView>();
            foreach (var cell in _views.GlobalStorage.Values)
                foreach (var view in cell)
                    if (view.Type != GridItemType.Ceiling) toBurst.Add(view);
            _popper.PopEverything(toBurst);

            // These are only switched off, whereas the grid's views are destroyed.
            foreach (var view in _shooter.BubblesModels())
                if (view != null && SceneObject.Exists(view.SceneObject)) view.SceneObject.SetActive(false);

            await animation.PlayAsync(shotsLeft, cancellationToken);
        }
        finally
        {
            IsExecuting = false;
        }
    }

    public Task DecrementShotsLeftAsync(float shootingDuration, CancellationToken cancellationToken) =>
        CountDownShotsAsync(_levelModel, shootingDuration, cancellationToken);

    /// <summary>Takes the shots away one by one, the first at once, evenly over the duration; none left, nothing to do.</summary>
    public static async Task CountDownShotsAsync(BubbleLevelModel levelModel, float shootingDuration, CancellationToken cancellationToken)
    {
        // Also keeps the division below from running with zero shots.
        if (levelModel.ShotsLeft < 1) return;
        // The pause is fixed from the starting count, before the loop lowers it. With 4 shots over
        // 2 seconds it is 0.5, so shots go at 0, 0.5, 1 and 1.5 seconds, and the task completes
        // after a last pause, at 2.
        var delay = shootingDuration / levelModel.ShotsLeft;
        while (levelModel.ShotsLeft >= 1)
        {
            levelModel.DecrementShotsLeft();
            // A cancelled wait ends the countdown and leaves the remaining shots in the model.
            if (await GameTask.DelayQuiet(delay, cancellationToken)) return;
        }
    }
}

/// <summary>Bursts the bubbles left on a won level's grid.</summary>
public sealed class LevelSuccessBubblePopper
{
    private readonly PopEffectConfig _config;
    private readonly IBubbleViewsRepository _views;

    public LevelSuccessBubblePopper(PopEffectConfig config, IBubbleViewsRepository views)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _views = views ?? throw new ArgumentNullException(nameof(views));
    }

    /// <summary>
    /// A burst at each view, then the view leaves the grid and goes. The views are taken out of the repository first,
    /// so nothing still running on the level (flights, listeners) finds a destroyed view there.
    /// </summary>
    public void PopEverything(IEnumerable<IBubbleView> bubbleViews)
    {
        // The finale's own effect is optional; without one, the default pop effect is used for the
        // whole grid.
        var template = _config.SuccessFinalePopEffect ?? _config.DefaultPopEffect;
        foreach (var view in bubbleViews)
        {
            var sceneObject = view.SceneObject;
            if (!SceneObject.Exists(sceneObject)) continue;
            // The burst is a separate object placed at the view's position, so it keeps playing
            // after the view is destroyed below.
            var burst = template.Instantiate(sceneObject.Transform.Position);
            burst.Transform.Rotation = Quaternion.Identity;
            // The effect may sit on a child or an inactive object. When the template has none,
            // nothing is played, but the view still leaves the grid.
            var effect = burst.GetComponentInChildren<PopEffect>(includeInactive: true);
            if (effect != null) effect.PlayAsync(view.Id).Forget();
            _views.Remove(view.Id);
            SceneObject.Destroy(sceneObject);
        }
    }
}
