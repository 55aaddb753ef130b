/*
 * Switches the portal's two backgrounds and keeps the shot count in step with the shooter. The
 * count lives in the level model: the shooter's events change it there, and the model's
 * ShotsLeftChanged event carries the new number to the text view. Nothing is counted before
 * Initialize or after Dispose, and Initialize may follow a Dispose to start again.
 */
using System.Globalization;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Toolkit;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Shooter;

/// <summary>The shooter's portal: a regular and a dimmed background, one shown at a time.</summary>
public sealed class BubbleShooterPortalView : Component
{
    public SceneObject RegularBackground { get; set; } = null!;
    public SceneObject DimmedBackground { get; set; } = null!;
}

/// <summary>Dims the portal while a booster is armed, and brings it back.</summary>
public sealed class BubbleShooterPortalPresenter
{
    private readonly BubbleShooterPortalView _view;

    public BubbleShooterPortalPresenter(BubbleShooterPortalView view) => _view = view ?? throw new ArgumentNullException(nameof(view));

    public void ShowDimmedBackground()
    {
        // The new background goes on before the old one goes off, so there is no moment with
        // neither active; ShowRegularBackground keeps the same order.
        _view.DimmedBackground.SetActive(true);
        _view.RegularBackground.SetActive(false);
    }

    public void ShowRegularBackground()
    {
        _view.RegularBackground.SetActive(true);
        _view.DimmedBackground.SetActive(false);
    }
}

/// <summary>The number of shots left, next to the shooter.</summary>
public sealed class BubbleShooterShotsLeftView : Component
{
    public TextRenderer Text { get; set; } = null!;

    /// <summary>
    /// The invariant culture keeps the number's format independent of the device's language
    /// settings.
    /// </summary>
    public void Show(int shotsLeft) => Text.Text = shotsLeft.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Switches visibility only: the presenter below goes on counting while its view is hidden, so the
/// number is current when it is shown again.
/// </summary>
public interface IBubbleShooterShotsLeftPresenter
{
    void Hide();
    void Show();
}

/// <summary>
/// Every bubble taken from the shooter costs a shot and every extra bubble put in gives one back, so an extra
/// bubble fired costs nothing; a failed shot is given back too. Shows the count.
/// </summary>
public sealed class BubbleShooterShotsLeftPresenter : IBubbleShooterShotsLeftPresenter, ILevelInitializable, IDisposable
{
    private readonly BubbleLevelModel _levelModel;
    private readonly IBubbleShooterController _shooter;
    private readonly BubbleShooterShotsLeftView _view;
    private readonly ZolvoLogger _logger = new ZolvoLogger<BubbleShooterShotsLeftPresenter>();
    /// <summary>
    /// True between Initialize and Dispose. It keeps the handlers attached once: attached twice,
    /// one taken bubble would cost two shots.
    /// </summary>
    private bool _subscribed;

    public BubbleShooterShotsLeftPresenter(BubbleLevelModel levelModel, IBubbleShooterController shooter, BubbleShooterShotsLeftView view)
    {
        _levelModel = levelModel ?? throw new ArgumentNullException(nameof(levelModel));
        _shooter = shooter ?? throw new ArgumentNullException(nameof(shooter));
        _view = view ?? throw new ArgumentNullException(nameof(view));
    }

    public void Initialize()
    {
        // Runs before the guard, so a repeated Initialize still refreshes the text from the model
        // without subscribing again.
        _view.Show(_levelModel.ShotsLeft);
        if (_subscribed) return;
        _subscribed = true;
        _levelModel.ShotsLeftChanged += OnShotsLeftChanged;
        _shooter.BubbleTaking += OnBubbleTaking;
        _shooter.ShooterReceivedAdditionalBubble += OnShooterReceivedAdditionalBubble;
        _shooter.ShotFailed += OnShotFailed;
    }

    public void Dispose()
    {
        if (!_subscribed) return;
        _subscribed = false;
        _levelModel.ShotsLeftChanged -= OnShotsLeftChanged;
        _shooter.BubbleTaking -= OnBubbleTaking;
        _shooter.ShooterReceivedAdditionalBubble -= OnShooterReceivedAdditionalBubble;
        _shooter.ShotFailed -= OnShotFailed;
    }

    public void Hide() => _view.SceneObject.SetActive(false);

    public void Show() => _view.SceneObject.SetActive(true);

    private void OnShotsLeftChanged(int shotsLeft, int previous)
    {
        // The model can raise its event after the view's scene object is destroyed; the count
        // still changes then, only the text is left alone.
        if (SceneObject.Exists(_view)) _view.Show(shotsLeft);
    }

    private void OnBubbleTaking(GridItemType type)
    {
        _levelModel.ShotsLeft--;
        _logger.Debug(string.Format("Bubble taken from shooter, {0}=\"{1}\" {2}=\"{3}\"", "gridItemType", type.ToText(), "ShotsLeft", _levelModel.ShotsLeft));
    }

    private void OnShooterReceivedAdditionalBubble(GridItemType type)
    {
        // Balances the take that follows: with 10 shots left, the extra bubble makes it 11 and
        // taking it brings it back to 10.
        _levelModel.ShotsLeft++;
        _logger.Debug(string.Format("Bubble added to shooter, {0}=\"{1}\" {2}=\"{3}\"", "gridItemType", type.ToText(), "ShotsLeft", _levelModel.ShotsLeft));
    }

    private void OnShotFailed(GridItemType type)
    {
        // The take before the shot has already cost one, so an ordinary shot that fails goes from
        // 10 to 9 and back to 10.
        _levelModel.ShotsLeft++;
        _logger.Debug(string.Format("Failed shot given back, {0}=\"{1}\" {2}=\"{3}\"", "gridItemType", type.ToText(), "ShotsLeft", _levelModel.ShotsLeft));
    }
}
