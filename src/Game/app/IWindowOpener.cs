namespace Bubbles.App;

/// <summary>
/// The app's door to the window layer: opens and closes windows by their string id. The window answers with a
/// handle that reports its buttons by id ("reconnect", "continue", link ids), so presenters stay headless.
/// </summary>
public interface IWindowOpener
{
    /// <summary>Opens the window; null when it could not be opened (unknown id, already open).</summary>
    IOpenedWindow? Open(string windowId, object? properties = null);

    void Close(string windowId, bool animate = true);

    /// <summary>True when the window is open and no window opened after it covers it.</summary>
    bool IsFrontmost(string windowId) => true;
}

public interface IOpenedWindow
{
    string WindowId { get; }
    /// <summary>A button or link of the window was clicked, with its id.</summary>
    event Action<string> Clicked;

    /// <summary>Replaces the window's title and message, where it has them: one window, several troubles.</summary>
    void SetText(string title, string body) { }
}

/// <summary>Reloads the Init scene, which runs the whole start-up again.</summary>
public interface IInitSceneReloader
{
    void ReloadInit();
}
