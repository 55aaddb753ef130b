/*
 * Shows a star count in a pill beside a star icon. CreateTemplate builds the objects and hands the
 * icon's rect and the label to the view; SetBalance then rewrites the label, and
 * PositionForAnimations tells an animation where the icon is.
 */
using System.Globalization;
using System.Numerics;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.LevelScene;

public sealed class StarsBalanceToastProps : PanelProperties;

/// <summary>The stars balance at the top of the screen; the flying star lands on its icon.</summary>
public sealed class StarsBalanceToastPopup : PanelController<StarsBalanceToastProps>
{
    public RectTransform? StarAnimationTargetRect { get; set; }
    public Label? BalanceLabel { get; set; }

    /// <summary>
    /// Falls back from the icon's rect to the popup's own rect and then to zero, so a view that is
    /// not wired still gives a position.
    /// </summary>
    public Vector3 PositionForAnimations => new(StarAnimationTargetRect?.WorldPosition ?? GetComponent<RectTransform>()?.WorldPosition ?? Vector2.Zero, 0f);

    public void SetBalance(int stars)
    {
        // The invariant culture keeps the digits the same under any system language.
        if (BalanceLabel != null) BalanceLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}", stars);
    }

    public static Template CreateTemplate() => new(ScreenIds.StarsBalanceToastPopup, () =>
    {
        var root = new SceneObject(ScreenIds.StarsBalanceToastPopup) { Layer = Canvas.UILayer };
        // Left of the middle: the coins panel shown beside it on the completed window sits at the top right.
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(260f, 96f), new Vector2(-100f, -150f), new Vector2(0.5f, 1f));
        var view = root.AddComponent<StarsBalanceToastPopup>();
        var pill = UiKit.Panel(root.Transform, "Pill", UiStyle.PillTop, UiStyle.PillBottom, 44f);
        pill.BorderColor = new Color(1f, 1f, 1f, 0.45f);
        pill.BorderWidth = 3f;
        pill.Rect!.Stretch();
        var icon = UiKit.Icon(root.Transform, "StarIcon", UiIcons.Star, 84f);
        icon.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(84f, 84f), new Vector2(50f, 0f), new Vector2(0.5f, 0.5f));
        var label = UiKit.Label(root.Transform, "Balance", "0", 48f, Color.White);
        label.Bold = true;
        label.ShadowDistance = 2.5f;
        // The icon is 84 wide and centred 50 from the left edge, so it spans 8 to 92; the inset of
        // 100 keeps the number clear of it.
        label.Rect!.Stretch(100f, 6f, 20f, 10f);
        view.StarAnimationTargetRect = icon.Rect;
        view.BalanceLabel = label;
        PopupBuilder.AddMotion(view, PopupMotion.SlideFromTop);
        return root;
    });
}
