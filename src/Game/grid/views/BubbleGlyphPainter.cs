/*
 * Turns a BubbleLook into one sprite holding its glyph and colour marks, painted in code from
 * circles, ellipses, polygons and rounded rectangles. Paint makes a fresh canvas and a Pen for the
 * asked size, PaintGlyph picks the drawing method for the glyph, and PaintMarks then lays the
 * marks over it. The drawing methods depend on paint order, since later shapes cover earlier ones,
 * and they build outlines with point helpers such as Regular, StarPoints and Ellipse. Pen converts
 * their points and lengths to pixels, so a glyph can be shrunk, moved or turned without changing
 * its numbers. The canvas keeps its PaintAtop switch between calls, so each method that turns it
 * on turns it off again before it ends.
 */
using System.Numerics;
using Engine.Rendering;

namespace Bubbles.Grid.Views;

/// <summary>
/// Paints the glyphs and colour marks of the item views onto a square canvas. Shapes are given in the cell's own
/// frame: -1..1 on both axes, x right, y up, the ball's rim at radius 1.
/// </summary>
public static class BubbleGlyphPainter
{
    /// <summary>
    /// Ink serves as translucent shadow, as solid dark detail and as the tone other colours are
    /// darkened towards with Lerp, so a change here shows in many glyphs and also in the badge and
    /// shadows of the marks.
    /// </summary>
    private static readonly Color Ink = Color.FromHex("#1B1F33");
    private static readonly Color Cream = Color.FromHex("#FFF6E4");
    /// <summary>
    /// Gold and its dark partner colour both the star and the padlock of the chain; the dark one is
    /// painted first and slightly larger, so it shows as a rim.
    /// </summary>
    private static readonly Color Gold = Color.FromHex("#FFC83D");
    private static readonly Color GoldDark = Color.FromHex("#B9781A");
    private static readonly Color Steel = Color.FromHex("#C9D1DD");
    private static readonly Color SteelDark = Color.FromHex("#5E6878");
    private static readonly Color IceLight = Color.FromHex("#E8F8FF");
    private static readonly Color IceBlue = Color.FromHex("#8FD3FF");
    private static readonly Color PoisonGreen = Color.FromHex("#7ED23A");
    private static readonly Color PoisonDark = Color.FromHex("#3E7A16");
    private static readonly Color StoneLight = Color.FromHex("#A9A39A");
    private static readonly Color StoneDark = Color.FromHex("#5D5852");

    /// <summary>The four colours in match-group order of the palette: blue, yellow, red, green.</summary>
    private static readonly Color[] Palette =
    [
        Color.FromHex("#3C8CFF"), Color.FromHex("#FFD23C"), Color.FromHex("#FF4B4B"), Color.FromHex("#50D264"),
    ];

    /// <summary>The four palette colours, for bodies that show every colour.</summary>
    public static IReadOnlyList<Color> Colors => Palette;

    /// <summary>The glyph and marks of <paramref name="look"/> as a sprite, or null when it has neither.</summary>
    public static Sprite? Paint(string name, BubbleLook look, Color baseColor, int size)
    {
        // A look with nothing to paint ends here before a canvas is made, and callers must accept
        // null. The second mark is tested on its own, so a look that has only that one still gets
        // a sprite.
        if (look.Glyph == BubbleGlyph.None && look.Mark == BubbleMark.None && look.SecondMark == BubbleMark.None) return null;
        var canvas = new SpriteCanvas(size, size);
        var pen = new Pen(size);
        // The glyph has to go first: the marks, and the dark badge behind one, are painted over it
        // and would otherwise be hidden.
        PaintGlyph(canvas, pen, look, baseColor);
        PaintMarks(canvas, pen, look);
        return canvas.ToSprite(name);
    }

    /// <summary>
    /// Chooses one of three layouts, in this order: two marks on a split ball, one large mark in
    /// the centre of a plain ball, or one small mark in a badge beside a glyph.
    /// </summary>
    private static void PaintMarks(SpriteCanvas c, Pen pen, BubbleLook look)
    {
        // The second mark is tested before the glyph, so a look with both uses the split layout
        // and gets no badge. If only the second mark is set, the first call below draws nothing,
        // because Mark returns at once for None.
        if (look.SecondMark != BubbleMark.None)
        {
            // A split ball shows both halves' marks, each on its own half.
            Mark(c, pen, look.Mark, new Vector2(-0.36f, 0.3f), 0.22f, Color.White.WithAlpha(0.8f), true);
            Mark(c, pen, look.SecondMark, new Vector2(0.36f, -0.3f), 0.22f, Color.White.WithAlpha(0.8f), true);
            return;
        }
        // A glyph without a mark stops here; without this return it would get an empty badge,
        // since the badge is painted before Mark checks for None.
        if (look.Mark == BubbleMark.None) return;
        if (look.Glyph == BubbleGlyph.None)
        {
            Mark(c, pen, look.Mark, Vector2.Zero, 0.3f, Color.White.WithAlpha(0.62f), true);
            return;
        }
        // Beside a glyph the mark sits in a small dark badge at the lower right.
        var at = new Vector2(0.6f, -0.6f);
        // On a 128 pixel canvas the badge centre (0.6, -0.6) lands at pixel (102.4, 102.4) with a
        // radius of 19.2, so its right and lower edges reach 121.6 and stay on the canvas.
        c.FillCircle(pen.P(at), pen.R(0.3f), Ink.WithAlpha(0.78f));
        c.FillRing(pen.P(at), pen.R(0.3f), pen.R(0.05f), Color.White.WithAlpha(0.85f));
        Mark(c, pen, look.Mark, at, 0.16f, Color.White, false);
    }

    /// <summary>A colour mark of <paramref name="radius"/> at <paramref name="centre"/>, with a soft shadow when asked.</summary>
    public static void Mark(SpriteCanvas c, Pen pen, BubbleMark mark, Vector2 centre, float radius, Color fill, bool shadow)
    {
        if (mark == BubbleMark.None) return;
        // The shadow is the same shape moved right and down, 5% larger and with a higher softness.
        // It must be painted before the mark, or it would darken the mark's face.
        if (shadow) MarkShape(c, pen, mark, centre + new Vector2(0.03f, -0.04f), radius * 1.05f, Ink.WithAlpha(0.28f), 2.5f);
        MarkShape(c, pen, mark, centre, radius, fill, 1f);
    }

    /// <summary>
    /// Draws one mark once; Mark calls it for the shadow and again for the face. The radius is a
    /// nominal size that each case multiplies by its own factor, so shapes given the same radius
    /// differ a little in real extent. A mark value without a case draws nothing.
    /// </summary>
    private static void MarkShape(SpriteCanvas c, Pen pen, BubbleMark mark, Vector2 centre, float r, Color color, float softness)
    {
        switch (mark)
        {
            case BubbleMark.Circle:
                c.FillCircle(pen.P(centre), pen.R(r * 0.88f), color, softness);
                break;
            case BubbleMark.Triangle:
                // The centre drops by 0.12 r while the radius grows to 1.12 r, so the tip lies
                // exactly r above the given centre and the base 0.68 r below it (0.12 + 1.12 / 2).
                c.FillPolygon(pen.Poly(Regular(centre + new Vector2(0f, -r * 0.12f), r * 1.12f, 3, 90f)), color, softness);
                break;
            case BubbleMark.Diamond:
                // Four corners starting at the top make a square standing on its tip; the squash
                // of 0.78 narrows it to about 0.84 r on each side while it stays 1.08 r high above
                // and below the centre.
                c.FillPolygon(pen.Poly(Regular(centre, r * 1.08f, 4, 90f, 0.78f)), color, softness);
                break;
            case BubbleMark.Square:
                // Half the side length. The rectangle is given by its top-left corner, which in a
                // frame with y up is (-half, +half), and by a full size of twice this value.
                var half = r * 0.78f;
                c.FillRoundedRect(pen.P(centre + new Vector2(-half, half)), new Vector2(pen.R(half * 2f)), pen.R(half * 0.22f), color, softness);
                break;
            case BubbleMark.Pentagon:
                c.FillPolygon(pen.Poly(Regular(centre, r, 5, 90f)), color, softness);
                break;
            case BubbleMark.Cross:
                // Half the thickness of a bar: each bar is 2 r long and 0.68 r thick, and both are
                // centred on the mark by starting half their length and half their thickness away
                // from it.
                var arm = r * 0.34f;
                c.FillRoundedRect(pen.P(centre + new Vector2(-r, arm)), new Vector2(pen.R(2f * r), pen.R(2f * arm)), pen.R(arm * 0.4f), color, softness);
                c.FillRoundedRect(pen.P(centre + new Vector2(-arm, r)), new Vector2(pen.R(2f * arm), pen.R(2f * r)), pen.R(arm * 0.4f), color, softness);
                break;
        }
    }

    /// <summary>
    /// Sends the glyph to its drawing method with the pen and colour it needs. A new glyph value
    /// needs a case here, because an unknown one falls through and leaves the canvas empty.
    /// </summary>
    private static void PaintGlyph(SpriteCanvas c, Pen pen, BubbleLook look, Color baseColor)
    {
        // Boxes and hats take the look's own glyph colour and fall back to the ball's colour. The
        // creature case ignores this and takes the ball's colour directly.
        var tint = look.GlyphColor ?? baseColor;
        switch (look.Glyph)
        {
            case BubbleGlyph.None: break;
            case BubbleGlyph.Star: Star(c, pen); break;
            case BubbleGlyph.Stone: Stone(c, pen); break;
            case BubbleGlyph.Cloud: Cloud(c, pen); break;
            case BubbleGlyph.IceFull: Ice(c, pen, full: true); break;
            case BubbleGlyph.IceHalf: Ice(c, pen, full: false); break;
            case BubbleGlyph.ChainLeft: Chain(c, pen, left: true); break;
            case BubbleGlyph.ChainRight: Chain(c, pen, left: false); break;
            case BubbleGlyph.BoxClosed: Box(c, pen, tint, open: false); break;
            case BubbleGlyph.BoxOpened: Box(c, pen, tint, open: true); break;
            case BubbleGlyph.Poison: Poison(c, pen); break;
            case BubbleGlyph.Fruit: Fruit(c, pen); break;
            case BubbleGlyph.Creature: Creature(c, pen, baseColor); break;
            // The wings fall back to cream instead of the ball's colour, on which they would not
            // stand out.
            case BubbleGlyph.Butterfly: Butterfly(c, pen, look.GlyphColor ?? Cream); break;
            case BubbleGlyph.Hat: Hat(c, pen, tint); break;
            // The flake is drawn through a smaller pen set slightly above the centre: its arms,
            // 0.78 long in their own frame, come out about 0.58 long here. Potion reuses the same
            // method with an even smaller pen.
            case BubbleGlyph.Snowflake: Snowflake(c, pen.Scaled(new Vector2(0f, 0.06f), 0.74f)); break;
            case BubbleGlyph.GolemClosed: Golem(c, pen, open: false); break;
            case BubbleGlyph.GolemOpened: Golem(c, pen, open: true); break;
            // The rocket is drawn nose up, which is already 90 degrees, so that much is taken off.
            // An angle of 90 leaves it upright, and 0 turns it by -90 so that the nose points
            // right.
            case BubbleGlyph.Rocket: Rocket(c, pen.Rotated(look.GlyphAngle - 90f)); break;
            case BubbleGlyph.Cannon: Cannon(c, pen); break;
            case BubbleGlyph.Egg: Egg(c, pen); break;
            case BubbleGlyph.SinkPotion: Potion(c, pen, Color.FromHex("#2E7BE0"), frost: false); break;
            case BubbleGlyph.FrostPotion: Potion(c, pen, Color.FromHex("#9FE4FF"), frost: true); break;
            case BubbleGlyph.Paint: PaintPalette(c, pen); break;
            case BubbleGlyph.Clone: Clone(c, pen); break;
            case BubbleGlyph.Energy: Bolt(c, pen); break;
            case BubbleGlyph.Bomb: Bomb(c, pen); break;
            case BubbleGlyph.RowArrows: Arrows(c, pen, 0f); break;
            case BubbleGlyph.ColumnArrows: Arrows(c, pen, 90f); break;
            // The same double arrow is painted twice, the second time turned by a quarter, so the
            // upright arrow lies over the level one where they cross.
            case BubbleGlyph.CrossArrows: Arrows(c, pen, 0f); Arrows(c, pen, 90f); break;
            case BubbleGlyph.Sparkle: Sparkle(c, pen); break;
        }
    }

    /// <summary>
    /// Builds the star from three nested layers: a shifted soft shadow, a dark star and a smaller
    /// gold one. The dark rim left between the last two is 0.12 at the tips and 0.06 at the
    /// notches.
    /// </summary>
    private static void Star(SpriteCanvas c, Pen pen)
    {
        c.FillPolygon(pen.Poly(StarPoints(new Vector2(0.03f, -0.05f), 0.7f, 0.32f, 5)), Ink.WithAlpha(0.3f), 3f);
        c.FillPolygon(pen.Poly(StarPoints(Vector2.Zero, 0.72f, 0.33f, 5)), GoldDark);
        c.FillPolygon(pen.Poly(StarPoints(Vector2.Zero, 0.6f, 0.27f, 5)), Gold);
        // PaintAtop is canvas state and not an argument, so it holds for later calls too. It has
        // to be switched off after the highlight, or the marks painted after this glyph would be
        // drawn in that mode as well.
        c.PaintAtop = true;
        c.FillEllipse(pen.P(new Vector2(-0.16f, 0.2f)), new Vector2(pen.R(0.26f), pen.R(0.14f)), Color.White.WithAlpha(0.55f), 4f);
        c.PaintAtop = false;
    }

    /// <summary>
    /// Also the body of the golem, which paints its face over it. The outline runs clockwise from
    /// the top, with y up.
    /// </summary>
    private static void Stone(SpriteCanvas c, Pen pen)
    {
        Vector2[] outline =
        [
            new(-0.2f, 0.9f), new(0.38f, 0.84f), new(0.8f, 0.5f), new(0.94f, 0.02f), new(0.8f, -0.52f),
            new(0.34f, -0.88f), new(-0.3f, -0.9f), new(-0.78f, -0.6f), new(-0.95f, -0.06f), new(-0.74f, 0.52f),
        ];
        c.FillPolygon(pen.Poly(Offset(outline, new Vector2(0.04f, -0.06f))), Ink.WithAlpha(0.35f), 3f);
        // The dark fill is not just an edge: the three facets below leave the foot of the stone
        // uncovered, and this colour is what shows there.
        c.FillPolygon(pen.Poly(outline), StoneDark);
        c.PaintAtop = true;
        // Facets lit from the upper left.
        c.FillPolygon(pen.Poly([new(-0.2f, 0.84f), new(0.34f, 0.78f), new(0.7f, 0.46f), new(0.1f, 0.26f), new(-0.56f, 0.42f)]), StoneLight);
        // Neighbouring facets repeat the same corner points: (0.1, 0.26) belongs to all three, and
        // (-0.12, -0.34) to this one and the next. Moving a corner in one facet only would open a
        // gap or an overlap.
        c.FillPolygon(pen.Poly([new(-0.7f, 0.46f), new(-0.56f, 0.42f), new(0.1f, 0.26f), new(-0.12f, -0.34f), new(-0.88f, -0.08f)]), Color.Lerp(StoneLight, StoneDark, 0.3f));
        c.FillPolygon(pen.Poly([new(0.1f, 0.26f), new(0.7f, 0.46f), new(0.86f, 0.0f), new(0.6f, -0.5f), new(-0.12f, -0.34f)]), Color.Lerp(StoneLight, StoneDark, 0.5f));
        Stroke(c, pen, new Vector2(-0.12f, -0.34f), new Vector2(-0.3f, -0.8f), 0.035f, Ink.WithAlpha(0.45f));
        Stroke(c, pen, new Vector2(0.1f, 0.26f), new Vector2(0.26f, 0.02f), 0.03f, Ink.WithAlpha(0.35f));
        c.FillEllipse(pen.P(new Vector2(-0.22f, 0.6f)), new Vector2(pen.R(0.24f), pen.R(0.1f)), Color.White.WithAlpha(0.35f), 4f);
        c.PaintAtop = false;
    }

    /// <summary>
    /// Five overlapping discs give one cloud outline, and the same list is walked once for each
    /// layer.
    /// </summary>
    private static void Cloud(SpriteCanvas c, Pen pen)
    {
        (Vector2 At, float R)[] puffs =
        [
            (new(-0.52f, -0.12f), 0.44f), (new(0.52f, -0.14f), 0.44f), (new(-0.16f, 0.3f), 0.52f),
            (new(0.3f, 0.26f), 0.44f), (new(0f, -0.3f), 0.52f),
        ];
        // Shadows for the whole list come before the first body. Painting shadow and body puff by
        // puff would drop the shadow of one puff onto the body of its neighbour.
        foreach (var (at, r) in puffs) c.FillCircle(pen.P(at + new Vector2(0.02f, -0.08f)), pen.R(r), Color.FromHex("#5A6C9A").WithAlpha(0.45f), 4f);
        foreach (var (at, r) in puffs) c.FillCircle(pen.P(at), pen.R(r), Color.FromHex("#DCE6F5"));
        c.PaintAtop = true;
        // The white discs are smaller (0.86 of the radius) and shifted up and left, so the bluish
        // body stays visible as shading at the lower right of the cloud.
        foreach (var (at, r) in puffs) c.FillCircle(pen.P(at + new Vector2(-0.06f, 0.07f)), pen.R(r * 0.86f), Color.White, 3f);
        c.FillEllipse(pen.P(new Vector2(-0.22f, 0.52f)), new Vector2(pen.R(0.26f), pen.R(0.12f)), Color.White, 3f);
        c.PaintAtop = false;
    }

    /// <summary>
    /// Draws the frozen shell in two states: the full one is more opaque and gets spokes and a
    /// sparkle, the other is thinner and gets cracks.
    /// </summary>
    private static void Ice(SpriteCanvas c, Pen pen, bool full)
    {
        // Corners run counter-clockwise from the top: 0 at 90 degrees, then 150, 210, 270, 330 and
        // 30. The facets and spokes below pick corners by these indices, so a change of the start
        // angle or the number of sides moves them.
        var body = Regular(Vector2.Zero, 0.98f, 6, 90f);
        var alpha = full ? 0.5f : 0.32f;
        // The alpha is low so that what lies under the sprite shows through. The two facets take
        // fractions of the same alpha, for example 0.5 * 0.8 = 0.4 for the lighter one on full
        // ice, and so fade together with it.
        c.FillPolygon(pen.Poly(body), IceBlue.WithAlpha(alpha));
        // Facets: a lighter top-left fan and a bluer lower right.
        c.FillPolygon(pen.Poly([Vector2.Zero, body[1], body[2], body[3]]), IceLight.WithAlpha(alpha * 0.8f));
        c.FillPolygon(pen.Poly([Vector2.Zero, body[4], body[5], body[0]]), Color.FromHex("#4FA6E8").WithAlpha(alpha * 0.6f));
        // The modulo joins corner 5 back to corner 0 and closes the outline. The round ends of the
        // strokes fill the joints.
        for (var i = 0; i < 6; i++) Stroke(c, pen, body[i], body[(i + 1) % 6], 0.045f, Color.White.WithAlpha(0.9f));
        if (full)
        {
            // Stepping by two gives three spokes, to the corners at 90, 210 and 330 degrees; they
            // stop at 95% of the way, short of the bright outline.
            for (var i = 0; i < 6; i += 2) Stroke(c, pen, Vector2.Zero, body[i] * 0.95f, 0.022f, Color.White.WithAlpha(0.55f));
            Sparkle(c, pen.Scaled(new Vector2(-0.4f, 0.42f), 0.38f));
        }
        else
        {
            // Cracked: the ice gives at the next hit.
            Stroke(c, pen, new Vector2(-0.5f, 0.62f), new Vector2(-0.1f, 0.12f), 0.03f, Color.White.WithAlpha(0.9f));
            // This stroke and the next start where the first crack ends, at (-0.1, 0.12), so the
            // crack forks there; the last stroke continues from the end of the third. Shared end
            // points must be moved together.
            Stroke(c, pen, new Vector2(-0.1f, 0.12f), new Vector2(0.2f, 0.28f), 0.03f, Color.White.WithAlpha(0.9f));
            Stroke(c, pen, new Vector2(-0.1f, 0.12f), new Vector2(0.06f, -0.42f), 0.03f, Color.White.WithAlpha(0.9f));
            Stroke(c, pen, new Vector2(0.06f, -0.42f), new Vector2(0.5f, -0.6f), 0.025f, Color.White.WithAlpha(0.8f));
        }
    }

    /// <summary>
    /// Draws five links and a padlock for either side; the two directions mirror only the end
    /// points. The chain starts at x = 1.02 on its side, just beyond the canvas edge, so it looks
    /// cut off there.
    /// </summary>
    private static void Chain(SpriteCanvas c, Pen pen, bool left)
    {
        // Links along the diagonal that leads off to the chained side, ending in a padlock.
        var from = left ? new Vector2(-1.02f, 0.66f) : new Vector2(1.02f, 0.66f);
        var to = left ? new Vector2(0.5f, -0.3f) : new Vector2(-0.5f, -0.3f);
        const int links = 5;
        var axis = Vector2.Normalize(to - from);
        // Atan2 keeps the right quadrant for both sides: about -32 degrees for the left chain,
        // which runs right and down, and about -148 for the right one.
        var angle = MathF.Atan2(axis.Y, axis.X) * 180f / MathF.PI;
        for (var i = 0; i < links; i++)
        {
            // The pen is moved first and turned second, because turning keeps the origin where it
            // is: each link turns in place. The cast keeps the division in floats, giving steps of
            // 0, 0.25, 0.5, 0.75 and 1 along the chain; whole-number division would put the first
            // four links on one spot.
            var link = pen.Scaled(Vector2.Lerp(from, to, i / (float)(links - 1)), 1f).Rotated(angle);
            if (i % 2 == 0)
            {
                // Even links are seen flat. A link reaches 0.3 from its centre including the line
                // width, and centres lie about 0.45 apart, so neighbours overlap and the chain has
                // no gaps.
                EllipseOutline(c, link, Vector2.Zero, new Vector2(0.25f, 0.15f), 0.1f, SteelDark);
                EllipseOutline(c, link, new Vector2(-0.01f, 0.01f), new Vector2(0.25f, 0.15f), 0.055f, Steel);
            }
            else
            {
                // A link seen edge-on: a bar along the chain.
                Stroke(c, link, new Vector2(-0.26f, -0.04f), new Vector2(0.26f, -0.04f), 0.13f, Ink.WithAlpha(0.3f));
                Stroke(c, link, new Vector2(-0.26f, 0f), new Vector2(0.26f, 0f), 0.12f, SteelDark);
                Stroke(c, link, new Vector2(-0.24f, 0.015f), new Vector2(0.24f, 0.015f), 0.06f, Steel);
            }
        }
        // The lock hangs 0.3 past the last link's centre, for the left chain at about (0.75,
        // -0.46). The parts below use the unturned pen, so the padlock stands upright although the
        // chain slants.
        var lockAt = to + axis * 0.3f;
        // The shackle is a full ring painted first; the lock's body then covers its lower half.
        c.FillRing(pen.P(lockAt + new Vector2(0f, 0.12f)), pen.R(0.15f), pen.R(0.06f), SteelDark);
        c.FillRoundedRect(pen.P(lockAt + new Vector2(-0.22f, 0.1f)), new Vector2(pen.R(0.44f), pen.R(0.36f)), pen.R(0.07f), GoldDark);
        c.FillRoundedRect(pen.P(lockAt + new Vector2(-0.18f, 0.06f)), new Vector2(pen.R(0.36f), pen.R(0.28f)), pen.R(0.05f), Gold);
        c.FillCircle(pen.P(lockAt + new Vector2(0f, -0.06f)), pen.R(0.05f), Ink);
    }

    /// <summary>
    /// Draws the curve as 24 short strokes, with the line width centred on it, and the modulo
    /// closes the loop. Since strokes become polygons, the outline turns with a rotated pen, which
    /// the chain links need; an ellipse call passes on only a centre and two lengths and would lose
    /// the turn.
    /// </summary>
    private static void EllipseOutline(SpriteCanvas c, Pen pen, Vector2 centre, Vector2 radii, float width, Color color)
    {
        var points = Ellipse(centre, radii, 24);
        for (var i = 0; i < points.Length; i++) Stroke(c, pen, points[i], points[(i + 1) % points.Length], width, color);
    }

    /// <summary>
    /// One layout serves both states through the height of the upper edge; everything hanging from
    /// that edge is computed from it.
    /// </summary>
    private static void Box(SpriteCanvas c, Pen pen, Color color, bool open)
    {
        // All wood tones derive from the given colour: 35% of the way to brown first, then darker
        // towards ink or lighter towards white. The box therefore keeps a hint of its tint.
        var wood = Color.Lerp(color, Color.FromHex("#8A5A2B"), 0.35f);
        var woodDark = Color.Lerp(wood, Ink, 0.45f);
        var woodLight = Color.Lerp(wood, Color.White, 0.3f);
        // The upper edge of the box front. Heights below add 0.82 to it, so the bottom stays at
        // -0.82 whether the box is open or closed.
        var top = open ? 0.34f : 0.82f;
        c.FillRoundedRect(pen.P(new Vector2(-0.8f, top - 0.04f)), new Vector2(pen.R(1.68f), pen.R(top + 0.82f)), pen.R(0.14f), Ink.WithAlpha(0.35f), 3f);
        if (open)
        {
            // Dark inside, and the two flaps folded out.
            c.FillPolygon(pen.Poly([new(-0.82f, 0.34f), new(-1.0f, 0.74f), new(-0.18f, 0.62f), new(-0.08f, 0.34f)]), woodLight);
            c.FillPolygon(pen.Poly([new(0.82f, 0.34f), new(1.0f, 0.74f), new(0.18f, 0.62f), new(0.08f, 0.34f)]), woodLight);
            c.FillRoundedRect(pen.P(new Vector2(-0.78f, 0.4f)), new Vector2(pen.R(1.56f), pen.R(0.2f)), pen.R(0.06f), woodDark);
        }
        // The front is painted after the flaps and the dark inside, so it covers their lower edges
        // and they seem to come out from behind it.
        c.FillRoundedRect(pen.P(new Vector2(-0.82f, top)), new Vector2(pen.R(1.64f), pen.R(top + 0.82f)), pen.R(0.12f), woodDark);
        c.FillRoundedRect(pen.P(new Vector2(-0.74f, top - 0.08f)), new Vector2(pen.R(1.48f), pen.R(top + 0.66f)), pen.R(0.08f), wood);
        c.PaintAtop = true;
        var planks = open ? 2 : 3;
        // The front panel runs from top - 0.08 down to -0.74, so its height is top + 0.66. Closed,
        // that is 1.48 in three planks of about 0.49, with seams near 0.25 and -0.25; open, it is
        // 1.0 in two planks with one seam at -0.24.
        var height = (top + 0.66f) / planks;
        // Starts at 1 because only seams between planks are drawn, one fewer than the planks.
        for (var i = 1; i < planks; i++)
        {
            var y = top - 0.08f - height * i;
            Stroke(c, pen, new Vector2(-0.74f, y), new Vector2(0.74f, y), 0.03f, woodDark.WithAlpha(0.8f));
        }
        c.FillRoundedRect(pen.P(new Vector2(-0.74f, top - 0.08f)), new Vector2(pen.R(1.48f), pen.R(0.14f)), pen.R(0.05f), woodLight.WithAlpha(0.7f));
        c.PaintAtop = false;
        if (!open)
        {
            // Cross braces.
            Stroke(c, pen, new Vector2(-0.62f, 0.6f), new Vector2(0.62f, -0.6f), 0.07f, woodDark);
            Stroke(c, pen, new Vector2(0.62f, 0.6f), new Vector2(-0.62f, -0.6f), 0.07f, woodDark);
        }
        foreach (var corner in new Vector2[] { new(-0.62f, top - 0.18f), new(0.62f, top - 0.18f), new(-0.62f, -0.62f), new(0.62f, -0.62f) })
            c.FillCircle(pen.P(corner), pen.R(0.055f), Steel);
    }

    /// <summary>
    /// Covers the upper half of the ball with goo whose lower edge drips, and sets a single large
    /// drop on the lower half.
    /// </summary>
    private static void Poison(SpriteCanvas c, Pen pen)
    {
        // Goo running down over the ball, and a drop as the sign of it.
        var goo = new List<Vector2>();
        // The arc goes over the top from the right (0 degrees) to the left (180), 25 points at
        // radius 0.98. The lower edge must therefore be added from left to right, or the outline
        // would cross itself.
        for (var i = 0; i <= 24; i++)
        {
            var a = MathF.PI * i / 24f;
            goo.Add(new Vector2(MathF.Cos(a) * 0.98f, MathF.Sin(a) * 0.98f));
        }
        Vector2[] drips = [new(-0.9f, 0.14f), new(-0.68f, -0.02f), new(-0.56f, -0.38f), new(-0.44f, 0.02f), new(-0.1f, 0.1f), new(0.04f, -0.22f), new(0.18f, 0.06f), new(0.46f, 0.12f), new(0.62f, -0.14f), new(0.78f, 0.1f), new(0.94f, 0.2f)];
        // The list is read backwards with x negated, which mirrors it and still runs left to
        // right, from x = -0.94 to 0.9. The longest drip, written at (-0.56, -0.38), thus appears
        // on the right at x = 0.56.
        for (var i = drips.Length - 1; i >= 0; i--) goo.Add(drips[i] with { X = -drips[i].X });
        c.FillPolygon(pen.Poly(goo.ToArray()), PoisonDark.WithAlpha(0.85f));
        c.FillPolygon(pen.Poly(Scale(goo.ToArray(), 0.96f, new Vector2(0f, 0.03f))), PoisonGreen.WithAlpha(0.88f));
        foreach (var (at, r) in new (Vector2, float)[] { (new(-0.3f, 0.56f), 0.09f), (new(0.36f, 0.44f), 0.07f), (new(0.06f, 0.7f), 0.05f) })
        {
            c.FillRing(pen.P(at), pen.R(r), pen.R(0.03f), Color.FromHex("#D8FFB0").WithAlpha(0.9f));
        }
        DropShape(c, pen.Scaled(new Vector2(0.06f, -0.5f), 0.44f), PoisonGreen, PoisonDark);
    }

    /// <summary>
    /// Draws a pointed drop with an edge and a shine in the pen's own frame, tip at (0, 1) and
    /// round bottom at -0.82, so the caller sets place and size through a scaled pen.
    /// </summary>
    private static void DropShape(SpriteCanvas c, Pen pen, Color fill, Color edge)
    {
        var drop = new List<Vector2> { new(0f, 1f) };
        for (var i = 0; i <= 20; i++)
        {
            // The angle falls from 27 degrees through the bottom to -207, which is clockwise along
            // the round part around (0, -0.2). It starts at the right shoulder and ends at the
            // left one, and the closing edge leads back up to the tip.
            var a = MathF.PI * (0.15f - 1.3f * i / 20f);
            drop.Add(new Vector2(MathF.Cos(a) * 0.62f, -0.2f + MathF.Sin(a) * 0.62f));
        }
        var points = drop.ToArray();
        c.FillPolygon(pen.Poly(Scale(points, 1.12f, Vector2.Zero)), edge);
        c.FillPolygon(pen.Poly(points), fill);
        c.FillEllipse(pen.P(new Vector2(-0.22f, -0.02f)), new Vector2(pen.R(0.12f), pen.R(0.2f)), Color.White.WithAlpha(0.7f), 2f);
    }

    /// <summary>
    /// Three opaque discs of one colour merge into a single fruit without inner edges; shade,
    /// shine, stem and leaf follow on top.
    /// </summary>
    private static void Fruit(SpriteCanvas c, Pen pen)
    {
        var fruit = Color.Lerp(Cream, Color.White, 0.2f);
        var shade = Color.FromHex("#E7D6B8");
        c.FillCircle(pen.P(new Vector2(-0.24f, -0.08f)), pen.R(0.42f), Ink.WithAlpha(0.25f), 3f);
        c.FillCircle(pen.P(new Vector2(0.28f, -0.08f)), pen.R(0.42f), Ink.WithAlpha(0.25f), 3f);
        c.FillCircle(pen.P(new Vector2(-0.2f, -0.02f)), pen.R(0.42f), fruit);
        c.FillCircle(pen.P(new Vector2(0.2f, -0.02f)), pen.R(0.42f), fruit);
        c.FillCircle(pen.P(new Vector2(0f, -0.2f)), pen.R(0.38f), fruit);
        c.PaintAtop = true;
        c.FillCircle(pen.P(new Vector2(0.14f, -0.3f)), pen.R(0.42f), shade.WithAlpha(0.6f), 6f);
        c.FillEllipse(pen.P(new Vector2(-0.26f, 0.12f)), new Vector2(pen.R(0.12f), pen.R(0.18f)), Color.White.WithAlpha(0.9f), 2f);
        c.PaintAtop = false;
        Stroke(c, pen, new Vector2(0f, 0.3f), new Vector2(0.06f, 0.6f), 0.06f, Color.FromHex("#6B4226"));
        c.FillPolygon(pen.Poly(Leaf(new Vector2(0.08f, 0.52f), new Vector2(0.5f, 0.7f), 0.16f)), Color.FromHex("#3FA34D"));
    }

    /// <summary>
    /// Draws a face over a body that is not painted here. Its dark tone is mixed from the body
    /// colour, so horns and eye sockets suit whatever ball is underneath.
    /// </summary>
    private static void Creature(SpriteCanvas c, Pen pen, Color body)
    {
        var dark = Color.Lerp(body, Ink, 0.55f);
        // Little horns, eyes looking up towards the shooter, and a grin.
        c.FillPolygon(pen.Poly([new(-0.56f, 0.62f), new(-0.72f, 0.98f), new(-0.3f, 0.76f)]), dark);
        c.FillPolygon(pen.Poly([new(0.56f, 0.62f), new(0.72f, 0.98f), new(0.3f, 0.76f)]), dark);
        foreach (var x in new[] { -0.3f, 0.3f })
        {
            c.FillEllipse(pen.P(new Vector2(x, 0.14f)), new Vector2(pen.R(0.25f), pen.R(0.3f)), dark.WithAlpha(0.6f));
            c.FillEllipse(pen.P(new Vector2(x, 0.16f)), new Vector2(pen.R(0.22f), pen.R(0.27f)), Color.White);
            // The pupil shift is +0.05 for both eyes and not mirrored, so both look the same way,
            // up and slightly right.
            c.FillCircle(pen.P(new Vector2(x + 0.05f, 0.22f)), pen.R(0.12f), Ink);
            c.FillCircle(pen.P(new Vector2(x + 0.01f, 0.28f)), pen.R(0.045f), Color.White);
        }
        var grin = new List<Vector2>();
        for (var i = 0; i <= 16; i++)
        {
            // The outer lip goes from 207 to 333 degrees, left to right through the bottom of an
            // ellipse.
            var a = MathF.PI * (1.15f + 0.7f * i / 16f);
            grin.Add(new Vector2(MathF.Cos(a) * 0.36f, -0.2f + MathF.Sin(a) * 0.26f));
        }
        // The inner lip runs the same angles backwards, so the two arcs form one closed crescent.
        // It is flatter, and in the middle the mouth spans -0.38 to -0.46. Running it forwards
        // would make the outline cross itself.
        for (var i = 16; i >= 0; i--)
        {
            var a = MathF.PI * (1.15f + 0.7f * i / 16f);
            grin.Add(new Vector2(MathF.Cos(a) * 0.3f, -0.24f + MathF.Sin(a) * 0.14f));
        }
        c.FillPolygon(pen.Poly(grin.ToArray()), Ink);
        c.FillCircle(pen.P(new Vector2(-0.56f, -0.2f)), pen.R(0.11f), Color.FromHex("#FF8FB0").WithAlpha(0.55f), 3f);
        c.FillCircle(pen.P(new Vector2(0.56f, -0.2f)), pen.R(0.11f), Color.FromHex("#FF8FB0").WithAlpha(0.55f), 3f);
    }

    /// <summary>
    /// The wings are computed once per side; multiplying both the x offsets and the turn angles by
    /// the side (-1 or 1) makes exact mirror images.
    /// </summary>
    private static void Butterfly(SpriteCanvas c, Pen pen, Color wing)
    {
        var edge = Ink.WithAlpha(0.55f);
        foreach (var side in new[] { -1f, 1f })
        {
            var upper = Ellipse(new Vector2(side * 0.34f, 0.2f), new Vector2(0.34f, 0.4f), 24, side * -25f);
            var lower = Ellipse(new Vector2(side * 0.26f, -0.32f), new Vector2(0.24f, 0.28f), 24, side * 20f);
            // Each edge is the wing itself enlarged about the wing's own centre, so the border
            // grows evenly to all sides. Both edges precede both wings; otherwise the lower wing's
            // edge would darken the upper wing.
            c.FillPolygon(pen.Poly(Scale(upper, 1.1f, new Vector2(side * 0.34f, 0.2f))), edge);
            c.FillPolygon(pen.Poly(Scale(lower, 1.12f, new Vector2(side * 0.26f, -0.32f))), edge);
            c.FillPolygon(pen.Poly(upper), wing);
            c.FillPolygon(pen.Poly(lower), wing);
            c.FillCircle(pen.P(new Vector2(side * 0.38f, 0.28f)), pen.R(0.1f), edge);
        }
        c.FillRoundedRect(pen.P(new Vector2(-0.07f, 0.42f)), new Vector2(pen.R(0.14f), pen.R(0.98f)), pen.R(0.07f), Ink);
        Stroke(c, pen, new Vector2(-0.03f, 0.42f), new Vector2(-0.22f, 0.72f), 0.03f, Ink);
        Stroke(c, pen, new Vector2(0.03f, 0.42f), new Vector2(0.22f, 0.72f), 0.03f, Ink);
    }

    /// <summary>
    /// Builds the hat from back to front: brim, crown, lighter top, red band. The crown ends at y =
    /// -0.36, the middle of the brim, so the brim shows in front of and beside its foot.
    /// </summary>
    private static void Hat(SpriteCanvas c, Pen pen, Color color)
    {
        var dark = Color.Lerp(color, Ink, 0.5f);
        c.FillEllipse(pen.P(new Vector2(0.03f, -0.42f)), new Vector2(pen.R(0.78f), pen.R(0.2f)), Ink.WithAlpha(0.3f), 3f);
        c.FillEllipse(pen.P(new Vector2(0f, -0.36f)), new Vector2(pen.R(0.76f), pen.R(0.18f)), dark);
        c.FillRoundedRect(pen.P(new Vector2(-0.42f, 0.56f)), new Vector2(pen.R(0.84f), pen.R(0.92f)), pen.R(0.1f), color);
        c.FillEllipse(pen.P(new Vector2(0f, 0.54f)), new Vector2(pen.R(0.42f), pen.R(0.1f)), Color.Lerp(color, Color.White, 0.25f));
        c.FillRoundedRect(pen.P(new Vector2(-0.42f, -0.04f)), new Vector2(pen.R(0.84f), pen.R(0.18f)), pen.R(0.02f), Color.FromHex("#D9453F"));
        c.PaintAtop = true;
        c.FillRoundedRect(pen.P(new Vector2(-0.36f, 0.5f)), new Vector2(pen.R(0.16f), pen.R(0.8f)), pen.R(0.06f), Color.White.WithAlpha(0.3f), 3f);
        c.PaintAtop = false;
    }

    /// <summary>
    /// Draws six branched arms and a hexagon in the middle, blue with a white core, within a radius
    /// of about 0.8 in the pen's frame.
    /// </summary>
    private static void Snowflake(SpriteCanvas c, Pen pen)
    {
        var blue = Color.FromHex("#3E8FD8");
        // The whole flake is drawn wide in blue and then again narrower in white. Doing both
        // colours arm by arm would lay the blue of a later arm over white already painted near the
        // centre. The blue border left on each side of an arm is (0.15 - 0.08) / 2 = 0.035.
        for (var pass = 0; pass < 2; pass++)
        {
            var width = pass == 0 ? 0.15f : 0.08f;
            var color = pass == 0 ? blue : Color.White;
            for (var i = 0; i < 6; i++)
            {
                var a = MathF.PI / 3f * i + MathF.PI / 2f;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                // The arm's direction turned by a quarter. Adding it to the direction, or taking
                // it away, gives the two twigs at 45 degrees; they start at 0.5 and reach 0.7
                // along the arm, short of its tip at 0.78.
                var side = new Vector2(-dir.Y, dir.X);
                Stroke(c, pen, Vector2.Zero, dir * 0.78f, width, color);
                var at = dir * 0.5f;
                Stroke(c, pen, at, at + (dir + side) * 0.2f, width * 0.85f, color);
                Stroke(c, pen, at, at + (dir - side) * 0.2f, width * 0.85f, color);
            }
        }
        c.FillPolygon(pen.Poly(Regular(Vector2.Zero, 0.2f, 6, 90f)), blue);
        c.FillPolygon(pen.Poly(Regular(Vector2.Zero, 0.13f, 6, 90f)), Color.White);
    }

    /// <summary>
    /// The face depends on the stone being there already, so the body is painted first. Open and
    /// closed differ only in the eyes and the mouth.
    /// </summary>
    private static void Golem(SpriteCanvas c, Pen pen, bool open)
    {
        Stone(c, pen);
        // A brow ridge, and eyes closed in sleep or glowing awake.
        c.FillPolygon(pen.Poly([new(-0.62f, 0.32f), new(0.62f, 0.32f), new(0.5f, 0.16f), new(-0.5f, 0.16f)]), StoneDark);
        foreach (var x in new[] { -0.3f, 0.3f })
        {
            if (open)
            {
                // The glow is wider and softer than the eye and goes beneath it, so it shows as a
                // halo around the bright ellipse and its pupil.
                c.FillCircle(pen.P(new Vector2(x, -0.02f)), pen.R(0.2f), Color.FromHex("#FFE45C").WithAlpha(0.55f), 5f);
                c.FillEllipse(pen.P(new Vector2(x, -0.02f)), new Vector2(pen.R(0.13f), pen.R(0.1f)), Color.FromHex("#FFF3A0"));
                c.FillCircle(pen.P(new Vector2(x, -0.02f)), pen.R(0.045f), Color.FromHex("#B86B00"));
            }
            else
            {
                Stroke(c, pen, new Vector2(x - 0.14f, 0.0f), new Vector2(x + 0.14f, 0.0f), 0.05f, Ink);
            }
        }
        if (open) c.FillRoundedRect(pen.P(new Vector2(-0.24f, -0.36f)), new Vector2(pen.R(0.48f), pen.R(0.16f)), pen.R(0.05f), Ink);
        else Stroke(c, pen, new Vector2(-0.2f, -0.42f), new Vector2(0.2f, -0.42f), 0.045f, Ink.WithAlpha(0.8f));
    }

    /// <summary>
    /// Uses only polygons and circles, because the pen comes in turned: a rounded rectangle or an
    /// ellipse would get a turned position but stay upright itself.
    /// </summary>
    private static void Rocket(SpriteCanvas c, Pen pen)
    {
        var red = Color.FromHex("#E8463C");
        var redDark = Color.FromHex("#9E2620");
        var flame = Color.FromHex("#FFB23C");
        // Drawn nose up; the pen turns it to its direction.
        Vector2[] half = [new(0f, 0.94f), new(0.12f, 0.8f), new(0.21f, 0.58f), new(0.25f, 0.3f), new(0.25f, -0.1f), new(0.21f, -0.42f), new(0.15f, -0.58f)];
        // The right half runs from nose to tail; the same points reversed and mirrored lead from
        // the tail back up the left side. The nose, at x = 0, therefore stands at both ends of the
        // outline.
        var body = half.Concat(half.Reverse().Select(p => p with { X = -p.X })).ToArray();
        c.FillPolygon(pen.Poly([new(-0.13f, -0.56f), new(0f, -0.98f), new(0.13f, -0.56f)]), flame);
        c.FillPolygon(pen.Poly([new(-0.07f, -0.56f), new(0f, -0.8f), new(0.07f, -0.56f)]), Color.FromHex("#FFF1A8"));
        foreach (var side in new[] { -1f, 1f })
        {
            Vector2[] fin = [new(side * 0.18f, -0.08f), new(side * 0.48f, -0.46f), new(side * 0.44f, -0.64f), new(side * 0.14f, -0.5f)];
            // The fin's border grows about a point inside the fin, mirrored by the side. Fins and
            // flame come before the hull so that it hides their inner ends.
            c.FillPolygon(pen.Poly(Scale(fin, 1.15f, new Vector2(side * 0.3f, -0.4f))), redDark);
            c.FillPolygon(pen.Poly(fin), red);
        }
        // The centre of growth (0, 0.18) is halfway between nose (0.94) and tail (-0.58), so the
        // dark border is equal above and below: the nose moves to about 1.03 and the tail to about
        // -0.67.
        c.FillPolygon(pen.Poly(Scale(body, 1.12f, new Vector2(0f, 0.18f))), redDark);
        c.FillPolygon(pen.Poly(body), Cream);
        // The red nose cap reuses the first three hull points and their mirror images, so it
        // follows the hull's outline if those points are moved.
        c.FillPolygon(pen.Poly([half[0], half[1], half[2], half[2] with { X = -half[2].X }, half[1] with { X = -half[1].X }]), red);
        c.PaintAtop = true;
        c.FillPolygon(pen.Poly([new(-0.25f, 0.6f), new(-0.1f, 0.6f), new(-0.1f, -0.5f), new(-0.25f, -0.5f)]), Color.White.WithAlpha(0.45f));
        c.FillPolygon(pen.Poly([new(0.12f, 0.6f), new(0.26f, 0.6f), new(0.26f, -0.6f), new(0.12f, -0.6f)]), Color.FromHex("#D9C9AC").WithAlpha(0.7f));
        c.PaintAtop = false;
        c.FillCircle(pen.P(new Vector2(0f, 0.2f)), pen.R(0.13f), redDark);
        c.FillCircle(pen.P(new Vector2(0f, 0.2f)), pen.R(0.09f), Color.FromHex("#7FD0FF"));
        c.FillCircle(pen.P(new Vector2(-0.03f, 0.23f)), pen.R(0.03f), Color.White);
    }

    /// <summary>
    /// Paints the barrel first and the carriage over its foot: the barrel ends at -0.3 and the
    /// carriage begins at -0.24, so no gap shows. The wheels come last and stand in front.
    /// </summary>
    private static void Cannon(SpriteCanvas c, Pen pen)
    {
        var iron = Color.FromHex("#3A3F4B");
        var ironLight = Color.FromHex("#6E7585");
        // Barrel pointing up, on a wooden carriage.
        c.FillRoundedRect(pen.P(new Vector2(-0.28f, 0.86f)), new Vector2(pen.R(0.56f), pen.R(1.18f)), pen.R(0.16f), Ink.WithAlpha(0.5f), 2f);
        c.FillRoundedRect(pen.P(new Vector2(-0.24f, 0.84f)), new Vector2(pen.R(0.48f), pen.R(1.14f)), pen.R(0.14f), iron);
        c.FillRoundedRect(pen.P(new Vector2(-0.3f, 0.86f)), new Vector2(pen.R(0.6f), pen.R(0.16f)), pen.R(0.06f), ironLight);
        c.FillEllipse(pen.P(new Vector2(0f, 0.8f)), new Vector2(pen.R(0.18f), pen.R(0.05f)), Ink);
        c.PaintAtop = true;
        c.FillRoundedRect(pen.P(new Vector2(-0.18f, 0.66f)), new Vector2(pen.R(0.1f), pen.R(0.9f)), pen.R(0.05f), Color.White.WithAlpha(0.3f), 3f);
        c.PaintAtop = false;
        c.FillRoundedRect(pen.P(new Vector2(-0.62f, -0.24f)), new Vector2(pen.R(1.24f), pen.R(0.36f)), pen.R(0.1f), Color.FromHex("#7A4A24"));
        foreach (var x in new[] { -0.46f, 0.46f })
        {
            c.FillCircle(pen.P(new Vector2(x, -0.6f)), pen.R(0.3f), Ink);
            c.FillCircle(pen.P(new Vector2(x, -0.6f)), pen.R(0.24f), Color.FromHex("#A46A36"));
            c.FillCircle(pen.P(new Vector2(x, -0.6f)), pen.R(0.08f), Ink);
        }
    }

    /// <summary>
    /// Draws an egg from a computed outline of 40 points, with shade, speckles and a shine laid on
    /// it.
    /// </summary>
    private static void Egg(SpriteCanvas c, Pen pen)
    {
        var outline = new List<Vector2>();
        for (var i = 0; i < 40; i++)
        {
            var a = 2f * MathF.PI * i / 40f;
            var y = MathF.Sin(a);
            // The upper half narrows as it rises while the lower half keeps a half width of 0.7,
            // which gives the egg its pointed top. Halfway up, at sin = 0.5, the factor is 0.66 -
            // 0.06 = 0.6.
            var x = MathF.Cos(a) * (y > 0f ? 0.66f - 0.12f * y : 0.7f);
            // The height is scaled to 0.92 and lowered by 0.02, so the egg reaches from -0.94 to
            // 0.9.
            outline.Add(new Vector2(x, y * 0.92f - 0.02f));
        }
        var egg = outline.ToArray();
        c.FillPolygon(pen.Poly(Offset(egg, new Vector2(0.04f, -0.06f))), Ink.WithAlpha(0.3f), 4f);
        c.FillPolygon(pen.Poly(egg), Color.FromHex("#F7EDD6"));
        c.PaintAtop = true;
        c.FillCircle(pen.P(new Vector2(0.3f, -0.4f)), pen.R(0.8f), Color.FromHex("#D9C8A6").WithAlpha(0.7f), 12f);
        foreach (var (at, r) in new (Vector2, float)[] { (new(0.22f, 0.34f), 0.08f), (new(-0.28f, -0.16f), 0.1f), (new(0.3f, -0.34f), 0.07f), (new(-0.06f, 0.06f), 0.06f), (new(0.1f, -0.62f), 0.06f) })
            c.FillCircle(pen.P(at), pen.R(r), Color.FromHex("#C79A5A").WithAlpha(0.8f));
        c.FillEllipse(pen.P(new Vector2(-0.26f, 0.44f)), new Vector2(pen.R(0.14f), pen.R(0.24f)), Color.White.WithAlpha(0.8f), 3f);
        c.PaintAtop = false;
    }

    /// <summary>
    /// Draws one flask for both potions; the liquid's colour and the sign inside it tell them
    /// apart.
    /// </summary>
    private static void Potion(SpriteCanvas c, Pen pen, Color liquid, bool frost)
    {
        var glass = Color.FromHex("#E9F4FF");
        c.FillCircle(pen.P(new Vector2(0.04f, -0.28f)), pen.R(0.6f), Ink.WithAlpha(0.3f), 3f);
        c.FillRoundedRect(pen.P(new Vector2(-0.2f, 0.64f)), new Vector2(pen.R(0.4f), pen.R(0.5f)), pen.R(0.08f), glass);
        c.FillCircle(pen.P(new Vector2(0f, -0.24f)), pen.R(0.58f), glass);
        c.FillCircle(pen.P(new Vector2(0f, -0.26f)), pen.R(0.5f), liquid);
        c.PaintAtop = true;
        c.FillRect(pen, new Vector2(-0.6f, 0.04f), new Vector2(1.2f, 0.2f), glass);
        c.FillEllipse(pen.P(new Vector2(0f, 0.0f)), new Vector2(pen.R(0.46f), pen.R(0.08f)), Color.Lerp(liquid, Color.White, 0.5f));
        c.FillEllipse(pen.P(new Vector2(-0.24f, -0.06f)), new Vector2(pen.R(0.1f), pen.R(0.22f)), Color.White.WithAlpha(0.75f), 3f);
        c.PaintAtop = false;
        // The cork runs from 0.84 down to 0.6 and the neck starts at 0.64, so it has to be painted
        // after the neck to look plugged into it.
        c.FillRoundedRect(pen.P(new Vector2(-0.16f, 0.84f)), new Vector2(pen.R(0.32f), pen.R(0.24f)), pen.R(0.06f), Color.FromHex("#9B6A3C"));
        // The snowflake is set into the liquid through a pen at 0.32 of the size, which makes its
        // arms about 0.25 long; the other potion gets three bubbles.
        if (frost) Snowflake(c, pen.Scaled(new Vector2(0.06f, -0.36f), 0.32f));
        else
        {
            foreach (var (at, r) in new (Vector2, float)[] { (new(-0.12f, -0.36f), 0.08f), (new(0.18f, -0.2f), 0.06f), (new(0.06f, -0.54f), 0.05f) })
                c.FillRing(pen.P(at), pen.R(r), pen.R(0.03f), Color.White.WithAlpha(0.85f));
        }
    }

    /// <summary>
    /// Draws a wooden board with one dab of paint for each palette colour and a darker spot as the
    /// thumb hole.
    /// </summary>
    private static void PaintPalette(SpriteCanvas c, Pen pen)
    {
        var board = Ellipse(Vector2.Zero, new Vector2(0.8f, 0.64f), 36, -12f);
        c.FillPolygon(pen.Poly(Offset(board, new Vector2(0.04f, -0.06f))), Ink.WithAlpha(0.3f), 3f);
        c.FillPolygon(pen.Poly(board), Color.FromHex("#E2B978"));
        c.FillCircle(pen.P(new Vector2(0.36f, -0.24f)), pen.R(0.14f), Color.FromHex("#B5884E"));
        Vector2[] dots = [new(-0.44f, 0.14f), new(-0.12f, 0.36f), new(0.26f, 0.3f), new(-0.28f, -0.26f)];
        // Dabs and colours are matched by index, so there must not be more dabs than palette
        // entries: a fifth one would read past the end of the array and throw. Each dab is a dark
        // disc with a brighter, slightly smaller one over it.
        for (var i = 0; i < dots.Length; i++)
        {
            c.FillCircle(pen.P(dots[i]), pen.R(0.15f), Color.Lerp(Palette[i], Ink, 0.3f));
            c.FillCircle(pen.P(dots[i] + new Vector2(-0.01f, 0.01f)), pen.R(0.12f), Palette[i]);
        }
    }

    /// <summary>
    /// Two equal discs, the second painted over the first, with a plus sign on the front one: both
    /// strokes cross at (0.2, -0.18), the centre of that disc, and must move with it.
    /// </summary>
    private static void Clone(SpriteCanvas c, Pen pen)
    {
        foreach (var at in new Vector2[] { new(-0.2f, 0.18f), new(0.2f, -0.18f) })
        {
            c.FillCircle(pen.P(at), pen.R(0.46f), Ink.WithAlpha(0.55f));
            c.FillCircle(pen.P(at), pen.R(0.4f), Color.White.WithAlpha(0.92f));
            c.FillRing(pen.P(at), pen.R(0.4f), pen.R(0.06f), Color.FromHex("#8C96AA"));
        }
        Stroke(c, pen, new Vector2(0.2f, -0.38f), new Vector2(0.2f, 0.02f), 0.07f, Ink);
        Stroke(c, pen, new Vector2(0f, -0.18f), new Vector2(0.4f, -0.18f), 0.07f, Ink);
    }

    /// <summary>
    /// The outline is the bolt enlarged by 1.16 about the origin, so the border is widest at the
    /// far tips (0.86 becomes about 1.0) and thin at the notches near the middle.
    /// </summary>
    private static void Bolt(SpriteCanvas c, Pen pen)
    {
        Vector2[] bolt = [new(0.16f, 0.86f), new(-0.42f, -0.06f), new(-0.04f, -0.06f), new(-0.2f, -0.86f), new(0.44f, 0.14f), new(0.04f, 0.14f)];
        c.FillPolygon(pen.Poly(Scale(bolt, 1.16f, Vector2.Zero)), Ink.WithAlpha(0.75f), 1.5f);
        c.FillPolygon(pen.Poly(bolt), Color.FromHex("#FFF07A"));
        c.PaintAtop = true;
        c.FillPolygon(pen.Poly([new(0.16f, 0.86f), new(-0.42f, -0.06f), new(-0.22f, -0.06f)]), Color.White.WithAlpha(0.8f));
        c.PaintAtop = false;
    }

    private static void Bomb(SpriteCanvas c, Pen pen)
    {
        c.FillCircle(pen.P(new Vector2(0.04f, -0.2f)), pen.R(0.7f), Ink.WithAlpha(0.35f), 4f);
        // The last point is the bright spot of the gradient. It lies up and left of the ball's
        // centre, which makes the ball look lit from there; it is a position and so goes through
        // the pen like the centre.
        c.FillRadialGradientCircle(pen.P(new Vector2(0f, -0.14f)), pen.R(0.68f), Color.FromHex("#5A6070"), Color.FromHex("#14161E"), pen.P(new Vector2(-0.26f, 0.12f)));
        c.FillRoundedRect(pen.P(new Vector2(-0.18f, 0.68f)), new Vector2(pen.R(0.36f), pen.R(0.2f)), pen.R(0.05f), Color.FromHex("#6E7585"));
        Stroke(c, pen, new Vector2(0f, 0.66f), new Vector2(0.18f, 0.84f), 0.05f, Color.FromHex("#C8A46A"));
        // The spark sits next to the upper end of the fuse at (0.18, 0.84) and is painted after
        // it, covering that end.
        Sparkle(c, pen.Scaled(new Vector2(0.26f, 0.86f), 0.3f), Color.FromHex("#FFB23C"));
        c.FillEllipse(pen.P(new Vector2(-0.28f, 0.12f)), new Vector2(pen.R(0.14f), pen.R(0.1f)), Color.White.WithAlpha(0.6f), 3f);
    }

    /// <summary>
    /// Draws a double-headed arrow lying along the x axis and turned by the angle in degrees: 0 for
    /// a row, 90 for a column. The pen turns border and arrow alike.
    /// </summary>
    private static void Arrows(SpriteCanvas c, Pen pen, float angle)
    {
        var p = pen.Rotated(angle);
        Vector2[] arrow =
        [
            new(-0.86f, 0f), new(-0.46f, 0.36f), new(-0.46f, 0.14f), new(0.46f, 0.14f), new(0.46f, 0.36f),
            new(0.86f, 0f), new(0.46f, -0.36f), new(0.46f, -0.14f), new(-0.46f, -0.14f), new(-0.46f, -0.36f),
        ];
        c.FillPolygon(p.Poly(Scale(arrow, 1.12f, Vector2.Zero)), Ink.WithAlpha(0.7f), 1.5f);
        c.FillPolygon(p.Poly(arrow), Color.White);
    }

    private static void Sparkle(SpriteCanvas c, Pen pen) => Sparkle(c, pen, Color.White);

    /// <summary>
    /// Draws a four-pointed star with a soft disc at its heart. It fills the whole frame it is
    /// given, so callers pass a scaled pen to set its place and size.
    /// </summary>
    private static void Sparkle(SpriteCanvas c, Pen pen, Color color)
    {
        c.FillPolygon(pen.Poly(StarPoints(Vector2.Zero, 0.9f, 0.2f, 4)), color.WithAlpha(0.95f));
        c.FillCircle(pen.P(Vector2.Zero), pen.R(0.3f), color.WithAlpha(0.6f), 3f);
    }

    /// <summary>A rectangle given in the cell's frame by its top-left corner and size.</summary>
    private static void FillRect(this SpriteCanvas c, Pen pen, Vector2 topLeft, Vector2 size, Color color) =>
        c.FillPolygon(pen.Poly([topLeft, topLeft + new Vector2(size.X, 0f), topLeft + new Vector2(size.X, -size.Y), topLeft + new Vector2(0f, -size.Y)]), color);

    /// <summary>A straight stroke with round ends.</summary>
    private static void Stroke(SpriteCanvas c, Pen pen, Vector2 from, Vector2 to, float width, Color color)
    {
        var d = to - from;
        var length = d.Length();
        // Points that coincide give no direction, and dividing by a length of zero would put
        // invalid numbers into the outline; such a stroke is left out.
        if (length < 1e-5f) return;
        // Half the width at right angles to the stroke; the next value is half the width along it.
        // Together they span the half circles at both ends.
        var n = new Vector2(-d.Y, d.X) / length * (width * 0.5f);
        var cap = d / length * (width * 0.5f);
        var points = new Vector2[12];
        // Six points round off each end. For a stroke from (0, 0) to (1, 0) of width 0.2, the
        // first six go from (1, 0.1) round to (1, -0.1) and the others from (0, -0.1) round to (0,
        // 0.1). The stroke thus extends almost half its width beyond both ends.
        for (var i = 0; i < 6; i++)
        {
            var a = MathF.PI * i / 5f;
            var (s, k) = MathF.SinCos(a);
            points[i] = to + n * k + cap * s;
            points[6 + i] = from - n * k - cap * s;
        }
        c.FillPolygon(pen.Poly(points), color);
    }

    /// <summary>
    /// Returns the corners of a regular polygon counter-clockwise from the start angle, where 90
    /// puts the first at the top. The squash shortens only the x offsets from the centre, so it
    /// narrows the shape without moving it.
    /// </summary>
    private static Vector2[] Regular(Vector2 centre, float radius, int sides, float startDegrees, float squashX = 1f)
    {
        var points = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = (startDegrees + 360f * i / sides) * MathF.PI / 180f;
            points[i] = centre + new Vector2(MathF.Cos(a) * radius * squashX, MathF.Sin(a) * radius);
        }
        return points;
    }

    /// <summary>
    /// Returns outer and inner points in turn, beginning with a tip at the top. With 5 tips there
    /// are 10 points, 36 degrees apart.
    /// </summary>
    private static Vector2[] StarPoints(Vector2 centre, float outer, float inner, int tips)
    {
        var points = new Vector2[tips * 2];
        for (var i = 0; i < points.Length; i++)
        {
            var a = MathF.PI / 2f + MathF.PI * i / tips;
            var r = (i & 1) == 0 ? outer : inner;
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return points;
    }

    /// <summary>
    /// Returns points counter-clockwise without repeating the first at the end, so whoever draws
    /// the outline has to close it. The ellipse is turned about its own centre, because the centre
    /// is added last.
    /// </summary>
    private static Vector2[] Ellipse(Vector2 centre, Vector2 radii, int segments, float rotationDegrees = 0f)
    {
        var points = new Vector2[segments];
        var (rs, rc) = MathF.SinCos(rotationDegrees * MathF.PI / 180f);
        for (var i = 0; i < segments; i++)
        {
            var (s, k) = MathF.SinCos(2f * MathF.PI * i / segments);
            var local = new Vector2(k * radii.X, s * radii.Y);
            points[i] = centre + new Vector2(local.X * rc - local.Y * rs, local.X * rs + local.Y * rc);
        }
        return points;
    }

    /// <summary>
    /// Returns a leaf outline between two points that must differ, since the direction across it is
    /// normalised. The width is measured to one side, so the leaf is nearly twice as wide in all.
    /// </summary>
    private static Vector2[] Leaf(Vector2 from, Vector2 to, float width)
    {
        var d = to - from;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * width;
        var points = new Vector2[16];
        for (var i = 0; i < 8; i++)
        {
            var t = i / 7f;
            // The bulge is 0 at both ends and largest in between, so the two sides meet in points
            // at the stem and the tip.
            var bulge = MathF.Sin(MathF.PI * t);
            points[i] = from + d * t + n * bulge;
            // Filling the far side from the end of the array makes the outline run out along one
            // side and back along the other. Points 0 and 15 coincide at the start, and 7 and 8 at
            // the tip.
            points[15 - i] = from + d * t - n * bulge;
        }
        return points;
    }

    /// <summary>
    /// Like Scale, it returns a new array and leaves the given one as it was, so a caller can paint
    /// a shadow from the copy and then the shape itself.
    /// </summary>
    private static Vector2[] Offset(Vector2[] points, Vector2 by) => points.Select(p => p + by).ToArray();

    /// <summary>
    /// Moves each point away from or towards a fixed point. Factors above 1 make borders, and the
    /// fixed point decides whether such a border is even on all sides.
    /// </summary>
    private static Vector2[] Scale(Vector2[] points, float factor, Vector2 about) => points.Select(p => about + (p - about) * factor).ToArray();

    /// <summary>Maps the cell's frame (-1..1, y up) onto canvas pixels, optionally turned and shrunk about a point.</summary>
    public readonly struct Pen
    {
        /// <summary>
        /// The edge of the square canvas in pixels; scaled and turned pens hand it on unchanged.
        /// </summary>
        private readonly float _size;
        /// <summary>
        /// The centre of this pen's frame, kept in the frame of the whole cell and not in pixels,
        /// so that pens made from other pens add up.
        /// </summary>
        private readonly Vector2 _origin;
        private readonly float _scale;
        private readonly float _sin;
        private readonly float _cos;

        public Pen(int size) : this(size, Vector2.Zero, 1f, 0f) { }

        private Pen(float size, Vector2 origin, float scale, float degrees)
        {
            _size = size;
            _origin = origin;
            _scale = scale;
            (_sin, _cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        }

        /// <summary>
        /// Recovers the angle from sine and cosine. It comes back within ±180, which does no harm,
        /// as it is only added to and turned into sine and cosine again.
        /// </summary>
        private float Degrees => MathF.Atan2(_sin, _cos) * 180f / MathF.PI;

        /// <summary>A pen whose frame is turned counter-clockwise by <paramref name="degrees"/>.</summary>
        public Pen Rotated(float degrees) => new(_size, _origin, _scale, Degrees + degrees);

        /// <summary>A pen whose frame is centred on <paramref name="at"/> and shrunk by <paramref name="scale"/>.</summary>
        public Pen Scaled(Vector2 at, float scale) => new(_size, Frame(at), _scale * scale, Degrees);

        /// <summary>
        /// Maps a point of this pen's frame to the cell's frame: shrink, turn, then shift. The
        /// origin is added last, so shrinking and turning happen about it. Scaled uses the same
        /// step to place the centre of a new pen, which lets pens be nested.
        /// </summary>
        private Vector2 Frame(Vector2 p)
        {
            var q = p * _scale;
            return _origin + new Vector2(q.X * _cos - q.Y * _sin, q.X * _sin + q.Y * _cos);
        }

        /// <summary>
        /// Gives the pixel position, with y flipped because the canvas counts downwards. With a
        /// size of 128, a plain pen maps (-1, 1) to (0, 0) and (0, 0) to (64, 64).
        /// </summary>
        public Vector2 P(Vector2 p)
        {
            var f = Frame(p);
            return new Vector2((f.X + 1f) * 0.5f * _size, (1f - f.Y) * 0.5f * _size);
        }

        /// <summary>
        /// Converts a length to pixels, 1 being half the canvas: 0.5 gives 32 at size 128. Origin
        /// and turn play no part, so use it for radii and sizes and P for positions.
        /// </summary>
        public float R(float r) => r * _scale * 0.5f * _size;

        /// <summary>
        /// Converts an outline point by point, in the same order, into a new array. Outlines take
        /// on the pen's turn this way, unlike shapes given by a position and lengths.
        /// </summary>
        public Vector2[] Poly(Vector2[] points)
        {
            var result = new Vector2[points.Length];
            for (var i = 0; i < points.Length; i++) result[i] = P(points[i]);
            return result;
        }
    }
}
