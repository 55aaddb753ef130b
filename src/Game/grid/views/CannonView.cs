using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Engine.Tweening;
using Animator = Engine.Animation.Animator;

namespace Bubbles.Grid.Views;

/// <summary>
/// A cannon item: it readies a shot, shows its projectile (which the playback flies), lets the projectile vanish and
/// goes itself. Each wait ends at an event of the animator's clips; a clip that lacks its event ends the wait after
/// the length of the state the trigger enters plus a margin, with an error, so the playback cannot hang.
/// </summary>
public sealed class CannonView : Component
{
    public const float RotationDuration = 0.6f;
    public const float ScaleDuration = 0.3f;
    public static readonly Vector3 RotationAngle = new(0f, 0f, 720f);

    /// <summary>How much longer than the clip a wait for its event lasts.</summary>
    public const float CompletionLimitMarginSeconds = 1f;

    private int _appearBulletTriggerHash;
    private int _disappearBulletTriggerHash;
    private int _disappearCannonTriggerHash;
    private int _shootCannonTriggerHash;
    private int _ropeActiveHash;
    private TaskCompletionSource? _cannonDisappeared;
    private TaskCompletionSource? _cannonShoot;
    private TaskCompletionSource? _projectileDisappearing;

    public SceneObject? Projectile { get; set; }
    public Transform? BulletScaleTransform { get; set; }
    public Transform? BulletRotateTransform { get; set; }
    public Transform? BulletShootOriginTransform { get; set; }
    public Transform? CannonRotateTransform { get; set; }
    public Animator? Animator { get; set; }
    public string AppearBulletTrigger { get; set; } = "Appear_Bullet";
    public string DisappearBulletTrigger { get; set; } = "Disappear_Bullet";
    public string DisappearCannonTrigger { get; set; } = "Disappear";
    public string ShootCannonTrigger { get; set; } = "Shoot";
    public string RopeActive { get; set; } = "RopeActive";

    /// <summary>Completes when the projectile has gone; a new one with every <see cref="PlayProjectileDisappearingAsync"/>.</summary>
    public TaskCompletionSource? ProjectileDisappeared { get; set; }

    protected override void Awake()
    {
        _appearBulletTriggerHash = Animator.StringToHash(AppearBulletTrigger);
        _disappearBulletTriggerHash = Animator.StringToHash(DisappearBulletTrigger);
        _disappearCannonTriggerHash = Animator.StringToHash(DisappearCannonTrigger);
        _shootCannonTriggerHash = Animator.StringToHash(ShootCannonTrigger);
        _ropeActiveHash = Animator.StringToHash(RopeActive);
    }

    public void SetRopeActive(bool isActive) => Animator?.SetBool(_ropeActiveHash, isActive);

    /// <summary>Grows and spins the projectile in; nothing waits for it.</summary>
    public void ShowProjectile()
    {
        Animator?.SetTrigger(_appearBulletTriggerHash);
        BulletScaleTransform?.DoScale(Vector3.One, ScaleDuration);
        BulletRotateTransform?.DoLocalRotate(RotationAngle, RotationDuration, RotateMode.FastBeyond360);
    }

    /// <summary>Ends at the shoot clip's <see cref="CannonShootAnimationFinished"/>.</summary>
    public Task PrepareShootAsync()
    {
        Animator?.SetTrigger(_shootCannonTriggerHash);
        return Arm(ref _cannonShoot, ShootCannonTrigger, nameof(CannonShootAnimationFinished)).Task;
    }

    public void CannonShootAnimationFinished()
    {
        SetRopeActive(false);
        _cannonShoot?.TrySetResult();
    }

    /// <summary>Ends at <see cref="ProjectileDisappearing"/>; <see cref="ProjectileDisappeared"/> completes later, when it has gone.</summary>
    public Task PlayProjectileDisappearingAsync()
    {
        Animator?.SetTrigger(_disappearBulletTriggerHash);
        var disappearing = Arm(ref _projectileDisappearing, DisappearBulletTrigger, nameof(ProjectileDisappearing));
        var disappeared = new TaskCompletionSource();
        ProjectileDisappeared = disappeared;
        ViewWaits.CompleteAfter(disappeared, LimitFor(DisappearBulletTrigger), nameof(CannonView), nameof(ProjectileDisappearedHandler), SceneObject.Name);
        return disappearing.Task;
    }

    public void ProjectileDisappearing()
    {
        Animator?.SetTrigger(_disappearCannonTriggerHash);
        _projectileDisappearing?.TrySetResult();
    }

    public void ProjectileDisappearedHandler() => ProjectileDisappeared?.TrySetResult();

    /// <summary>Ends at the disappear clip's <see cref="CannonDisappeared"/>.</summary>
    public Task AnimateDisappearAsync()
    {
        var source = Arm(ref _cannonDisappeared, DisappearCannonTrigger, nameof(CannonDisappeared));
        SetRopeActive(false);
        Animator?.SetTrigger(_disappearCannonTriggerHash);
        return source.Task;
    }

    public void CannonDisappeared() => _cannonDisappeared?.TrySetResult();

    /// <summary>Waits on a cannon that goes away are done.</summary>
    protected override void OnDestroy()
    {
        _cannonShoot?.TrySetResult();
        _projectileDisappearing?.TrySetResult();
        _cannonDisappeared?.TrySetResult();
        ProjectileDisappeared?.TrySetResult();
    }

    private TaskCompletionSource Arm(ref TaskCompletionSource? field, string trigger, string eventName)
    {
        var source = new TaskCompletionSource();
        field = source;
        ViewWaits.CompleteAfter(source, LimitFor(trigger), nameof(CannonView), eventName, SceneObject.Name);
        return source;
    }

    /// <summary>The longest state that <paramref name="trigger"/> leads into, plus the margin.</summary>
    private float LimitFor(string trigger)
    {
        var longest = 0f;
        var controller = Animator?.Controller;
        if (controller == null) return CompletionLimitMarginSeconds;
        var hash = Animator.StringToHash(trigger);
        foreach (var layer in controller.Layers)
        {
            foreach (var t in layer.AnyStateTransitions) longest = MathF.Max(longest, LengthIfTriggered(layer, t, hash));
            foreach (var state in layer.States)
                foreach (var t in state.Transitions) longest = MathF.Max(longest, LengthIfTriggered(layer, t, hash));
        }
        return longest + CompletionLimitMarginSeconds;
    }

    private static float LengthIfTriggered(AnimatorControllerLayer layer, AnimatorStateTransition transition, int triggerHash)
    {
        foreach (var c in transition.Conditions)
            if (c.Mode == AnimatorConditionMode.If && c.ParameterHash == triggerHash)
                return layer.FindState(transition.DestinationHash)?.Length ?? 0f;
        return 0f;
    }
}
