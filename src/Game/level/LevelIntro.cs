using System.Numerics;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Rendering;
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

/// <summary>Plays the scene's intro scroll view.</summary>
public sealed class BubbleLevelIntroPresenter : IBubbleLevelIntroPresenter
{
    private readonly World? _world;
    private LevelIntroScroll? _scroll;

    public BubbleLevelIntroPresenter([InjectOptional] World? world = null) => _world = world ?? World.Current;

    public void Init() => _scroll = _world?.FindObjectOfType<LevelIntroScroll>(includeInactive: true);

    public Task Show() => _scroll != null && SceneObject.Exists(_scroll) ? _scroll.Scroll() : Task.CompletedTask;
}

/// <summary>The level's intro: its banner drops in, holds, and leaves.</summary>
public sealed class LevelIntroScroll : Component
{
    public float InSeconds { get; set; } = 0.35f;
    public float HoldSeconds { get; set; } = 0.6f;
    public float OutSeconds { get; set; } = 0.3f;

    /// <summary>Where the banner rests, in its parent's space; it comes from and leaves upward.</summary>
    public Vector3 RestPosition { get; set; }
    public float TravelHeight { get; set; } = 3f;

    public async Task Scroll()
    {
        var transform = Transform;
        var from = RestPosition + new Vector3(0f, TravelHeight, 0f);
        SceneObject.SetActive(true);
        transform.LocalPosition = from;
        await transform.DoLocalMove(RestPosition, InSeconds).SetEase(Ease.OutBack).SetLifetime(this).ToTask();
        if (await GameTask.DelayQuiet(HoldSeconds, DestroyCancellationToken)) return;
        await transform.DoLocalMove(from, OutSeconds).SetEase(Ease.InQuad).SetLifetime(this).ToTask();
        if (SceneObject.Exists(this)) SceneObject.SetActive(false);
    }

    /// <summary>A banner with the level's title under <paramref name="parent"/>, hidden until it plays.</summary>
    public static LevelIntroScroll Create(Transform? parent, string title, Vector3 restPosition)
    {
        var banner = new SceneObject("LevelIntroScroll", parent);
        var plate = banner.AddComponent<ShapeRenderer>();
        plate.Shape = ShapeKind.RoundedRect;
        plate.Size = new Vector2(4.6f, 1.1f);
        plate.CornerRadius = 0.3f;
        plate.Color = Color.FromHex("#2B3A6B").WithAlpha(0.95f);
        plate.SortingLayerName = "UI";
        var textObject = new SceneObject("Title", banner.Transform);
        var text = textObject.AddComponent<TextRenderer>();
        text.Text = title;
        text.FontSize = 0.55f;
        text.Color = Color.FromHex("#FFF3D6");
        text.SortingLayerName = "UI";
        text.SortingOrder = 1;
        var scroll = banner.AddComponent<LevelIntroScroll>();
        scroll.RestPosition = restPosition;
        banner.SetActive(false);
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
