using Bubbles.Lobby;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Input;
using Engine.Scenes;
using Engine.Signals;
using Engine.UI;

namespace Bubbles.App;

/// <summary>
/// Leaves the title screen on a click, a tap or Enter/Space: into the lobby where there is one, else it asks for the
/// next level itself, the same request the lobby's play button makes. A press that began while a popup was up
/// belongs to the popup, not to the title screen.
/// </summary>
public sealed class TapToPlay : Component
{
    private SignalBus? _bus;
    private UIFrame? _frame;
    private SceneManager? _scenes;
    private LobbySceneLoader? _lobby;
    private bool _leaving;
    private bool _pressedFree;
    private bool _keyFree;
    private bool _held;

    [Inject]
    public void Construct(SignalBus bus, [InjectOptional] UIFrame? frame = null, [InjectOptional] SceneManager? scenes = null,
        [InjectOptional] LobbySceneLoader? lobby = null)
    {
        _scenes = scenes;
        _lobby = lobby;
        _bus = bus;
        _frame = frame;
    }

    private bool IsFree => _frame?.WindowLayer.CurrentWindow == null;

    protected override void Update()
    {
        if (_bus == null || _leaving) return;
        var input = GameInput.Instance;
        var free = IsFree;
        var held = input.GetMouseButton(0);
        if (held && !_held) _pressedFree = free;
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Space)) _keyFree = free;
        var released = !held && _held && _pressedFree;
        var keyed = (input.GetKeyUp(KeyCode.Return) || input.GetKeyUp(KeyCode.Space)) && _keyFree;
        if (!held) _pressedFree = false;
        _held = held;
        if (keyed) _keyFree = false;
        if ((!released && !keyed) || !free) return;
        if (_lobby != null && _scenes != null && _scenes.HasScene(nameof(SceneNames.Lobby)))
        {
            _leaving = true;
            Engine.Tasks.GameTask.Run(_lobby.LoadAsync);
            return;
        }
        _bus.Fire<IPlayNextLevelSignal>(new LobbyVistasWindowLaunchLevelClickedSignal());
    }
}
