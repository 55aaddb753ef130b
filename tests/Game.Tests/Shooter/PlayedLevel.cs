using System.Numerics;
using Bubbles.App;
using Bubbles.Grid;
using Bubbles.Grid.Snapping;
using Bubbles.Level;
using Bubbles.Shooter;
using Bubbles.Tests.LevelRun;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Maths;
using Engine.Messaging;
using Engine.Rendering;

namespace Bubbles.Tests.Shooter;

/// <summary>
/// The game's real Level scene with the real shooter and aim, headless, played with a scripted pointer and keyboard.
/// The camera shows 19.2 world units over 1280 pixels, centred on the origin; <see cref="PointAt"/> takes world points.
/// Records the level and shooter messages with their data, in the order they were sent.
/// </summary>
public sealed class PlayedLevel : HeadlessLevel
{
    private static readonly string[] Watched =
    {
        LevelMessages.IntroFinished, ShooterMessages.Aiming, ShooterMessages.AimingFinished, ShooterMessages.ChangingShooterBubble,
        ShooterMessages.ChangedShooterBubble, LevelMessages.SnappedBubble, ShooterMessages.FiredBubble, LevelMessages.ReactionsFinished,
        LevelMessages.InteractionLocked, LevelMessages.InteractionUnlocked, LevelMessages.LevelFinished, LevelMessages.LevelSuccess,
        LevelMessages.LevelFailed,
    };

    private readonly ScriptedInputDevice _device = new();
    private readonly IGameInput _previousInput = GameInput.Instance;

    public PlayedLevel(string levelJson, params Installer[] extraInstallers) : this(null, levelJson, extraInstallers)
    {
    }

    /// <param name="beforeLoad">Runs once the project has started and before the level scene loads (options, preferences).</param>
    public PlayedLevel(Action<EngineHost>? beforeLoad, string levelJson, params Installer[] extraInstallers) : base(Watched)
    {
        LevelScene.LevelScene.DevelopmentShooter = false;
        var host = GameComposition.CreateHost(EnginePlatform.Headless(_device), isDevBuild: true);
        // The device's edges of a frame must be known before the engine reads its input.
        host.Loop.Register(FramePhase.Input, _ => _device.BeginFrame(), int.MinValue);
        Load(host, levelJson, "shooter test", extraInstallers, beforeLoad: beforeLoad);
    }

    public List<(string Type, object? Data)> Messages { get; } = new();
    public float PixelsPerUnit => Screen.DefaultHeight / (2f * Resolve<IBubbleGameSettings>().CameraSize);

    public BubbleShooterController Shooter => Resolve<BubbleShooterController>();
    public BubbleShooterView View => Resolve<BubbleShooterView>();
    public BubbleShooterModel ShooterModel => Resolve<BubbleShooterModel>();
    public IGridItemTypeQueue Queue => Resolve<IGridItemTypeQueue>();
    public AimModel Aim => Resolve<AimModel>();
    public long Frame => Host.Clock.FrameCount;

    public IEnumerable<string> MessageTypes => Messages.Select(m => m.Type);

    protected override void Record(IMessage m) => Messages.Add((m.Type, m.Data));

    protected override string RecordSummary => string.Join(",", MessageTypes);

    public GridItemType? SlotType(int index) => Shooter.Slots.Count > index ? Shooter.Slots[index].Bubble?.Type : null;

    public bool Settled => !ShooterModel.IsBubblesSwitching && Shooter.Slots.Count == 2 && Shooter.Slots.All(s => !s.IsEmpty);

    public void PointAt(Vector2 world) => _device.MoveTo(new Vector2(360f + world.X * PixelsPerUnit, 640f - world.Y * PixelsPerUnit));
    public void PointAt(Vector3 world) => PointAt(new Vector2(world.X, world.Y));
    public void Press() => _device.Press();
    public void Release() => _device.Release();
    public void PressKey(KeyCode key) => _device.PressKey(key);
    public void ReleaseKey(KeyCode key) => _device.ReleaseKey(key);

    public Vector3 WorldOf(Vector2Int cell) => Resolve<IBubbleDynamicUtils>().WorldFromGridPosition(cell);
    public Vector2Int CellOf(Vector2 world) => Resolve<IBubbleDynamicUtils>().GridFromWorldPosition(new Vector3(world, 0f));

    /// <summary>Until the intro is over, input is free and both slots hold their bubbles.</summary>
    public void RunUntilPlaying() => RunUntil(() => MessageTypes.Contains(LevelMessages.IntroFinished) && !Interaction.IsInteractionLocked && Settled);

    /// <summary>
    /// Presses in the aim panel, drags to <paramref name="towards"/> and holds there for a fifth of a second: longer
    /// than the aim's slip correction, so the release shoots where the aim points.
    /// </summary>
    public void AimAt(Vector2 towards)
    {
        PointAt(new Vector2(0f, -4f));
        Press();
        Step();
        PointAt(towards);
        Step(12);
    }

    public int Count(string message) => MessageTypes.Count(m => m == message);

    public T Last<T>(string message) => (T)Messages.Last(m => m.Type == message).Data!;

    protected override void OnDisposed()
    {
        GameInput.Instance = _previousInput;
        MessageDispatcher.Current = null;
    }
}
