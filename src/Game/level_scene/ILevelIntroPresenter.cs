using System.Globalization;
using Bubbles.Analytics;
using Bubbles.Level;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Scenes;
using Engine.Signals;
using Engine.Tasks;

namespace Bubbles.LevelScene;

/// <summary>The intro popup as the next-level controller uses it.</summary>
public interface ILevelIntroPresenter
{
    event Action? ContinueClick;
    Task<bool> TryShowPopupAsync(int levelId);
}
