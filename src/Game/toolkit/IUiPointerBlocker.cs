using System.Numerics;

namespace Bubbles.Toolkit;

/// <summary>Whether a user-interface element that blocks pointer input (a button, a panel) lies under a screen point.</summary>
public interface IUiPointerBlocker
{
    /// <param name="screenPosition">Pixels from the bottom-left corner.</param>
    bool BlocksPointerAt(Vector3 screenPosition);
}
