namespace Engine.Story;

/// <summary>Something the story shows: a character, a background, a text printer, a choice handler.</summary>
public interface IStoryActor
{
    string Id { get; }
    /// <summary>The visibility the actor has or is changing to.</summary>
    bool IsVisible { get; }
    /// <summary>0 hidden … 1 shown, driven by visibility changes.</summary>
    float Opacity { get; }
    /// <summary>
    /// Changes the visibility over <paramref name="duration"/> seconds with linear easing; a cancellation jumps to the end
    /// state. Always ends normally.
    /// </summary>
    Task ChangeVisibilityAsync(bool visible, float duration, CancellationToken cancellationToken = default);

    /// <summary>(the actor) after any of its shown state changed: visibility, opacity, appearance, text.</summary>
    event Action<IStoryActor>? Changed;
}

public class StoryActor : IStoryActor
{
    private readonly StoryTime _time;
    private int _change;

    public StoryActor(string id, StoryTime time, bool visible = false)
    {
        Id = id;
        _time = time;
        IsVisible = visible;
        Opacity = visible ? 1f : 0f;
    }

    public string Id { get; }
    public bool IsVisible { get; private set; }
    public float Opacity { get; private set; }

    public event Action<IStoryActor>? Changed;

    public Task ChangeVisibilityAsync(bool visible, float duration, CancellationToken cancellationToken = default)
    {
        var wasVisible = IsVisible;
        IsVisible = visible;
        var change = ++_change;
        var from = Opacity;
        var to = visible ? 1f : 0f;
        if (wasVisible != visible) RaiseChanged();
        // A newer change takes over: the older one stops driving the opacity and ends.
        return _time.TweenAsync(duration, t =>
        {
            if (change != _change) return;
            var opacity = from + (to - from) * t;
            if (opacity == Opacity) return;
            Opacity = opacity;
            RaiseChanged();
        }, () => change != _change || cancellationToken.IsCancellationRequested);
    }

    protected void RaiseChanged() => Changed?.Invoke(this);

    /// <summary>Sets a shown field and tells the listeners when it changed.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        RaiseChanged();
    }

    public override string ToString() => $"{Id} visible={IsVisible}";
}

public sealed class CharacterActor(string id, StoryTime time) : StoryActor(id, time)
{
    private string _appearance = "";

    public string Appearance { get => _appearance; set => Set(ref _appearance, value ?? ""); }
}

public sealed class TextPrinterActor(string id, StoryTime time) : StoryActor(id, time)
{
    private string _author = "";
    private string _text = "";
    private int _revealed;
    private string _appearance = "";

    public string Author { get => _author; internal set => Set(ref _author, value ?? ""); }
    public string Text { get => _text; internal set => Set(ref _text, value ?? ""); }
    /// <summary>How many characters of <see cref="Text"/> are revealed.</summary>
    public int RevealedLength { get => _revealed; internal set => Set(ref _revealed, value); }
    public bool IsRevealing => RevealedLength < Text.Length;
    /// <summary>The printer's appearance (the presentation picks the panel's look by it); scripts set it with the printer command.</summary>
    public string Appearance { get => _appearance; set => Set(ref _appearance, value ?? ""); }

    /// <summary>Reveals the whole text at once (a tap during the reveal); the print command then ends at its next frame.</summary>
    public void RevealAll() => RevealedLength = Text.Length;
}

/// <summary>One kind of actors, enumerable; actors are made on first use by id.</summary>
public interface IStoryActorService
{
    string Kind { get; }
    IReadOnlyList<IStoryActor> Actors { get; }
}

public sealed class StoryActorService<TActor> : IStoryActorService where TActor : IStoryActor
{
    private readonly List<IStoryActor> _list = new();
    private readonly Dictionary<string, TActor> _byId = new(StringComparer.Ordinal);
    private readonly Func<string, TActor> _create;

    public StoryActorService(string kind, Func<string, TActor> create)
    {
        Kind = kind;
        _create = create;
    }

    public string Kind { get; }
    public IReadOnlyList<IStoryActor> Actors => _list;

    public bool TryGet(string id, out TActor actor) => _byId.TryGetValue(id, out actor!);

    public TActor GetOrAdd(string id)
    {
        if (_byId.TryGetValue(id, out var actor)) return actor;
        actor = _create(id);
        _byId.Add(id, actor);
        _list.Add(actor);
        return actor;
    }

    public void Add(TActor actor)
    {
        _byId.Add(actor.Id, actor);
        _list.Add(actor);
    }
}

/// <summary>Every actor service of the engine, in a fixed order.</summary>
public sealed class StoryActors
{
    public const string DefaultPrinterId = "Dialog";

    public StoryActors(StoryTime time)
    {
        Characters = new StoryActorService<CharacterActor>("Characters", id => new CharacterActor(id, time));
        Backgrounds = new StoryActorService<StoryActor>("Backgrounds", id => new StoryActor(id, time));
        Printers = new StoryActorService<TextPrinterActor>("TextPrinters", id => new TextPrinterActor(id, time));
        ChoiceHandlers = new StoryActorService<StoryActor>("ChoiceHandlers", id => new StoryActor(id, time));
        Services = [Characters, Backgrounds, Printers, ChoiceHandlers];
    }

    public StoryActorService<CharacterActor> Characters { get; }
    public StoryActorService<StoryActor> Backgrounds { get; }
    public StoryActorService<TextPrinterActor> Printers { get; }
    public StoryActorService<StoryActor> ChoiceHandlers { get; }
    public IReadOnlyList<IStoryActorService> Services { get; }

    public IEnumerable<IStoryActor> All => Services.SelectMany(s => s.Actors);

    /// <summary>Changes every actor's visibility at once and ends when all have.</summary>
    public Task ChangeAllAsync(IEnumerable<IStoryActor> actors, bool visible, float duration, CancellationToken cancellationToken = default) =>
        Task.WhenAll(actors.Select(a => a.ChangeVisibilityAsync(visible, duration, cancellationToken)).ToArray());
}
