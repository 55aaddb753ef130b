namespace Bubbles.App;

/// <summary>The app's scenes in build order; the numbers are build indices.</summary>
public enum SceneNames
{
    Init = 0,
    Lobby = 1,
    Level = 2,
    BubbleEditor = 3,
}
