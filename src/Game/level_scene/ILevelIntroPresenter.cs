namespace Bubbles.LevelScene;

/// <summary>The intro popup as the next-level controller uses it.</summary>
public interface ILevelIntroPresenter
{
    event Action? ContinueClick;
    Task<bool> TryShowPopupAsync(int levelId);
}
