/*
 * Runs one play at a time: PlayAsync waits out the start delay, sets the targets' active states,
 * holds, then calls Complete. An accepted play owns a cancellation source linked to the caller's
 * token and the destroy token, kept in _playCancellationTokenSource. Complete, Cancel and
 * OnDestroy release that source, which also cancels a wait still running.
 */
using Engine.Scenes;

namespace Bubbles.Toolkit.Effects;

/// <summary>
/// Switches scene objects on or off after its start delay, then holds for <see cref="DurationSeconds"/>. Nothing is
/// switched back: neither at the end nor when stopped.
/// </summary>
public class ActivationEffect : Effect
{
    private SceneObjectBoolDictionary _targets = new();
    private float _durationSeconds = 1f;
    private CancellationTokenSource? _playCancellationTokenSource;

    /// <summary>Objects and the active state each gets, in order.</summary>
    public SceneObjectBoolDictionary Targets => _targets;

    public override float DurationSeconds => _durationSeconds;

    public override bool IsPlaying { get; protected set; }

    public void SetDurationInSeconds(float duration) => _durationSeconds = duration;

    /// <summary>Replaces the targets with a copy of <paramref name="states"/>.</summary>
    public void SetTargetsStates(IDictionary<SceneObject, bool> states) => _targets = new SceneObjectBoolDictionary(states);

    public override async Task PlayAsync(CancellationToken cancellationToken)
    {
        // A cancelled play keeps IsPlaying set until its wait notices; clearing it here keeps the
        // new play from being refused.
        if (_playCancellationTokenSource is { IsCancellationRequested: true }) Cancel();
        if (IsPlaying)
        {
            LogWarning("The ActivationEffect is already playing!");
            return;
        }
        var own = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, DestroyCancellationToken);
        _playCancellationTokenSource = own;
        var token = own.Token;
        IsPlaying = true;
        try
        {
            await WaitSeconds(StartDelaySeconds, token);
            // Read only now, so targets replaced during the start delay count. With delay 0.5 and
            // duration 1, they switch at 0.5 s and the play ends at 1.5 s.
            foreach (var (target, active) in _targets)
                if (SceneObject.Exists(target)) target.SetActive(active);
            await WaitSeconds(DurationSeconds, token);
        }
        catch (Exception)
        {
            // Release empties the field before cancelling, so a play stopped through it no longer
            // matches here and cannot cancel a newer one.
            if (ReferenceEquals(_playCancellationTokenSource, own)) Cancel();
            throw;
        }
        Complete();
    }

    public void Play()
    {
        // An accepted play replaces this source in the field with its own, linked to it.
        _playCancellationTokenSource ??= new CancellationTokenSource();
        PlayDetached(_playCancellationTokenSource);
    }

    public override void Complete()
    {
        IsPlaying = false;
        ReleasePlayCancellationTokenSource();
    }

    public override void Cancel()
    {
        IsPlaying = false;
        ReleasePlayCancellationTokenSource();
    }

    public void ReleasePlayCancellationTokenSource() => Release(ref _playCancellationTokenSource);

    protected override void OnDestroy()
    {
        IsPlaying = false;
        ReleasePlayCancellationTokenSource();
    }
}
