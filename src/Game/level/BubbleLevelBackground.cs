using Engine.Scenes;

namespace Bubbles.Level;

/// <summary>The level's backdrop in its two looks: regular, and dimmed while a booster waits in the shooter.</summary>
public sealed class BubbleLevelBackgroundView : Component
{
    public SceneObject RegularBackground { get; set; } = null!;
    public SceneObject DimmedBackground { get; set; } = null!;
}

/// <summary>Switches the level's backdrop between its looks; the booster arming decides when.</summary>
public sealed class BubbleLevelBackgroundPresenter
{
    private readonly BubbleLevelBackgroundView _bubbleLevelBackgroundView;

    public BubbleLevelBackgroundPresenter(BubbleLevelBackgroundView bubbleLevelBackgroundView) =>
        _bubbleLevelBackgroundView = bubbleLevelBackgroundView ?? throw new ArgumentNullException(nameof(bubbleLevelBackgroundView));

    public void ShowDimmedBackground()
    {
        _bubbleLevelBackgroundView.DimmedBackground.SetActive(true);
        _bubbleLevelBackgroundView.RegularBackground.SetActive(false);
    }

    public void ShowRegularBackground()
    {
        _bubbleLevelBackgroundView.RegularBackground.SetActive(true);
        _bubbleLevelBackgroundView.DimmedBackground.SetActive(false);
    }
}
