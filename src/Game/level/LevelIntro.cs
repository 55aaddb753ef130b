using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.LevelScene;
using Engine.Container;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;

namespace Bubbles.Level;

public interface IBubbleLevelIntroPresenter
{
    void Init();

    /// <summary>Plays the intro; completes when it has ended (at once when the scene has none).</summary>
    Task Show();
}

/// <summary>
/// Plays the scene's intro scroll, and passes its start and end on as a level animation of its own (the scroll is a
/// scene object made after the container, so the animation watcher hears it through here).
/// </summary>
public sealed class BubbleLevelIntroPresenter : IBubbleLevelIntroPresenter, ILevelAnimation
{
    private readonly World? _world;
    private LevelIntroScroll? _scroll;

    public BubbleLevelIntroPresenter([InjectOptional] World? world = null) => _world = world ?? World.Current;

    public event Action<ILevelAnimation>? AnimationStarted;
    public event Action<ILevelAnimation>? AnimationFinished;

    public void Init()
    {
        if (_scroll != null) return;
        _scroll = _world?.FindObjectOfType<LevelIntroScroll>(includeInactive: true);
        if (_scroll == null) return;
        _scroll.AnimationStarted += a => AnimationStarted?.Invoke(a);
        _scroll.AnimationFinished += a => AnimationFinished?.Invoke(a);
    }

    public Task Show() => _scroll != null && SceneObject.Exists(_scroll) ? _scroll.Scroll() : Task.CompletedTask;
}

/// <summary>
/// The level's intro: the bubble holder, at the top of the grid when the level is built, scrolls down to where play
/// starts (the lowest occupied row on the last visible row), at a set pace per row with a longest duration.
/// </summary>
public sealed class LevelIntroScroll : Component, ILevelAnimation
{
    private float _scrollDurationPerRow = 0.07f;
    private IBubbleGameSettings? _bubbleGameSettings;
    private IBubbleViewsRepository? _bubbleViewsRepository;

    public float ScrollDurationPerRow { get => _scrollDurationPerRow; set => _scrollDurationPerRow = value; }
    public float MaxScrollDuration { get; set; } = 3.5f;
    public float ScrollDelay { get; set; }
    public Transform? BubbleHolder { get; set; }
    public List<SceneObject> DisableOnScroll { get; } = new();
    public bool Done { get; private set; }

    public event Action<ILevelAnimation>? AnimationStarted;
    public event Action<ILevelAnimation>? AnimationFinished;

    [Inject]
    public void Construct(IBubbleGameSettings bubbleGameSettings, IBubbleViewsRepository bubbleViewsRepository)
    {
        _bubbleGameSettings = bubbleGameSettings ?? throw new ArgumentNullException(nameof(bubbleGameSettings));
        _bubbleViewsRepository = bubbleViewsRepository ?? throw new ArgumentNullException(nameof(bubbleViewsRepository));
    }

    /// <summary>Seconds the intro scrolls over <paramref name="rows"/> rows.</summary>
    public float Duration(float rows) => Math.Min(_scrollDurationPerRow * Math.Abs(rows), MaxScrollDuration);

    public async Task Scroll()
    {
        AnimationStarted?.Invoke(this);
        var token = DestroyCancellationToken;
        foreach (var o in DisableOnScroll)
            if (SceneObject.Exists(o)) o.SetActive(false);
        if (await GameTask.DelayQuiet(ScrollDelay, token)) return;
        var holder = BubbleHolder;
        if (holder != null && _bubbleGameSettings != null && _bubbleViewsRepository != null && SceneObject.Exists(holder.SceneObject))
        {
            var r = _bubbleGameSettings.BubbleRowHeight;
            var target = r * Math.Max(_bubbleViewsRepository.GetMaxGridY() - _bubbleGameSettings.VisibleAmountOfRows + 1, 0);
            var duration = Duration((holder.LocalPosition.Y - target) / r);
            if (await holder.DoLocalMoveY(target, duration).SetLifetime(this).ToTask(token).SuppressCancellation()) return;
        }
        if (token.IsCancellationRequested) return;
        foreach (var o in DisableOnScroll)
            if (SceneObject.Exists(o)) o.SetActive(true);
        Done = true;
        AnimationFinished?.Invoke(this);
    }

    /// <summary>The intro of <paramref name="holder"/>, on an object of its own under <paramref name="parent"/>.</summary>
    public static LevelIntroScroll Create(Transform? parent, Transform holder)
    {
        var scroll = new SceneObject("LevelIntroScroll", parent).AddComponent<LevelIntroScroll>();
        scroll.BubbleHolder = holder;
        return scroll;
    }
}

/// <summary>Runs every level part's set-up once the level controller has placed the level's bubbles.</summary>
public sealed class LevelInitializableManager : IDisposable
{
    private readonly IBubbleLevelController _levelController;
    private readonly IReadOnlyList<ILevelInitializable> _parts;

    public LevelInitializableManager(IBubbleLevelController levelController, IReadOnlyList<ILevelInitializable> parts)
    {
        _levelController = levelController ?? throw new ArgumentNullException(nameof(levelController));
        _parts = parts ?? throw new ArgumentNullException(nameof(parts));
        _levelController.LevelInitialized += OnLevelInitialized;
    }

    public void Dispose() => _levelController.LevelInitialized -= OnLevelInitialized;

    private void OnLevelInitialized()
    {
        foreach (var part in _parts) part.Initialize();
    }
}
