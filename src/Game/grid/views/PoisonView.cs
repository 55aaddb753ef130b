using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Engine.Tweening;
using Animator = Engine.Animation.Animator;

namespace Bubbles.Grid.Views;

/// <summary>
/// A poison layer: spat onto its item, it appears; when its item pops it dissolves, and the pop waits for the
/// disappear clip's <see cref="CommitDisappear"/> event.
/// </summary>
public sealed class PoisonView : PopEffectAnimated
{
    /// <summary>How much longer than the disappear clip a pop waits for its event.</summary>
    public const float CompletionLimitMarginSeconds = 1f;

    private TaskCompletionSource? _disappearCompletionSource;

    public PoisonSpitAnimatorView? PoisonSpitAnimatorView { get; set; }
    /// <summary>The poison drawn on the item.</summary>
    public SceneObject? PoisonBase { get; set; }
    public ClipAnimation? Animation { get; set; }
    public AnimationClip? AppearClip { get; set; }
    public AnimationClip? DisappearClip { get; set; }

    /// <summary>Set for poison that is on the grid when the level starts: it is simply there, without a spit.</summary>
    public bool IsExistFromStart { get; set; }

    protected override void Start()
    {
        if (IsExistFromStart)
        {
            if (PoisonSpitAnimatorView != null && SceneObject.Exists(PoisonSpitAnimatorView)) SceneObject.Destroy(PoisonSpitAnimatorView.SceneObject);
        }
        else if (PoisonBase != null && SceneObject.Exists(PoisonBase))
        {
            PoisonBase.SetActive(false);
        }
    }

    /// <summary>The spit flies in from <paramref name="fromPosition"/> (world), then the poison appears.</summary>
    public async Task AppearAsync(Vector3 fromPosition)
    {
        if (PoisonSpitAnimatorView != null && SceneObject.Exists(PoisonSpitAnimatorView)) PoisonSpitAnimatorView.SceneObject.SetActive(true);
        await ShowSpecialAsync(fromPosition);
        if (Animation == null || AppearClip == null || !SceneObject.Exists(Animation)) return;
        Animation.Play(AppearClip);
    }

    public async Task ShowSpecialAsync(Vector3 fromPosition)
    {
        var spit = PoisonSpitAnimatorView;
        if (spit != null && SceneObject.Exists(spit))
        {
            await spit.ShowSpit(fromPosition);
            if (SceneObject.Exists(spit)) SceneObject.Destroy(spit.SceneObject);
        }
        if (Animation != null && AppearClip != null && SceneObject.Exists(Animation)) Animation.Play(AppearClip.Name);
    }

    /// <summary>
    /// Plays the disappear clip and ends at its <see cref="CommitDisappear"/> event; a clip without the event ends
    /// the wait after its length and a margin, with an error, so the pop cannot hang.
    /// </summary>
    public override Task AnimatePopAsync()
    {
        if (Animation != null && DisappearClip != null) Animation.Play(DisappearClip);
        var source = new TaskCompletionSource(TaskCreationOptions.None);
        _disappearCompletionSource = source;
        ViewWaits.CompleteAfter(source, (DisappearClip?.Length ?? 0f) + CompletionLimitMarginSeconds,
            nameof(PoisonView), nameof(CommitDisappear), SceneObject.Name);
        return source.Task;
    }

    /// <summary>Called by the disappear clip.</summary>
    public void CommitDisappear() => _disappearCompletionSource?.TrySetResult();

    /// <summary>A pop waiting on a view that goes away is done.</summary>
    protected override void OnDestroy() => _disappearCompletionSource?.TrySetResult();
}

/// <summary>The spat poison flying from a hand onto its item.</summary>
public sealed class PoisonSpitAnimatorView : Component
{
    public const float SpitSeconds = 0.3f;

    public Animator? Animator { get; set; }
    public string AppearTrigger { get; set; } = "";

    /// <summary>Flies from <paramref name="fromPosition"/> (world) to where it stands in 0.3 s; no token stops it.</summary>
    public Task ShowSpit(Vector3 fromPosition)
    {
        Animator?.SetTrigger(AppearTrigger);
        var from = Transform.InverseTransformPoint(fromPosition);
        var to = Transform.LocalPosition;
        Transform.LocalPosition = from;
        return Tweens.AwaitCompletion(Transform.DoLocalMove(to, SpitSeconds));
    }
}
