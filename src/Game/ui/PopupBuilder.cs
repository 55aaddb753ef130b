/*
 * Assembles modal popups in code, from a few texts and sizes to an object tree with its
 * transitions. Build lays the card's pieces out from the top down, offsetting the content and
 * buttons by the measured body height, and only then sizes the card. It ends by handing the
 * buttons to the view and calling AddMotion, which can also be used alone on another screen. The
 * caller gets the pieces back in PopupParts and can give Root to a screen template.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.UI;

/// <summary>The pieces of a built popup, for the caller to fill or wire further.</summary>
public sealed record PopupParts<TView>(TView View, Image Card, Label Title, Label Body, Button? Ok, Button? Secondary, Button? Close, RectTransform Content)
    where TView : UIScreenController
{
    /// <summary>
    /// The full-screen object made by Build, not the card, because the view component sits on it.
    /// </summary>
    public SceneObject Root => View.SceneObject;
}

/// <summary>How a popup enters and leaves.</summary>
public enum PopupMotion { Scale, SlideFromTop, SlideFromBottom, SlideFromLeft, SlideFromRight, None }

/// <summary>
/// Builds a modal popup: a full-screen root (so the window takes every touch and slides as one piece) holding a
/// centred card with a title ribbon, a body text, a content area, one or two buttons and a close cross. The card
/// sizes itself to its body text. Typical use: <c>new Template(ScreenIds.LivesFullPopup, () => PopupBuilder.Build&lt;LivesFullWindowView&gt;(...).Root)</c>.
/// </summary>
public static class PopupBuilder
{
    private const float CrossSize = 72f;
    /// <summary>
    /// Least gap kept between the close cross and the side of the canvas.
    /// </summary>
    private const float CrossMargin = 8f;

    /// <summary>
    /// A null caption leaves its button out, while an empty string still makes one. The room for
    /// Content is reserved from contentHeight, and nothing here grows the card when the caller
    /// fills it later.
    /// </summary>
    public static PopupParts<TView> Build<TView>(string id, string title, string body, string? okCaption = "OK", string? secondaryCaption = null,
        bool closeCross = true, PopupMotion motion = PopupMotion.Scale, float cardWidth = 600f, float contentHeight = 0f)
        where TView : UIScreenController, new()
    {
        var root = new SceneObject(id) { Layer = Canvas.UILayer };
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<HitArea>();
        var view = root.AddComponent<TView>();

        var card = UiKit.Panel(root.Transform, "Card", UiStyle.CardTop, UiStyle.CardBottom);
        card.BorderColor = Color.White;
        card.BorderWidth = 4f;

        var titleLabel = UiKit.TitleRibbon(card.Transform, title, cardWidth - 80f);

        var bodyLabel = UiKit.Label(card.Transform, "Body", body, UiStyle.BodySize, UiStyle.Ink);
        var bodyWidth = cardWidth - 96f;
        // The final width goes in first so that the height measured next belongs to it; the height
        // of 10 is only a placeholder.
        bodyLabel.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(bodyWidth, 10f), new Vector2(0f, -110f), new Vector2(0.5f, 1f));
        var bodyHeight = string.IsNullOrEmpty(body) ? 0f : Math.Max(UiStyle.BodySize * 1.2f, bodyLabel.PreferredHeight);
        bodyLabel.Rect.SizeDelta = new Vector2(bodyWidth, bodyHeight);

        var content = UiKit.Node(card.Transform, "Content");
        content.Place(new Vector2(0.5f, 1f), new Vector2(bodyWidth, contentHeight), new Vector2(0f, -130f - bodyHeight), new Vector2(0.5f, 1f));

        Button? ok = null, secondary = null;
        var buttons = (okCaption != null ? 1 : 0) + (secondaryCaption != null ? 1 : 0);
        // Measured down from the card's top: 110 above the body, 20 below it and 20 below the
        // content. A body of 60 and a content of 100 put the content at 190 and the buttons at
        // 310.
        var buttonsTop = 150f + bodyHeight + contentHeight;
        if (okCaption != null)
        {
            ok = UiKit.Button(card.Transform, "OkButton", okCaption);
            // A pair of 236-wide buttons centred 130 either side of the middle leaves 24 between
            // them and spans 496, so the card must be wider than that. A lone button is centred.
            ok.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(buttons == 2 ? 236f : 300f, UiStyle.ButtonHeight),
                new Vector2(buttons == 2 ? 130f : 0f, -buttonsTop), new Vector2(0.5f, 1f));
        }
        if (secondaryCaption != null)
        {
            secondary = UiKit.Button(card.Transform, "SecondaryButton", secondaryCaption, ButtonLook.Secondary);
            secondary.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(buttons == 2 ? 236f : 300f, UiStyle.ButtonHeight),
                new Vector2(buttons == 2 ? -130f : 0f, -buttonsTop), new Vector2(0.5f, 1f));
        }
        var height = buttonsTop + (buttons > 0 ? UiStyle.ButtonHeight + 50f : 10f);
        // The height is known only now. The pieces above hang from the card's top edge, so their
        // offsets stay valid.
        card.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(cardWidth, height), new Vector2(0f, -20f));

        Button? close = null;
        if (closeCross)
        {
            close = UiKit.CloseCross(card.Transform);
            // Out over the corner, but never past the canvas's edge: a wide card pulls its cross in.
            var outward = Math.Min(18f, (UiStyle.CanvasWidth - cardWidth) * 0.5f - CrossSize * 0.5f - CrossMargin);
            // With 50 free beside the card, outward is 50 - 36 - 8 = 6; from 62 upwards it stays
            // at 18.
            close.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(CrossSize, CrossSize), new Vector2(outward, 18f), new Vector2(0.5f, 0.5f));
        }

        // A button left out is passed on as null. The secondary button is not handed to the
        // window, so the caller has to wire it from the returned parts.
        if (view is IBaseWindow window)
        {
            window.OkButton = ok;
            window.CloseButton = close;
        }
        AddMotion(view, motion);
        return new PopupParts<TView>(view, card, titleLabel, bodyLabel, ok, secondary, close, content);
    }

    /// <summary>Puts an in- and an out-transition of the given kind on the screen.</summary>
    public static void AddMotion(UIScreenController screen, PopupMotion motion)
    {
        // Leaves the screen's present transitions as they are.
        if (motion == PopupMotion.None) return;
        var holder = screen.SceneObject;
        if (motion == PopupMotion.Scale)
        {
            var scaleIn = holder.AddComponent<ScaleScreenTransition>();
            scaleIn.Duration = 0.42f;
            // The width takes 0.42 * 0.14, about 0.06 s, and the height then 0.42 - 0.14 = 0.28 s.
            scaleIn.XYSplit = 0.14f;
            scaleIn.Ease = Engine.Tweening.Ease.OutBack;
            var scaleOut = holder.AddComponent<ScaleScreenTransition>();
            scaleOut.IsOutAnimation = true;
            scaleOut.Duration = 0.2f;
            scaleOut.Ease = Engine.Tweening.Ease.InQuad;
            scaleOut.DoFade = true;
            // Both components have one type and share an object, so a lookup by type could not
            // tell them apart; the screen needs each by reference.
            screen.InTransition = scaleIn;
            screen.OutTransition = scaleOut;
            return;
        }
        // Scale and None have returned by now, so the last arm serves SlideFromRight.
        var origin = motion switch
        {
            PopupMotion.SlideFromTop => SlideScreenTransition.Position.Top,
            PopupMotion.SlideFromBottom => SlideScreenTransition.Position.Bottom,
            PopupMotion.SlideFromLeft => SlideScreenTransition.Position.Left,
            _ => SlideScreenTransition.Position.Right,
        };
        var slideIn = holder.AddComponent<SlideScreenTransition>();
        slideIn.Origin = origin;
        slideIn.Duration = 0.45f;
        slideIn.Ease = Engine.Tweening.Ease.OutCubic;
        var slideOut = holder.AddComponent<SlideScreenTransition>();
        // The same side as the entrance, so the popup leaves the way it came.
        slideOut.Origin = origin;
        slideOut.IsOutAnimation = true;
        slideOut.Duration = 0.3f;
        slideOut.Ease = Engine.Tweening.Ease.InCubic;
        slideOut.DoFade = true;
        screen.InTransition = slideIn;
        screen.OutTransition = slideOut;
    }
}
