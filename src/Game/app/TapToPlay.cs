using Bubbles.Lobby;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Input;
using Engine.Scenes;
using Engine.Signals;
using Engine.UI;

namespace Bubbles.App;

/// <summary>
/// Asks for the next level from the title screen on a click, a tap or Enter/Space, until the lobby takes over that
/// job: the same request the lobby's play button makes. A press that began while a popup was up belongs to the
/// popup, not to the title screen.
/// </summary>
public sealed class TapToPlay : Component
{
    private SignalBus? _bus;
    private UIFrame? _frame;
    private bool _pressedFree;
    private bool _keyFree;
    private bool _held;

    [Inject]
    public void Construct(SignalBus bus, [InjectOptional] UIFrame? frame = null)
    {
        _bus = bus;
        _frame = frame;
    }

    private bool IsFree => _frame?.WindowLayer.CurrentWindow == null;

    protected override void Update()
    {
        if (_bus == null) return;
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
        Bubbles.Sound.SoundSignals.TryFire(_bus, Bubbles.Sound.SoundTriggeredSignal.Play(Bubbles.Sound.GameSounds.Button, Bubbles.Sound.MixerGroups.Menu));
        _bus.Fire<IPlayNextLevelSignal>(new LobbyVistasWindowLaunchLevelClickedSignal());
    }
}
