/*
 * Shows a row number that swells, changes its text at the peak and shrinks back. UpdateCurrentRow
 * drives this with two chained tweens kept in fields, so that a newer call can cut off an older
 * pulse. CreateTemplate builds the icon and the label in code and hands the label to the
 * component, which must have it before the first update.
 */
using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;

namespace Bubbles.Level;

/// <summary>The rows left, with a little pulse on every change; a change during the pulse shows only the latest row.</summary>
public sealed class LeadUpLevelGoalView : Component, ILevelGoalView
{
    public TextRenderer CurrentRowLabel { get; set; } = null!;

    private Tween? _scaleUpTween;
    private Tween? _scaleDownTween;

    public void UpdateCurrentRow(int currentRow)
    {
        // Both halves are stopped, since a call can arrive in either one; an older up tween left
        // running would still write its outdated text on completion.
        _scaleUpTween?.Kill();
        _scaleDownTween?.Kill();
        // The marker has not been placed yet: nothing to count.
        var text = currentRow == int.MaxValue ? "-" : currentRow.ToString(CultureInfo.InvariantCulture);
        var label = CurrentRowLabel.Transform;
        // The text waits for the peak: 0.15 s up to 1.15, then the swap, then 0.1 s back to 1,
        // about 0.25 s in all.
        _scaleUpTween = label.DoScale(1.15f, 0.15f).SetEase(Ease.InCubic).SetLifetime(SceneObject).OnComplete(() =>
        {
            CurrentRowLabel.Text = text;
            _scaleDownTween = label.DoScale(1f, 0.1f).SetEase(Ease.OutExpo).SetLifetime(SceneObject);
        });
    }

    public static Template CreateTemplate() => new("LeadUpLevelGoalView", () =>
    {
        var root = new SceneObject("LeadUpLevelGoalView");
        var icon = new SceneObject("Icon", root.Transform);
        icon.Transform.LocalPosition = new Vector3(-0.5f, 0f, 0f);
        var arrow = icon.AddComponent<ShapeRenderer>();
        arrow.Shape = ShapeKind.Circle;
        arrow.Size = new Vector2(0.55f, 0.55f);
        arrow.Color = Color.FromHex("#FF9F43");
        arrow.SortingLayerName = "UI";
        arrow.SortingOrder = 2;
        var up = new SceneObject("Up", icon.Transform);
        var upText = up.AddComponent<TextRenderer>();
        upText.Text = "^";
        upText.FontSize = 0.42f;
        upText.Color = Color.FromHex("#FFF3D6");
        upText.SortingLayerName = "UI";
        upText.SortingOrder = 3;
        var textObject = new SceneObject("Rows", root.Transform);
        textObject.Transform.LocalPosition = new Vector3(0.35f, 0f, 0f);
        var text = textObject.AddComponent<TextRenderer>();
        // The same placeholder that UpdateCurrentRow writes for an unplaced marker.
        text.Text = "-";
        text.FontSize = 0.5f;
        text.Color = Color.FromHex("#FFF3D6");
        text.SortingLayerName = "UI";
        text.SortingOrder = 2;
        root.AddComponent<LeadUpLevelGoalView>().CurrentRowLabel = text;
        return root;
    });
}
