using Engine.Container;
using Engine.Story;
using Engine.Tasks;

namespace StoryConsole;

/// <summary>
/// Plays a story script headless and prints what the player announces, then the variables. The player's taps, the
/// name input and the letter's close button are played by this host a few frames after they are asked for.
/// Usage: Story.Console [script name] [scripts folder]
/// </summary>
public static class Program
{
    /// <summary>Frames after which a script that has not ended counts as stuck.</summary>
    public const int MaxFrames = 20_000;
    public const int ExitStuck = 2;

    public static int Main(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "sample";
        var folder = args.Length > 1 ? args[1] : Path.Combine(AppContext.BaseDirectory, "content", "story");
        return Play(name, new FolderScriptProvider(folder), Console.Out, Console.Error);
    }

    /// <summary>
    /// Plays <paramref name="name"/> to its end, answering what it waits for. 0: it ended; 1: it could not start or
    /// ended with an error; <see cref="ExitStuck"/>: still playing after <see cref="MaxFrames"/> frames.
    /// </summary>
    public static int Play(string name, IScriptProvider scripts, TextWriter output, TextWriter errors)
    {
        using var frames = new ManualFrameDriver();
        var engine = new StoryEngine(new StoryEngineOptions { Scheduler = frames.Scheduler, PackagedScripts = scripts });
        engine.Commands.Register<RestoreItemCommand>("restoreItem");

        // The game's scene container gives its commands their dependencies just before they run.
        using var container = new DiContainer("Scene");
        container.Bind<IRestorationLog>().To<RestorationLog>().AsSingle();
        container.Build();
        engine.Player.AddPreExecutionStep(StoryEngine.InjectionStep(container));

        var letter = new LetterScreen();
        engine.Services.Screens.Register(letter);
        engine.Services.Spawner.Register("Sparkles", () => new Sparkles());
        engine.Variables.Set("g_UserABGroup", "B");

        var step = 0;
        void Print(string what) => output.WriteLine($"{++step,3}  frame {frames.FrameCount,4}  {what}");
        engine.InitializationProgress += p => Print($"engine start progress {p:0.##}");
        engine.Player.PlayStarted += l => Print($"play started   {l.ScriptName}");
        engine.Player.PlayStopped += l => Print($"play stopped   {l.ScriptName}");
        engine.Player.ExecutionStarted += c => Print($"start          {Describe(c)}");
        engine.Player.CommandExecuting += c => Print($"executing      {Describe(c)}");
        engine.Player.CommandFinished += c => Print($"finished       {Describe(c)}");
        engine.Services.Input.Requested += v => Print($"input asked    {v}");
        letter.Shown += _ => Print("screen shown   Letter");

        frames.RunToEnd(engine.InitializeAsync());
        try
        {
            frames.RunToEnd(engine.Player.LoadAndPlayAsync(name));
        }
        catch (InvalidOperationException e)
        {
            errors.WriteLine(e.Message);
            engine.Dispose();
            return 1;
        }

        // The host's stand-in for a person: answer whatever the story waits for, 20 frames after it started waiting.
        var waitedSince = -1L;
        var end = engine.Player.WaitScriptEndAsync();
        try
        {
            frames.RunUntil(() =>
            {
                var waiting = engine.Player.IsWaitingForInput || engine.Services.Input.PendingVariable != null || letter.IsShown;
                if (!waiting) waitedSince = -1;
                else if (waitedSince < 0) waitedSince = frames.FrameCount;
                else if (frames.FrameCount - waitedSince >= 20)
                {
                    waitedSince = -1;
                    if (engine.Services.Input.PendingVariable != null) engine.Services.Input.Submit("Mira");
                    else if (letter.IsShown) letter.Resume();
                    else engine.Player.Continue();
                }
                return end.IsCompleted;
            }, maxFrames: MaxFrames);
        }
        catch (TimeoutException)
        {
        }

        var result = 0;
        if (!end.IsCompleted)
        {
            errors.WriteLine($"the script did not end within {MaxFrames} frames");
            result = ExitStuck;
        }
        else if (end.Exception?.InnerException is { } failure)
        {
            errors.WriteLine(failure.Message);
            result = 1;
        }
        output.WriteLine();
        output.WriteLine("variables:");
        foreach (var (key, value) in engine.Variables.All.OrderBy(p => p.Key, StringComparer.Ordinal))
            output.WriteLine($"  {key} = \"{value}\"");
        engine.Dispose();
        return result;
    }

    private static string Describe(StoryCommand c) => c is PrintTextCommand p
        ? $"{c.ScriptName}:{c.LineIndex + 1}.{c.InlineIndex} print {(p.Author.HasValue ? p.Author.Value + "> " : "> ")}{p.Message.Value}"
        : $"{c.ScriptName}:{c.LineIndex + 1}.{c.InlineIndex} {ScriptWriter.FormatCommand(c)}";

    private sealed class LetterScreen : StoryScreen
    {
        public override string Name => "Letter";
    }

    private sealed class Sparkles : ISpawnedObject, IAwaitSpawn
    {
        public Task AwaitSpawnAsync(StoryCancellation cancellation) => GameTask.Frames(6);
        public void Destroy() { }
    }
}

public interface IRestorationLog
{
    void Restored(string itemId);
}

public sealed class RestorationLog : IRestorationLog
{
    public void Restored(string itemId) => Console.WriteLine($"               (restoration log: item {itemId} restored)");
}

/// <summary>A game command of the kind the meta-game adds: found by alias, given its service by the container.</summary>
public sealed class RestoreItemCommand : StoryCommand
{
    private IRestorationLog? _log;

    public RestoreItemCommand() => ItemId = Text("item", nameless: true, required: true);

    public TextParameter ItemId { get; }

    [Inject]
    public void Construct(IRestorationLog log) => _log = log;

    public override Task ExecuteAsync(StoryCancellation cancellation)
    {
        _log?.Restored(ItemId.Value);
        return Task.CompletedTask;
    }
}
