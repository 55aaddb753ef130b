using Bubbles.App;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.LevelScene;
using Engine.Container;
using Engine.Hosting;
using Engine.Maths;
using Engine.Messaging;

namespace Bubbles.Tests.LevelRun;

/// <summary>
/// The real Level scene, headless, fed shots at chosen cells by the development feeder. Records the level messages
/// in order (a finish with its result) and the log.
/// </summary>
public sealed class LevelSceneHarness : HeadlessLevel
{
    private static readonly string[] Watched =
    {
        LevelMessages.IntroFinished, LevelMessages.ReactionsFinished, LevelMessages.LevelFinished, LevelMessages.LevelSuccess,
        LevelMessages.LevelFailed, LevelMessages.InteractionLocked, LevelMessages.InteractionUnlocked,
    };

    public LevelSceneHarness(string levelJson, params Installer[] extraInstallers) : this(null, levelJson, extraInstallers)
    {
    }

    /// <param name="beforeStart">Runs on the host before its project starts, for example to set preferences.</param>
    public LevelSceneHarness(Action<EngineHost>? beforeStart, string levelJson, params Installer[] extraInstallers)
        : this(EnginePlatform.Headless(), beforeStart, levelJson, extraInstallers)
    {
    }

    /// <param name="platform">The devices and the preferences store (a file's, to see what a kill would leave on disk).</param>
    public LevelSceneHarness(EnginePlatform platform, Action<EngineHost>? beforeStart, string levelJson, params Installer[] extraInstallers) : base(Watched)
    {
        DevShotFeeder.AutoShots = 0;
        DevShotFeeder.Script = Array.Empty<(Vector2Int, GridItemType)>();
        // These tests feed shots at chosen cells: the level run, not the aim, is under test.
        Bubbles.LevelScene.LevelScene.DevelopmentShooter = true;
        Load(GameComposition.CreateHost(platform, isDevBuild: true), levelJson, "test level", extraInstallers, beforeStart: beforeStart);
    }

    public List<string> Messages { get; } = new();

    public DevShotFeeder Feeder => Host.World.ActiveScene.FindObjectOfType<DevShotFeeder>()!;
    public IBubbleLevelController Controller => Resolve<IBubbleLevelController>();
    public string ActiveSceneName => Host.World.ActiveScene.Name;

    protected override void Record(IMessage m) =>
        Messages.Add(m.Data is LevelFinishedMessagePayload p ? $"{m.Type}:{(p.IsSuccess ? "won" : "lost")}" : m.Type);

    protected override string RecordSummary => string.Join(",", Messages);

    public void RunUntilPlaying() => RunUntil(() => Messages.Contains(LevelMessages.IntroFinished) && !Interaction.IsInteractionLocked);

    /// <summary>
    /// Snaps a shot of the type into the cell and steps until its turn's result is in: input given back or the level
    /// finished (or, unless <paramref name="toResult"/>, just the end of its reactions).
    /// </summary>
    public void Shoot(int x, int y, GridItemType type, bool toResult = true)
    {
        var turns = Count(LevelMessages.ReactionsFinished);
        var finished = Messages.Count(m => m.StartsWith(LevelMessages.LevelFinished, StringComparison.Ordinal));
        Assert.True(Feeder.Shoot(new Vector2Int(x, y), type), $"the shot at ({x}, {y}) was refused");
        RunUntil(() => Count(LevelMessages.ReactionsFinished) > turns);
        if (toResult)
            RunUntil(() => !Interaction.IsInteractionLocked || Messages.Count(m => m.StartsWith(LevelMessages.LevelFinished, StringComparison.Ordinal)) > finished);
    }

    public int Count(string message) => Messages.Count(m => m == message);

    protected override void OnDisposed()
    {
        DevShotFeeder.AutoShots = 0;
        Bubbles.LevelScene.LevelScene.DevelopmentShooter = false;
    }
}
