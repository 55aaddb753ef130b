using Engine.Animation;
using Engine.Scenes;

namespace Bubbles.Toolkit.Effects.Animations;

/// <summary>Starts a clip on its clip players after its start delay, then holds.</summary>
public class AnimationEffect : HoldEffect, ILoopedEffect
{
    public ClipAnimation?[] Animations { get; set; } = Array.Empty<ClipAnimation?>();
    public AnimationClip? AnimationClip { get; set; }
    /// <summary>Only read by composites and sequences; the play ignores it.</summary>
    public bool IsLooped { get; set; }

    protected override string BusyWarning => "AnimationEffect: Already playing! New PlayAsync() is discarded";

    protected override void Act()
    {
        foreach (var a in Animations)
        {
            if (!SceneObject.Exists(a)) continue;
            a.Clip = AnimationClip;
            a.Play();
        }
    }

    public override void Cancel()
    {
        base.Cancel();
        foreach (var a in Animations)
            if (SceneObject.Exists(a)) a.Stop();
    }
}
