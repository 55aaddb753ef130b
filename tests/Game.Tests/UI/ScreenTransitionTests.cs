/*
 * Checks the scale and slide transitions on a bare 600 × 400 rectangle in the frame's canvas. Each
 * test adds a transition component, calls Animate with a finished action, and advances time with
 * the harness's fixed frames of 1/60 s. The checks cover the pose set at once by Animate, the pose
 * the finished action sees, and the pose left afterwards, which can differ because the transition
 * restores the target after the action.
 */
using System.Numerics;
using Bubbles.UI;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Bubbles.Tests.UI;

public sealed class ScreenTransitionTests
{
    /// <summary>
    /// The caller owns the harness and must dispose it, which also clears the shared tween runner.
    /// </summary>
    private static (GameUiHarness Ui, RectTransform Target) Screen()
    {
        var ui = new GameUiHarness().Start();
        var rect = new SceneObject("Screen", ui.Frame.Canvas.Transform).AddComponent<RectTransform>();
        rect.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 400));
        return (ui, rect);
    }

    /// <summary>
    /// The width takes duration × split: 0.5 × 0.25 = 0.125 s. The height then takes duration −
    /// split in both rows: 0.5 − 0.25 = 0.25 s, ending at 0.375 s, and 1 − 0.25 = 0.75 s, ending at
    /// 1 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, 0.25f, 1f)]
    [InlineData(0.5f, 0.25f, 0.125f, 0.375f)]
    public void AScaleInWidensFirstThenGrowsInHeight_OnUnscaledTime(float duration, float split, float widthDone, float allDone)
    {
        var (ui, target) = Screen();
        using (ui)
        {
            // With the game clock stopped, a transition running on scaled time would never leave
            // its first pose.
            ui.Host.Clock.TimeScale = 0f;
            var transition = target.SceneObject.AddComponent<ScaleScreenTransition>();
            transition.Duration = duration;
            transition.XYSplit = split;
            var finished = 0;
            transition.Animate(target.Transform, () => finished++);
            Assert.Equal(new Vector3(0f, 0.02f, 0f), target.Transform.LocalScale);
            // The extra frame absorbs rounding, so the width is surely done while the height has
            // barely begun.
            ui.Run(widthDone + 1f / 60f);
            Assert.Equal(1f, target.Transform.LocalScale.X, 3);
            Assert.True(target.Transform.LocalScale.Y < 0.5f);
            Assert.Equal(0, finished);
            ui.Run(allDone - widthDone + 1f / 60f);
            Assert.Equal(1, finished);
            Assert.Equal(Vector3.One, target.Transform.LocalScale);
        }
    }

    [Fact]
    public void AfterAScaleOutTheScreenIsWholeAgain_AndTheFinishedActionRanFirst()
    {
        var (ui, target) = Screen();
        using (ui)
        {
            var transition = target.SceneObject.AddComponent<ScaleScreenTransition>();
            transition.IsOutAnimation = true;
            transition.DoFade = true;
            var seen = Vector3.Zero;
            // A scale of zero is what the check below expects, so seen alone could not show that
            // the action ran; alpha starting at -1 does.
            var alpha = -1f;
            transition.Animate(target.Transform, () =>
            {
                seen = target.Transform.LocalScale;
                alpha = target.GetComponent<CanvasGroup>()!.Alpha;
            });
            ui.Run(0.6f);
            // The action sees the screen fully shrunk and faded; only afterwards are scale and
            // alpha put back to 1, so the next opening starts from a whole screen.
            Assert.Equal(0f, seen.X, 3);
            Assert.Equal(0f, alpha, 3);
            Assert.Equal(Vector3.One, target.Transform.LocalScale);
            Assert.Equal(1f, target.GetComponent<CanvasGroup>()!.Alpha);
        }
    }

    [Theory]
    [InlineData(SlideScreenTransition.Position.Top, 0f, 400f)]
    [InlineData(SlideScreenTransition.Position.Left, -600f, 0f)]
    [InlineData(SlideScreenTransition.Position.Bottom, 0f, -400f)]
    public void ASlideInStartsOneRectangleAway_EndsAtRest_ThenReturnsToWhereItWas(SlideScreenTransition.Position from, float x, float y)
    {
        var (ui, target) = Screen();
        using (ui)
        {
            // The resting offset plays no part in the slide: it starts exactly one width or height
            // from zero and ends at zero. (5, 7) comes back only after the finished action.
            target.AnchoredPosition = new Vector2(5f, 7f);
            var transition = target.SceneObject.AddComponent<SlideScreenTransition>();
            transition.Origin = from;
            // NaN equals nothing, so an action that never ran cannot pass for an end at zero.
            var atEnd = new Vector2(float.NaN);
            transition.Animate(target.Transform, () => atEnd = target.AnchoredPosition);
            Assert.Equal(new Vector2(x, y), target.AnchoredPosition);
            ui.Run(0.3f);
            // Positions on the way are rounded to whole units.
            Assert.Equal(target.AnchoredPosition, new Vector2(MathF.Round(target.AnchoredPosition.X), MathF.Round(target.AnchoredPosition.Y)));
            ui.Run(0.3f);
            Assert.Equal(Vector2.Zero, atEnd);
            Assert.Equal(new Vector2(5f, 7f), target.AnchoredPosition);
        }
    }

    [Fact]
    public void StoppingATransitionNeverCallsItsFinishedAction()
    {
        var (ui, target) = Screen();
        using (ui)
        {
            var finished = 0;
            var scale = target.SceneObject.AddComponent<ScaleScreenTransition>();
            var slide = target.SceneObject.AddComponent<SlideScreenTransition>();
            scale.Animate(target.Transform, () => finished++);
            ui.Step(3);
            scale.Stop(target.Transform);
            slide.Animate(target.Transform, () => finished++);
            ui.Step(3);
            slide.Stop(target.Transform);
            // One second outlasts both transitions, so a tween that survived Stop would have
            // called its action by now.
            ui.Run(1f);
            Assert.Equal(0, finished);
            Assert.Equal(0, Tweens.Runner.ActiveCount);
        }
    }
}
