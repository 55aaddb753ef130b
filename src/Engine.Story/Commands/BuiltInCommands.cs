using Engine.Logging;

namespace Engine.Story;

/// <summary>Prints a text through a text printer, revealing it over time; cancelling or skipping reveals it at once.</summary>
public sealed class PrintTextCommand : StoryCommand
{
    public const float CharactersPerSecond = 60f;

    public PrintTextCommand()
    {
        Message = Text("text", nameless: true, required: true);
        Author = Text("author");
        Printer = Text("printer");
    }

    public TextParameter Message { get; }
    public TextParameter Author { get; }
    public TextParameter Printer { get; }

    public override async Task ExecuteAsync(StoryCancellation cancellation)
    {
        var printer = Services.Actors.Printers.GetOrAdd(Printer.HasValue && Printer.Value.Length > 0 ? Printer.Value : StoryActors.DefaultPrinterId);
        if (!printer.IsVisible) await printer.ChangeVisibilityAsync(true, 0);
        printer.Author = Author.Value;
        printer.Text = Services.Variables.Expand(Message.Value);
        printer.RevealedLength = 0;
        var player = Services.Player;
        await Services.Time.TweenAsync(Message.Value.Length / CharactersPerSecond,
            t => printer.RevealedLength = (int)MathF.Round(t * printer.Text.Length),
            () => cancellation.IsCancellationRequested || player.SkipMode || printer.RevealedLength >= printer.Text.Length);
    }
}

/// <summary>Changes a text printer's appearance (the look of its panel); the printer keeps it for the lines after.</summary>
public sealed class ChangePrinterCommand : StoryCommand
{
    public ChangePrinterCommand()
    {
        PrinterId = Text("id", nameless: true, defaultValue: StoryActors.DefaultPrinterId);
        Appearance = Text("appearance", required: true);
    }

    public TextParameter PrinterId { get; }
    public TextParameter Appearance { get; }

    public override string? Validate() =>
        ScriptSyntax.IsIdentifier(PrinterId.Value) ? null : $"printer id is not a plain name, id=\"{PrinterId.Value}\"";

    public override Task ExecuteAsync(StoryCancellation cancellation)
    {
        Services.Actors.Printers.GetOrAdd(PrinterId.Value).Appearance = Appearance.Value;
        return Task.CompletedTask;
    }
}

/// <summary>Waits a number of seconds; ends early when cancelled or in skip mode.</summary>
public sealed class WaitCommand : StoryCommand
{
    public WaitCommand() => Seconds = Number("seconds", nameless: true, required: true);

    public NumberParameter Seconds { get; }

    public override string? Validate() => Seconds.Value < 0 ? $"wait needs a duration of 0 or more, seconds=\"{Seconds.Value}\"" : null;

    public override Task ExecuteAsync(StoryCancellation cancellation)
    {
        var player = Services.Player;
        return Services.Time.WaitAsync(Seconds.Value, () => cancellation.IsCancellationRequested || player.SkipMode);
    }
}

/// <summary>Waits until the player taps to continue (<see cref="StoryPlayer.Continue"/>); skip mode and cancellation go on at once.</summary>
public sealed class WaitForInputCommand : StoryCommand
{
    public override Task ExecuteAsync(StoryCancellation cancellation) => Services.Player.WaitForInputAsync(cancellation);
}

/// <summary>Asks the player for a variable's value through the input UI and stores it.</summary>
public sealed class InputCustomVariableCommand : StoryCommand
{
    public InputCustomVariableCommand()
    {
        VariableName = Text("variable", nameless: true, required: true);
    }

    public TextParameter VariableName { get; }

    public override string? Validate() => ScriptSyntax.IsIdentifier(VariableName.Value) ? null : $"variable name is not a plain name, variable=\"{VariableName.Value}\"";

    public override async Task ExecuteAsync(StoryCancellation cancellation)
    {
        var value = await Services.Input.AskAsync(VariableName.Value, Services.Time, cancellation);
        if (value != null) Services.Variables.Set(VariableName.Value, value);
    }
}

/// <summary>Sets a custom variable to a text.</summary>
public sealed class SetCustomVariableCommand : StoryCommand
{
    public SetCustomVariableCommand()
    {
        VariableName = Text("variable", nameless: true, required: true);
        Value = Text("to", required: true);
    }

    public TextParameter VariableName { get; }
    public TextParameter Value { get; }

    public override string? Validate() => ScriptSyntax.IsIdentifier(VariableName.Value) ? null : $"variable name is not a plain name, variable=\"{VariableName.Value}\"";

    public override Task ExecuteAsync(StoryCancellation cancellation)
    {
        Services.Variables.Set(VariableName.Value, Value.Value);
        return Task.CompletedTask;
    }
}

/// <summary>
/// Goes on in another script (or at a label of this one when no script is named). The new script begins at the next
/// frame, after this command has finished and the current play has stopped.
/// </summary>
public sealed class JumpToScriptCommand : StoryCommand
{
    public JumpToScriptCommand()
    {
        TargetScript = Text("script", nameless: true);
        Label = Text("label");
    }

    public TextParameter TargetScript { get; }
    public TextParameter Label { get; }

    public override string? Validate()
    {
        if (!TargetScript.HasValue && !Label.HasValue) return "goto needs a script name or a label";
        if (TargetScript.HasValue && !ScriptNames.IsValid(TargetScript.Value)) return $"script name is not a plain name, script=\"{TargetScript.Value}\"";
        if (Label.HasValue && !ScriptSyntax.IsIdentifier(Label.Value)) return $"label name is not a plain name, label=\"{Label.Value}\"";
        return null;
    }

    public override Task ExecuteAsync(StoryCancellation cancellation)
    {
        var name = TargetScript.HasValue && TargetScript.Value.Length > 0 ? TargetScript.Value : ScriptName;
        Services.Player.RequestJump(name, Label.HasValue ? Label.Value : null);
        return Task.CompletedTask;
    }
}

/// <summary>Hides or shows the story's interface, over the given duration or the interface's default when unset.</summary>
public abstract class InterfaceVisibilityCommand : StoryCommand
{
    private readonly bool _visible;

    protected InterfaceVisibilityCommand(bool visible)
    {
        _visible = visible;
        Duration = Number("duration");
    }

    public NumberParameter Duration { get; }

    public override Task ExecuteAsync(StoryCancellation cancellation)
    {
        var duration = Services.Player.SkipMode || cancellation.IsCancellationRequested ? 0 : Duration.ValueOr(StoryInterface.DefaultDuration);
        return Services.Interface.ChangeVisibilityAsync(_visible, duration, cancellation.Immediate);
    }
}

public sealed class HideInterfaceCommand : InterfaceVisibilityCommand
{
    public HideInterfaceCommand() : base(false) { }
}

public sealed class ShowInterfaceCommand : InterfaceVisibilityCommand
{
    public ShowInterfaceCommand() : base(true) { }
}

/// <summary>Hides every actor of every actor service.</summary>
public sealed class HideAllActorsCommand : StoryCommand
{
    public HideAllActorsCommand() => Duration = Number("duration", defaultValue: StoryInterface.DefaultDuration);

    public NumberParameter Duration { get; }

    public override Task ExecuteAsync(StoryCancellation cancellation)
    {
        var duration = Services.Player.SkipMode || cancellation.IsCancellationRequested ? 0 : Duration.ValueOr(0);
        return Services.Actors.ChangeAllAsync(Services.Actors.All.ToArray(), false, duration, cancellation.Immediate);
    }
}

/// <summary>Changes a character: its appearance at once, its visibility over a duration.</summary>
public sealed class ModifyCharacterCommand : StoryCommand
{
    public ModifyCharacterCommand()
    {
        CharacterId = Text("id", nameless: true, required: true);
        Appearance = Text("appearance");
        Visible = Bool("visible", defaultValue: true);
        Duration = Number("duration", defaultValue: StoryInterface.DefaultDuration);
    }

    public TextParameter CharacterId { get; }
    public TextParameter Appearance { get; }
    public BoolParameter Visible { get; }
    public NumberParameter Duration { get; }

    public override Task ExecuteAsync(StoryCancellation cancellation)
    {
        var character = Services.Actors.Characters.GetOrAdd(CharacterId.Value);
        if (Appearance.HasValue) character.Appearance = Appearance.Value;
        var duration = Services.Player.SkipMode || cancellation.IsCancellationRequested ? 0 : Duration.ValueOr(0);
        return character.ChangeVisibilityAsync(Visible.ValueOr(true), duration, cancellation.Immediate);
    }
}

/// <summary>Spawns an object by path and, when it has one, awaits its spawn hook.</summary>
public sealed class SpawnCommand : StoryCommand
{
    public SpawnCommand() => Path = Text("path", nameless: true, required: true);

    public TextParameter Path { get; }

    public override Task ExecuteAsync(StoryCancellation cancellation)
    {
        var spawned = Services.Spawner.Spawn(Path.Value);
        return spawned is IAwaitSpawn hook ? hook.AwaitSpawnAsync(cancellation) : Task.CompletedTask;
    }
}

/// <summary>Destroys a spawned object, after awaiting its destroy hook when it has one.</summary>
public sealed class DestroySpawnedCommand : StoryCommand
{
    public DestroySpawnedCommand() => Path = Text("path", nameless: true, required: true);

    public TextParameter Path { get; }

    public override async Task ExecuteAsync(StoryCancellation cancellation)
    {
        var spawned = Services.Spawner.Take(Path.Value);
        if (spawned == null)
        {
            Log.Warning($"DestroySpawnedCommand: nothing spawned under path=\"{Path.Value}\"");
            return;
        }
        try
        {
            if (spawned is IAwaitDestroy hook) await hook.AwaitDestroyAsync(cancellation);
        }
        finally
        {
            spawned.Destroy();
        }
    }
}

/// <summary>
/// Shows a custom screen and pauses the story; the screen resumes it (<see cref="StoryScreen.Resume"/>). Skipped or
/// cancelled, it shows nothing and the story goes on.
/// </summary>
public sealed class ShowScreenCommand : StoryCommand
{
    public ShowScreenCommand() => ScreenName = Text("screen", nameless: true, required: true);

    public TextParameter ScreenName { get; }

    public override Task ExecuteAsync(StoryCancellation cancellation)
    {
        if (!Services.Screens.TryGet(ScreenName.Value, out var screen))
        {
            Log.Error($"ShowScreenCommand: no such screen, screen=\"{ScreenName.Value}\", script=\"{ScriptName}\"");
            return Task.CompletedTask;
        }
        if (Services.Player.SkipMode || cancellation.IsCancellationRequested) return Task.CompletedTask;
        screen.Player = Services.Player;
        Services.Player.PauseAfterCurrent(screen);
        screen.Show();
        return Task.CompletedTask;
    }
}

internal static class BuiltInCommands
{
    public static void RegisterAll(CommandRegistry registry)
    {
        registry.Register<PrintTextCommand>("print");
        registry.Register<ChangePrinterCommand>("printer");
        registry.Register<WaitCommand>("wait");
        registry.Register<WaitForInputCommand>("waitInput");
        registry.Register<InputCustomVariableCommand>("input");
        registry.Register<SetCustomVariableCommand>("set");
        registry.Register<JumpToScriptCommand>("goto");
        registry.Register<HideInterfaceCommand>("hideUI");
        registry.Register<ShowInterfaceCommand>("showUI");
        registry.Register<HideAllActorsCommand>("hideAll");
        registry.Register<ModifyCharacterCommand>("char");
        registry.Register<SpawnCommand>("spawn");
        registry.Register<DestroySpawnedCommand>("despawn");
        registry.Register<ShowScreenCommand>("screen");
    }
}
