using Engine.Scenes;
using Animator = Engine.Animation.Animator;

namespace Bubbles.Toolkit.Effects.Animations;

/// <summary>Sets a parameter on its animators after its start delay, then holds exactly its duration.</summary>
public abstract class BaseAnimatorEffect : HoldEffect, ILoopedEffect
{
    public Animator?[] Animators { get; set; } = Array.Empty<Animator?>();
    /// <summary>Only read by composites and sequences; the play ignores it.</summary>
    public bool IsLooped { get; set; }

    protected override string BusyWarning => "BaseAnimatorEffect: Already playing! New PlayAsync() is discarded";

    protected abstract void SetAnimatorValue(Animator animator);

    protected override void Act()
    {
        foreach (var a in Animators)
            if (SceneObject.Exists(a)) SetAnimatorValue(a);
    }

    /// <summary>The animators that are present and active in the hierarchy.</summary>
    protected IEnumerable<Animator> ActiveAnimators()
    {
        foreach (var a in Animators)
            if (SceneObject.Exists(a) && a.SceneObject.ActiveInHierarchy) yield return a;
    }
}

/// <summary>Sets a bool parameter to true; <see cref="Complete"/> sets it back to false on the active animators.</summary>
public class BoolAnimatorEffect : BaseAnimatorEffect
{
    public string BoolParameterName { get; set; } = "";

    protected override void SetAnimatorValue(Animator animator) => animator.SetBool(BoolParameterName, true);

    public override void Complete()
    {
        base.Complete();
        foreach (var a in ActiveAnimators()) a.SetBool(BoolParameterName, false);
    }
}

/// <summary>Sets a trigger; <see cref="Complete"/> resets it on the active animators.</summary>
public class TriggerAnimatorEffect : BaseAnimatorEffect
{
    public string TriggerName { get; set; } = "";

    protected override void SetAnimatorValue(Animator animator) => animator.SetTrigger(TriggerName);

    public override void Complete()
    {
        base.Complete();
        foreach (var a in ActiveAnimators()) a.ResetTrigger(TriggerName);
    }
}
