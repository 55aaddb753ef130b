using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Shooter;

/// <summary>
/// Builds the shooter's objects, drawn in code: a glowing portal with the front slot in it, the next slot to the lower
/// left inside the swap button's turning arrows, the shots-left badge to the right, and the aim panel's container.
/// </summary>
public static class BubbleShooterViewBuilder
{
    public const string ObjectName = "Shooter";
    public const float PixelsPerUnit = 100f;

    /// <summary>The next slot, relative to the front one.</summary>
    public static readonly Vector3 NextSlotOffset = new(-1.45f, -0.6f, 0f);

    public static readonly Vector3 ShotsLeftOffset = new(1.6f, -0.55f, 0f);

    /// <summary>Width and height of the area a press aims in; it is centred a little above the shooter's bottom edge.</summary>
    public static readonly Vector2 AimPanelSize = new(10.8f, 18.4f);

    private static readonly Color Gold = Color.FromHex("#FFD98A");
    private static readonly Color Cream = Color.FromHex("#FFF3D6");
    private static readonly Color Night = Color.FromHex("#141C3A");
    private static readonly Color Slate = Color.FromHex("#2A386A");

    private static Sprite? _portal;
    private static Sprite? _portalDimmed;
    private static Sprite? _shadow;
    private static Sprite? _swap;
    private static Sprite? _badge;

    /// <summary>The parts the installer finds in the scene.</summary>
    public sealed record Parts(BubbleShooterView View, BubbleShooterPortalView Portal, BubbleShooterShotsLeftView ShotsLeft, WorldButton SwapButton);

    /// <summary>The shooter with its front slot at <paramref name="position"/>, under <paramref name="parent"/> or in the active scene.</summary>
    public static Parts Build(Vector3 position, Transform? parent = null)
    {
        var root = new SceneObject(ObjectName, parent);
        root.Transform.Position = position;

        var shadow = Sprite(root.Transform, "Shadow", _shadow ??= PaintShadow(), new Vector3(-0.3f, -0.35f, 0f), "Default", 0);
        shadow.Color = Color.White.WithAlpha(0.9f);

        var portalObject = new SceneObject("Portal", root.Transform);
        var portal = portalObject.AddComponent<BubbleShooterPortalView>();
        portal.RegularBackground = Sprite(portalObject.Transform, "RegularBackground", _portal ??= PaintPortal(false), Vector3.Zero, "Default", 2).SceneObject;
        portal.DimmedBackground = Sprite(portalObject.Transform, "DimmedBackground", _portalDimmed ??= PaintPortal(true), Vector3.Zero, "Default", 2).SceneObject;
        portal.DimmedBackground.SetActive(false);

        var front = new SceneObject("FrontSlot", root.Transform).Transform;
        var next = new SceneObject("NextSlot", root.Transform).Transform;
        next.LocalPosition = NextSlotOffset;

        var buttonObject = new SceneObject("SwapButton", root.Transform);
        buttonObject.Transform.LocalPosition = NextSlotOffset;
        var button = buttonObject.AddComponent<WorldButton>();
        button.Radius = 0.62f;
        Sprite(buttonObject.Transform, "Arrows", _swap ??= PaintSwap(), Vector3.Zero, "Default", 3);

        var badgeObject = new SceneObject("ShotsLeft", root.Transform);
        badgeObject.Transform.LocalPosition = ShotsLeftOffset;
        Sprite(badgeObject.Transform, "Badge", _badge ??= PaintBadge(), Vector3.Zero, "UI", 0);
        var textObject = new SceneObject("Count", badgeObject.Transform);
        textObject.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        var text = textObject.AddComponent<TextRenderer>();
        text.FontSize = 0.44f;
        text.Color = Cream;
        text.SortingLayerName = "UI";
        text.SortingOrder = 1;
        var shotsLeft = badgeObject.AddComponent<BubbleShooterShotsLeftView>();
        shotsLeft.Text = text;

        var aim = new SceneObject("AimContainer", root.Transform).Transform;
        aim.LocalPosition = new Vector3(0f, AimPanelSize.Y * 0.5f - 1.4f, 0f);

        var view = root.AddComponent<BubbleShooterView>();
        view.Locations = [front, next];
        view.RotateShooterButton = button;
        view.AimHelperContainer = aim;
        return new Parts(view, portal, shotsLeft, button);
    }

    /// <summary>The aim panel: the whole play area above the shooter's bottom edge.</summary>
    public static Template AimPanelTemplate() => new("AimPanel", () =>
    {
        var panel = new SceneObject("AimPanel");
        panel.AddComponent<AimHelperView>().Size = AimPanelSize;
        return panel;
    });

    private static SpriteRenderer Sprite(Transform parent, string name, Sprite sprite, Vector3 localPosition, string layer, int order)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    // A soft dark pool the shooter stands in.
    private static Sprite PaintShadow()
    {
        var c = new SpriteCanvas(460, 200);
        c.FillEllipse(new Vector2(230f, 100f), new Vector2(200f, 70f), Night.WithAlpha(0.55f), 60f);
        return c.ToSprite("shooter_shadow", PixelsPerUnit);
    }

    // A ring of light around a deep well; the front bubble sits in the middle.
    private static Sprite PaintPortal(bool dimmed)
    {
        const int size = 240;
        var centre = new Vector2(size * 0.5f);
        var c = new SpriteCanvas(size, size);
        var glow = dimmed ? Color.FromHex("#56607E") : Gold;
        var rim = dimmed ? Color.FromHex("#8A93AE") : Color.FromHex("#FFE7B0");
        c.FillCircle(centre, 98f, glow.WithAlpha(dimmed ? 0.12f : 0.3f), 40f);
        c.FillRadialGradientCircle(centre, 64f, Color.FromHex(dimmed ? "#151A2C" : "#1E2A5C"), Color.FromHex(dimmed ? "#0C0F1A" : "#0E1430"),
            centre + new Vector2(-12f, -16f));
        c.FillRing(centre, 70f, 9f, rim.WithAlpha(dimmed ? 0.6f : 0.95f));
        c.FillRing(centre, 60f, 2.5f, rim.WithAlpha(dimmed ? 0.2f : 0.45f));
        // Small marks around the rim, one every 30 degrees.
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6f;
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 80f;
            c.FillCircle(p, i % 3 == 0 ? 3.2f : 2f, rim.WithAlpha(dimmed ? 0.35f : 0.8f));
        }
        // A gleam on the upper left of the rim.
        c.PaintAtop = true;
        c.FillEllipse(centre + new Vector2(-38f, -50f), new Vector2(20f, 8f), Color.White.WithAlpha(dimmed ? 0.15f : 0.55f), 6f);
        c.PaintAtop = false;
        return c.ToSprite(dimmed ? "shooter_portal_dimmed" : "shooter_portal", PixelsPerUnit);
    }

    // Two arrows chasing each other around the next slot: tap it to swap.
    private static Sprite PaintSwap()
    {
        const int size = 150;
        var centre = new Vector2(size * 0.5f);
        var c = new SpriteCanvas(size, size);
        c.FillCircle(centre, 46f, Night.WithAlpha(0.85f), 3f);
        c.FillRing(centre, 47f, 2f, Slate);
        for (var k = 0; k < 2; k++)
        {
            var start = k * MathF.PI + 0.35f;
            var sweep = MathF.PI - 0.95f;
            ArcBand(c, centre, 56f, 6f, start, sweep, Cream.WithAlpha(0.9f));
            // The head points along the arc's direction of travel (increasing angle, clockwise on screen).
            var end = start + sweep;
            var tip = centre + Polar(end + 0.28f, 56f);
            var outer = centre + Polar(end, 67f);
            var inner = centre + Polar(end, 45f);
            c.FillPolygon([outer, tip, inner], Cream.WithAlpha(0.9f));
        }
        return c.ToSprite("shooter_swap", PixelsPerUnit);
    }

    private static void ArcBand(SpriteCanvas c, Vector2 centre, float radius, float halfWidth, float start, float sweep, Color color)
    {
        const int steps = 24;
        var points = new Vector2[(steps + 1) * 2];
        for (var i = 0; i <= steps; i++)
        {
            var a = start + sweep * i / steps;
            points[i] = centre + Polar(a, radius + halfWidth);
            points[points.Length - 1 - i] = centre + Polar(a, radius - halfWidth);
        }
        c.FillPolygon(points, color);
    }

    private static Vector2 Polar(float angle, float radius) => new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;

    private static Sprite PaintBadge()
    {
        var c = new SpriteCanvas(120, 84);
        c.SoftShadowRoundedRect(new Vector2(8f, 12f), new Vector2(104f, 66f), 30f, 10f, Color.Black.WithAlpha(0.45f));
        c.FillRoundedRect(new Vector2(8f, 8f), new Vector2(104f, 64f), 30f, Gold);
        c.FillRoundedRect(new Vector2(12f, 12f), new Vector2(96f, 56f), 26f, Slate);
        c.PaintAtop = true;
        c.FillRoundedRect(new Vector2(16f, 14f), new Vector2(88f, 18f), 9f, Color.White.WithAlpha(0.12f), 4f);
        c.PaintAtop = false;
        return c.ToSprite("shooter_badge", PixelsPerUnit);
    }
}
