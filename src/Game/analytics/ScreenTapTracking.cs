using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Input;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Signals;

namespace Bubbles.Analytics;

/// <summary>
/// Where new players touch the screen: for a player at level 5 or below, every touch that begins or ends is one
/// <see cref="AnalyticsEvent.ScreenTap"/> with its cell of a 10 × 15 grid over the screen. Bound in release builds only.
/// </summary>
public sealed class InputTracker : ITickable
{
    public const int MaxTrackedLevel = 5;
    public const int Columns = 10;
    public const int Rows = 15;

    private readonly SignalBus _signalBus;
    private readonly IUserModel _userModel;
    private readonly IScreen _screen;
    private readonly SceneManager? _scenes;

    public InputTracker(SignalBus signalBus, IUserModel userModel, IScreen screen, [InjectOptional] SceneManager? scenes = null)
    {
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _userModel = userModel ?? throw new ArgumentNullException(nameof(userModel));
        _screen = screen ?? throw new ArgumentNullException(nameof(screen));
        _scenes = scenes;
    }

    public void Tick()
    {
        var input = GameInput.Instance;
        if (_userModel.UserLevel > MaxTrackedLevel || input.TouchCount == 0) return;
        var phase = input.GetTouch(0).Phase;
        if (phase is TouchPhase.Began or TouchPhase.Ended) TrackScreenTapArea(phase);
    }

    public void TrackScreenTapArea(TouchPhase phase)
    {
        var builder = new AnalyticsEventParametersBuilder()
            .SetSceneName(_scenes?.ActiveScene.Name ?? "")
            .SetCoordinate(GetTouchCoordinate())
            .SetState(phase.ToString());
        _signalBus.Fire(new SendAnalyticsSignal(AnalyticsEvent.ScreenTap, builder));
    }

    public Vector2Int GetTouchCoordinate()
    {
        var position = GameInput.Instance.MousePosition;
        return Cell(position.X, position.Y, _screen.Width, _screen.Height);
    }

    /// <summary>The cell of a point in pixels from the bottom-left; halves go to the even neighbour.</summary>
    public static Vector2Int Cell(float x, float y, int screenWidth, int screenHeight)
    {
        var cellWidth = Math.Max(1, screenWidth / Columns);
        var cellHeight = Math.Max(1, screenHeight / Rows);
        var column = (short)Math.Clamp(Math.Round(x / (double)cellWidth, MidpointRounding.ToEven), short.MinValue, short.MaxValue);
        var row = (short)Math.Clamp(Math.Round(y / (double)cellHeight, MidpointRounding.ToEven), short.MinValue, short.MaxValue);
        return new Vector2Int(column, row);
    }
}
