using Bubbles.Toolkit;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;

namespace Bubbles.Grid.Views;

/// <summary>The pop animation of the view on whose scene object (or a child of it) this component sits.</summary>
public abstract class PopEffectAnimated : Component
{
    public abstract Task AnimatePopAsync();
}

/// <summary>
/// The built-in pop: the view swells a little and fades out. While <see cref="PlayOnPop"/> is set it also holds the
/// view's pop until it has played, so the view is taken away only when it has faded. Asked again while it plays,
/// it answers the running animation.
/// </summary>
public sealed class ScaleFadePopAnimation : PopEffectAnimated
{
    private readonly List<Renderer> _renderers = new();
    private BubbleView? _view;
    private Task? _running;

    public float Duration { get; set; } = 0.16f;
    public float EndScale { get; set; } = 1.3f;
    public bool PlayOnPop { get; set; } = true;

    protected override void Awake() => _view = GetComponent<BubbleView>();

    protected override void OnEnable()
    {
        if (_view != null && PlayOnPop) _view.Popping += OnPopping;
    }

    protected override void OnDisable()
    {
        if (_view != null) _view.Popping -= OnPopping;
    }

    public override Task AnimatePopAsync() => _running is { IsCompleted: false } ? _running : _running = Play();

    private void OnPopping(IBubbleView view, IDeferredInvocation poppedDI, IDeferredInvocation importantDI)
    {
        HoldUntilPlayed(poppedDI.Lock()).Forget();
    }

    private async Task HoldUntilPlayed(IDisposable hold)
    {
        try { await AnimatePopAsync(); }
        finally { hold.Dispose(); }
    }

    private async Task Play()
    {
        _renderers.Clear();
        SceneObject.GetComponentsInChildren(_renderers, includeInactive: true);
        var start = Transform.LocalScale;
        var token = DestroyCancellationToken;
        var sequence = Tweens.Sequence();
        sequence.Join(Tweens.To(() => Transform.LocalScale, s => Transform.LocalScale = s, start * EndScale, Duration).SetEase(Ease.OutQuad));
        sequence.Join(Tweens.To(() => 1f, SetAlpha, 0f, Duration).SetEase(Ease.InQuad));
        await sequence.ToTask(token).SuppressCancellation();
    }

    private void SetAlpha(float alpha)
    {
        foreach (var r in _renderers)
            if (SceneObject.Exists(r)) r.Color = r.Color.WithAlpha(alpha);
    }
}

/// <summary>Spawns a template where its view pops (forced or not), with no rotation and no parent.</summary>
public sealed class OnBubblePoppedSpawner : Component
{
    private BubbleView? _bubbleView;

    public Template? PrefabToSpawn { get; set; }

    protected override void Awake() => _bubbleView = GetComponent<BubbleView>();

    protected override void OnEnable()
    {
        if (_bubbleView != null) _bubbleView.Popped += OnPopped;
    }

    protected override void OnDisable()
    {
        if (_bubbleView != null) _bubbleView.Popped -= OnPopped;
    }

    private void OnPopped(IBubbleView view, bool isForced)
    {
        if (PrefabToSpawn != null) PrefabToSpawn.Instantiate(Transform.Position);
    }
}
