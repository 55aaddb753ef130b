using Engine.Animation;
using Engine.Scenes;
using Animator = Engine.Animation.Animator;

namespace Bubbles.Toolkit;

/// <summary>A state behaviour that tells when the animator leaves the state it is attached to.</summary>
public sealed class StatePlayedNotifier : StateMachineBehaviour
{
    public event Action<Animator, AnimatorStateInfo, int>? Played;

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Played?.Invoke(animator, stateInfo, layerIndex);
}

/// <summary>Plays a state on an animator when it wakes up.</summary>
public sealed class AnimatorOnAwakePlayer : Component
{
    public Animator? Animator { get; set; }
    public string AnimationsStateName { get; set; } = "";

    protected override void Awake() => Animator?.Play(AnimationsStateName);
}

/// <summary>Plays a state on an animator when it wakes up, from a random point of the state (0 to 1, both ends possible).</summary>
public sealed class FromRandomFrameAnimatorOnAwakePlayer : Component
{
    private const int Steps = 1 << 20;

    public Animator? Animator { get; set; }
    public string AnimationsStateName { get; set; } = "";
    /// <summary>-1: the first layer that has the state.</summary>
    public int AnimationLayer { get; set; } = -1;
    public Random Random { get; set; } = Random.Shared;

    protected override void Awake() =>
        Animator?.Play(AnimationsStateName, AnimationLayer, Random.Next(0, Steps + 1) / (float)Steps);
}
