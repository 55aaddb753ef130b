using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.Toolkit.Effects;

/// <summary>Plays all its child effects at once and ends when they all have.</summary>
public class CompositeEffect : Effect, ILoopedEffect, IResettable
{
    private readonly List<Effect?> _effects = new();
    private CancellationTokenSource? _playCancellationTokenSource;

    /// <summary>The children, in play order.</summary>
    public List<Effect?> Effects => _effects;

    /// <summary>Passed to every looped child when a play starts.</summary>
    public bool IsLooped { get; set; }

    public override bool IsPlaying { get; protected set; }

    /// <summary>The longest child; the children's own start delays are not added.</summary>
    public override float DurationSeconds
    {
        get
        {
            var longest = 0f;
            foreach (var e in _effects)
                if (e != null && e.DurationSeconds > longest) longest = e.DurationSeconds;
            return longest;
        }
    }

    protected override void Start()
    {
        _effects.RemoveAll(static e => !SceneObject.Exists(e));
        base.Start();
    }

    public override async Task PlayAsync(CancellationToken cancellationToken)
    {
        // A play cancelled by its token that has not noticed it yet.
        if (_playCancellationTokenSource is { IsCancellationRequested: true }) Cancel();
        if (IsPlaying)
        {
            LogWarning("CompositeEffect: Currently in the playing state");
            return;
        }

        var own = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, DestroyCancellationToken);
        _playCancellationTokenSource = own;
        var token = own.Token;
        foreach (var e in _effects)
            if (e is ILoopedEffect looped) looped.IsLooped = IsLooped;
        IsPlaying = true;

        try
        {
            await WaitSeconds(StartDelaySeconds, token);
            var plays = new Task[_effects.Count];
            for (var i = 0; i < plays.Length; i++) plays[i] = _effects[i]!.PlayAsync(token);
            await GameTask.WhenAllOrFirstFailure(plays);
        }
        catch (Exception)
        {
            // Complete and Cancel drop the source before they stop a play, so only a play that still owns it
            // cancels here, and a newer play's source is never touched. A failed child counts like a
            // cancellation: the other children stop and the composite can play again.
            if (ReferenceEquals(_playCancellationTokenSource, own)) Cancel();
            throw;
        }
        Complete();
    }

    /// <summary>Starts a play nobody awaits.</summary>
    public void Play()
    {
        _playCancellationTokenSource ??= new CancellationTokenSource();
        PlayDetached(_playCancellationTokenSource);
    }

    public override void Complete()
    {
        IsPlaying = false;
        ReleasePlayCancellationTokenSource();
        for (var i = 0; i < _effects.Count; i++)
        {
            var e = _effects[i];
            if (SceneObject.Exists(e)) e.Complete();
        }
    }

    public override void Cancel()
    {
        IsPlaying = false;
        ReleasePlayCancellationTokenSource();
        for (var i = 0; i < _effects.Count; i++)
        {
            var e = _effects[i];
            if (SceneObject.Exists(e)) e.Cancel();
        }
    }

    public virtual void Reset()
    {
        Cancel();
        for (var i = 0; i < _effects.Count; i++)
            if (_effects[i] is IResettable r) r.Reset();
    }

    public void ReleasePlayCancellationTokenSource() => Release(ref _playCancellationTokenSource);

    protected override void OnDestroy()
    {
        // The play then ends cancelled without owning a source: it must not leave the flag behind.
        IsPlaying = false;
        ReleasePlayCancellationTokenSource();
    }
}
