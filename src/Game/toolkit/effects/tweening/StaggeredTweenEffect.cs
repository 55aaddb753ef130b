using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;

namespace Bubbles.Toolkit.Effects.Tweening;

/// <summary>
/// Tweens a list of elements one after another with a fixed stagger, each by its own tween, optionally spawning an
/// end effect at every element whose tween ends. A pass ends when every element has; a looped effect plays
/// max(1, <see cref="LoopsCount"/>) passes, an unlooped one a single pass.
/// </summary>
public abstract class StaggeredTweenEffect<TElement, TValue> : Effect, ILoopedEffect, IResettable
    where TElement : class
{
    private readonly List<Tween> _tweeners = new();
    private readonly Dictionary<TElement, TValue> _initialValues = new();
    private CancellationTokenSource? _playCts;
    private float _stagger;
    private float _elementDuration;
    private int _loopsCount;
    private int _generation;

    /// <summary>The elements in stagger order; each present and listed once.</summary>
    public TElement?[] Elements { get; set; } = Array.Empty<TElement?>();

    /// <summary>Seconds between the starts of consecutive elements.</summary>
    public float ConsecutiveElementStartingDelay
    {
        get => _stagger;
        set => _stagger = Math.Max(0f, value);
    }

    public float ElementDurationSeconds
    {
        get => _elementDuration;
        set => _elementDuration = Math.Max(0f, value);
    }

    /// <summary>Spawned at an element, in the scene root, when its tween ends (naturally, completed or stopped).</summary>
    public Template? OnElementPlayEndedFXPrefab { get; set; }

    public Ease EasingType { get; set; } = Ease.Unset;
    public bool UseEasingCurve { get; set; }
    public AnimationCurve? EasingCurve { get; set; }

    public bool IsLooped { get; set; }

    public int LoopsCount
    {
        get => _loopsCount;
        set => _loopsCount = Math.Max(0, value);
    }

    public override bool IsPlaying { get; protected set; }

    /// <summary>From the first element's start to the last element's end; 0 without elements.</summary>
    public float LoopDurationSeconds =>
        Elements.Length == 0 ? 0f : _elementDuration + _stagger * (Elements.Length - 1);

    /// <summary>All the passes a play makes.</summary>
    public override float DurationSeconds => LoopDurationSeconds * Passes;

    private int Passes => IsLooped ? Math.Max(1, _loopsCount) : 1;

    /// <summary>The error logged when a play is asked while playing.</summary>
    protected abstract string BusyMessage { get; }

    protected abstract TValue Read(TElement element);
    protected abstract void Write(TElement element, TValue value);
    /// <summary>Puts the element at its start value when there is one and answers its tween.</summary>
    protected abstract Tween CreateElementTween(TElement element);
    protected abstract Vector3 PositionOf(TElement element);

    public override async Task PlayAsync(CancellationToken cancellationToken)
    {
        if (IsPlaying)
        {
            LogError(BusyMessage);
            return;
        }
        IsPlaying = true;
        var generation = ++_generation;
        CancellationTokenSource? link = null;
        try
        {
            var elements = Elements;
            _initialValues.Clear();
            foreach (var e in elements)
            {
                if (e == null) throw new ArgumentNullException(nameof(Elements), $"{GetType().Name}: an element is missing object=\"{SceneObject.Name}\"");
                if (!_initialValues.TryAdd(e, Read(e)))
                    throw new ArgumentException($"{GetType().Name}: an element is listed twice object=\"{SceneObject.Name}\"", nameof(Elements));
            }

            var passes = 0;
            _playCts = new CancellationTokenSource();
            link = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _playCts.Token, DestroyCancellationToken);
            var token = link.Token;
            await WaitSeconds(StartDelaySeconds, token);
            do
            {
                var pass = new Pass();
                for (var i = 0; i < elements.Length; i++)
                {
                    if (i >= 1) await WaitSeconds(_stagger, token);
                    PlayElement(elements[i]!, token, pass).Forget();
                }
                passes++;
                if (pass.Ended < elements.Length) await GameTask.WaitUntil(() => pass.Ended >= elements.Length, token);
            }
            while (IsLooped && passes < _loopsCount);

            Cancel();
            IsPlaying = false;
            Complete();
        }
        catch (Exception)
        {
            // A stopped or failed play does not keep the effect marked as playing; a newer play keeps its mark.
            if (generation == _generation) IsPlaying = false;
            throw;
        }
        finally
        {
            link?.Dispose();
        }
    }

    private async Task PlayElement(TElement element, CancellationToken token, Pass pass)
    {
        var tween = default(Tween);
        try
        {
            tween = CreateElementTween(element);
            if (UseEasingCurve && EasingCurve != null) tween.SetEase(EasingCurve);
            else tween.SetEase(EasingType);
            _tweeners.Add(tween);
            await Tweens.AwaitCompletion(tween, token);
            if (OnElementPlayEndedFXPrefab != null) OnElementPlayEndedFXPrefab.Instantiate(PositionOf(element));
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // The play is stopping; its pass wait ends cancelled too.
            return;
        }
        catch (Exception e)
        {
            // Counted as ended, or the pass would wait for it until the play is stopped.
            Log.Write(LogLevel.Error, $"{GetType().Name}: an element play failed object=\"{SceneObject.Name}\", error=\"{e.Message}\"", SceneObject, e);
        }
        finally
        {
            _tweeners.Remove(tween);
        }
        pass.Ended++;
    }

    /// <summary>Starts a play nobody awaits, stopped by the destruction of the object.</summary>
    public void Play() => Detach(PlayAsync(DestroyCancellationToken));

    /// <summary>Running element tweens jump to their end (their end effects spawn); the play ends cancelled.</summary>
    public override void Complete()
    {
        if (_tweeners.Count > 0)
        {
            // Each completion ends an element play inline, which removes its tween from the list.
            var running = _tweeners.ToArray();
            foreach (var t in running)
            {
                if (!t.IsActive) continue;
                if (!t.IsComplete) t.Complete(withCallbacks: true);
                t.Kill();
            }
        }
        _tweeners.Clear();
        Cancel();
        IsPlaying = false;
    }

    /// <summary>Stops the play; the element tweens stop where they stand at their next update.</summary>
    public override void Cancel() => Release(ref _playCts);

    /// <summary>Puts every element back at the value it had when the last play began.</summary>
    public void Reset()
    {
        Cancel();
        IsPlaying = false;
        foreach (var (element, value) in _initialValues) Write(element, value);
    }

    private sealed class Pass
    {
        public int Ended;
    }
}
