/*
 * Runs a looping clip, a two-state animator and a two-track skeleton on one object and checks that
 * 600 frames allocate no managed memory on this thread. The players are advanced directly, without
 * a scene loop, so that only their own work is measured.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Tests.Animation;

public class AnimationAllocationTests
{
    [Fact]
    public void Playing_clips_states_and_tracks_allocates_nothing_per_frame()
    {
        var o = new SceneObject("Views");
        var clip = o.AddComponent<ClipAnimation>();
        clip.Play(new AnimationClip("spin", 0.3f, isLooping: true).SetCurve(ClipProperty.LocalRotationZ, AnimationCurve.Linear(0f, 0f, 0.3f, 360f)));
        var animator = o.AddComponent<Animator>();
        var controller = new AnimatorController().AddBool("On");
        var a = controller.BaseLayer.AddState("A", 0.2f, loop: true);
        var b = controller.BaseLayer.AddState("B", 0.25f);
        a.AddTransition("B").WhenBool("On", true).AfterExitTime(0.5f);
        b.AddTransition("A").AfterExitTime();
        animator.Controller = controller;
        // On is never cleared, so the animator keeps changing state: A leaves at half of its 0.2 s
        // and B at its end.
        animator.SetBool("On", true);
        var data = new SkeletonData("Dore");
        data.AddAnimation("Idle", 0.4f);
        data.AddAnimation("Fly", 0.7f);
        var skeleton = o.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonData = data;
        skeleton.AnimationState.SetAnimation(0, "Idle", loop: true);
        skeleton.AnimationState.SetAnimation(1, "Fly", loop: true);
        var completes = 0;
        skeleton.AnimationState.Complete += _ => completes++;
        void Frame()
        {
            clip.Advance(1f / 60f);
            animator.Advance(1f / 60f);
            skeleton.AnimationState.Update(1f / 60f);
        }
        // Warms up for one second, so that first-use allocations fall before the measurement.
        for (var i = 0; i < 60; i++) Frame();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++) Frame();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an idle run passing: in the 11 seconds played, the 0.4 s track alone
        // completes about 27 loops.
        Assert.True(completes > 20);
    }
}
