/*
 * Announces a level before play and waits for the popup to close. The presenter loads the level,
 * builds an inactive info view from its first goal and passes it to the window inside the
 * properties. When the window receives them, it writes the title and lets the placement helper
 * swap the old info view for the new one. The info view belongs to the presenter until the window
 * opens; from then on the window keeps it and destroys it when another replaces it.
 */
using System.Globalization;
using System.Numerics;
using Bubbles.Analytics;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Scenes;
using Engine.Signals;
using Engine.Tasks;
using Engine.UI;

namespace Bubbles.LevelScene;

public sealed class LevelIntroPopupProps : WindowProperties
{
    /// <summary>
    /// Leaves LevelId at 0 and the info view null; a window given these shows "Level 0" and removes
    /// any earlier description.
    /// </summary>
    public LevelIntroPopupProps() { }

    public LevelIntroPopupProps(int levelId, LevelInfoView levelInfoView)
    {
        LevelId = levelId;
        LevelInfoView = levelInfoView;
    }

    public int LevelId { get; }
    public LevelInfoView? LevelInfoView { get; }
}

/// <summary>The level's title and its goal's description; one description lives under it at a time.</summary>
public sealed class LevelIntroPopup : BaseWindow<LevelIntroPopupProps>
{
    public const string TitleFormat = "Level {0}";

    public Label? LevelIdTitle { get; set; }
    public Label? DescriptionText { get; set; }
    public RectTransform? InfoPanelParent { get; set; }
    public LevelInfoView? CurrentInfoView { get; private set; }

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        var props = WindowProperties;
        if (LevelIdTitle != null) LevelIdTitle.Text = string.Format(CultureInfo.InvariantCulture, TitleFormat, props.LevelId);
        // Runs before CurrentInfoView is overwritten, because the old value is what tells Replace
        // which view to destroy.
        LevelInfoPlacement.Replace(CurrentInfoView, props.LevelInfoView, InfoPanelParent, DescriptionText);
        CurrentInfoView = props.LevelInfoView;
    }

    public static Template CreateTemplate() => new(ScreenIds.LevelIntroPopup, () =>
    {
        var parts = PopupBuilder.Build<LevelIntroPopup>(ScreenIds.LevelIntroPopup, "Level", " ", okCaption: "Play", contentHeight: 170f, cardWidth: 620f);
        parts.View.LevelIdTitle = parts.Title;
        parts.View.DescriptionText = parts.Body;
        parts.View.InfoPanelParent = parts.Content;
        return parts.Root;
    });
}

/// <summary>Puts a goal description into its place, destroying the one shown before.</summary>
public static class LevelInfoPlacement
{
    public static void Replace(LevelInfoView? previous, LevelInfoView? next, RectTransform? parent, Label? text)
    {
        // The same view passed twice is kept, and one already destroyed along with its scene
        // object is not destroyed again. With no next view, the old one still goes but the text
        // stays as it was.
        if (previous != null && previous != next && SceneObject.Exists(previous)) SceneObject.Destroy(previous.SceneObject);
        if (next == null) return;
        if (parent != null)
        {
            next.Transform.SetParent(parent.Transform, false);
            next.GetComponent<RectTransform>()?.Place(new Vector2(0.5f, 0.5f), new Vector2(420f, 150f));
        }
        if (text != null) text.Text = next.Text;
        // Activated last, so the view, created inactive by the presenter, appears only once it is
        // parented, sized and captioned.
        next.SceneObject.SetActive(true);
    }
}

/// <summary>
/// Shows the level intro popup for a level number: its title and its first goal's description. Continue raises
/// <see cref="ContinueClick"/> (the level starts from there) before the popup closes.
/// </summary>
public sealed class LevelIntroPresenter : BaseWindowPresenter<LevelIntroPopup, LevelIntroPopupProps>, ILevelIntroPresenter
{
    private readonly LevelInfoView.Factory _factory;
    private readonly LevelFiles _files;

    public LevelIntroPresenter(UIFrame uiFrame, LevelInfoView.Factory factory, App.Levels.ILevelsRepository catalogue, SignalBus signalBus,
        [Engine.Container.InjectOptional] LevelFiles? files = null)
        : base(uiFrame, signalBus, ScreenIds.LevelIntroPopup)
    {
        _factory = factory ?? throw new ArgumentNullException(nameof(factory));
        ArgumentNullException.ThrowIfNull(catalogue);
        _files = files ?? new LevelFiles(catalogue);
    }

    public event Action? ContinueClick;

    /// <summary>
    /// True means the popup was shown and has since closed, not that the player chose to play;
    /// ContinueClick tells that.
    /// </summary>
    public async Task<bool> TryShowPopupAsync(int levelId)
    {
        // Read, parsed and checked once: the level's start takes this read over.
        var level = (await _files.LoadAsync(levelId)).Level;
        // The read refuses a level without goals.
        var infoView = _factory.Create(level.Goals![0], level.ExistingBubbles);
        infoView.SceneObject.SetActive(false);
        if (!TryOpenWindow(new LevelIntroPopupProps(levelId, infoView), PopupOpeningTrigger.Unknown))
        {
            // No window took the info view over, so it is destroyed here or it would stay in the
            // scene without an owner.
            SceneObject.Destroy(infoView.SceneObject);
            return false;
        }
        // A missing view counts as closed, since null is not true. The wait is also tied to the
        // info view's life through its destroy token.
        await GameTask.WaitUntil(() => !IsWindowOpen || View?.IsWindowOpen != true, infoView.SceneObject.DestroyCancellationToken);
        return true;
    }

    protected override void OnContinueButtonClicked()
    {
        ContinueClick?.Invoke();
        base.OnContinueButtonClicked();
    }
}
