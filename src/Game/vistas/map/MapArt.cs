/*
 * Paints the map's pictures in code: the cove's ground, the looks of its items and a small
 * sparkle, each drawn on a SpriteCanvas and turned into a Sprite. A look goes from LookAsync
 * through the cache to PaintLook, which finds its size, pivot and painter in the Looks table; the
 * ground and the sparkle sit behind lazies that PaintInBackground can fill ahead of use. The
 * painters work in pixels with y growing downwards, and they paint back to front, so the order of
 * strokes decides what covers what. Scatter comes from seeded Random objects, which keeps a
 * picture the same from run to run, but makes the order and number of draws part of the picture.
 * The shared state is the lazies, the cache and the read-only tables and colours.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Engine.Rendering;

namespace Bubbles.Vistas.Map;

/// <summary>The names of the pictures the map can show: the ground and the items' looks.</summary>
public static class MapLooks
{
    /// <summary>
    /// The comparison in IsGround is exact and case-sensitive, so "Gull_Cove" is not the ground.
    /// This name is for content only: the painted sprite itself is called "map_ground".
    /// </summary>
    public const string Ground = "gull_cove";

    public static bool IsGround(string name) => name == Ground;

    /// <summary>
    /// Asks the painter table itself, so an entry added to Looks is accepted here with no second
    /// list to keep in step. The ground's name has no entry there and gives false. The lookup
    /// paints nothing.
    /// </summary>
    public static bool IsItemLook(string name) => MapArt.Looks.ContainsKey(name);
}

/// <summary>
/// The map's pictures, painted in code: the cove's ground (sky, sea, village, lawn, paths) and every look of its
/// items, each painted once on a worker when first asked for and kept for the run.
/// </summary>
public static class MapArt
{
    /// <summary>The ground's pixels per world unit; the items are painted finer.</summary>
    public const float GroundPixelsPerUnit = 75f;
    /// <summary>
    /// A look 240 pixels wide covers 240 / 120 = 2 world units. Raising this number without
    /// enlarging the canvases in Looks would shrink the items on the map.
    /// </summary>
    public const float ItemPixelsPerUnit = 120f;
    /// <summary>
    /// With 75 pixels per unit the ground is 900 / 75 = 12 units wide and 1425 / 75 = 19 units
    /// high. Many strokes of the ground use fixed pixel positions, such as the gate's centre at x =
    /// 450 and the lane at y = 1300, so a change of size here does not rescale the scene.
    /// </summary>
    public const int GroundWidth = 900;
    public const int GroundHeight = 1425;

    /// <summary>
    /// Width and Height are canvas pixels; Pivot is a fraction of them, with y counted up from the
    /// bottom while the painters count y down from the top. The gate shows how the two meet: 230 *
    /// 0.08 = 18.4 pixels up for the pivot, and its painter puts the foot at Height - 18.
    /// </summary>
    internal sealed record LookArt(int Width, int Height, Vector2 Pivot, Action<SpriteCanvas> Paint);

    /// <summary>
    /// Lazy's default mode lets one thread paint while others that ask wait for it. An exception
    /// from the painter is kept and thrown again on later reads, so a failed ground is not retried
    /// in the same run.
    /// </summary>
    private static readonly Lazy<Sprite> GroundArt = new(PaintGround);
    private static readonly Lazy<Sprite> SparkleArt = new(PaintSparkle);
    /// <summary>
    /// Two threads asking for a new look at once may both build a Lazy, but GetOrAdd hands both the
    /// one it stored, so a single task is started. That is why the value is a Lazy and not a bare
    /// Task. A failed task stays in the cache too, and asking for the same name again gives the
    /// same failure.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<Task<Sprite>>> Painted = new(StringComparer.Ordinal);

    /// <summary>
    /// Returns at once when the painting is done; otherwise the calling thread paints, or waits for
    /// the thread that is already painting. PaintInBackground has to run early enough to spare the
    /// caller that wait.
    /// </summary>
    public static Sprite GroundSprite => GroundArt.Value;
    public static Sprite SparkleSprite => SparkleArt.Value;

    /// <summary>Paints the ground on a worker (at launch), so the lobby's first build does not wait for it.</summary>
    public static Task PaintInBackground() => Task.Run(() =>
    {
        // Reading Value is what starts the painting; the result is kept by the Lazy and not needed
        // here. The sparkle comes second in the same task, so if the ground throws, the sparkle is
        // left for its first reader.
        _ = GroundArt.Value;
        _ = SparkleArt.Value;
    });

    /// <summary>The look's sprite, painted on a worker the first time it is asked for.</summary>
    public static Task<Sprite> LookAsync(string look) =>
        Painted.GetOrAdd(look, name => new Lazy<Task<Sprite>>(() => Task.Run(() => PaintLook(name)))).Value;

    /// <summary>
    /// Paints on the calling thread and caches nothing: two calls give two sprites. LookAsync is
    /// the cached way in.
    /// </summary>
    public static Sprite PaintLook(string look)
    {
        // Called through LookAsync, this runs inside the worker's task, so an unknown name shows
        // up when the task is awaited and not at the call. MapLooks.IsItemLook tells beforehand
        // whether a name will pass.
        if (!Looks.TryGetValue(look, out var art)) throw new ArgumentException($"MapArt: unknown look \"{look}\"", nameof(look));
        var c = new SpriteCanvas(art.Width, art.Height);
        art.Paint(c);
        // For "bench_stone" this gives a sprite named "map_bench_stone", 220 by 150 pixels, which
        // is about 1.83 by 1.25 world units.
        return c.ToSprite("map_" + look, ItemPixelsPerUnit, art.Pivot);
    }

    private static Color Hex(string hex) => Color.FromHex(hex);
    private static Color Rgba(float r, float g, float b, float a) => new(r, g, b, a);
    /// <summary>
    /// The hedges use this colour with its own alpha of 0.3, while Shadow replaces the alpha with
    /// its parameter. A change of the alpha here therefore reaches the hedges and not the items'
    /// shadows.
    /// </summary>
    private static readonly Color Shade = new(0.05f, 0.18f, 0.05f, 0.3f);
    /// <summary>
    /// Pivot for things that stand on the ground: halfway across and 8% up. Static fields are set
    /// in the order they are written, so Foot and Middle must stay above Looks; below it, the table
    /// would copy (0, 0) as the pivot.
    /// </summary>
    private static readonly Vector2 Foot = new(0.5f, 0.08f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>
    /// The keys are the names content uses, so renaming one breaks content that names it. Variants
    /// of one place keep the same pivot height in pixels, so that swapping looks does not move the
    /// item: the sunflower bed is taller than the other beds, and 240 * 0.21 = 50.4 stays next to
    /// their 170 * 0.3 = 51. Nothing changes the table after it is built, so painters on several
    /// workers can read it together.
    /// </summary>
    internal static readonly IReadOnlyDictionary<string, LookArt> Looks = new Dictionary<string, LookArt>(StringComparer.Ordinal)
    {
        ["path_overgrown"] = new(240, 130, Middle, c => Overgrowth(c, 11)),
        ["path_clear"] = new(240, 130, Middle, SteppingStones),
        ["gate_broken"] = new(300, 230, Foot, c => Gate(c, GateKind.Broken)),
        ["gate_driftwood"] = new(300, 230, Foot, c => Gate(c, GateKind.Driftwood)),
        ["gate_wrought_iron"] = new(300, 230, Foot, c => Gate(c, GateKind.Iron)),
        ["gate_painted_blue"] = new(300, 230, Foot, c => Gate(c, GateKind.Blue)),
        ["bed_empty"] = new(220, 170, new Vector2(0.5f, 0.3f), c => Bed(c, BedKind.Empty)),
        ["bed_lavender"] = new(220, 170, new Vector2(0.5f, 0.3f), c => Bed(c, BedKind.Lavender)),
        ["bed_roses"] = new(220, 170, new Vector2(0.5f, 0.3f), c => Bed(c, BedKind.Roses)),
        ["bed_sunflowers"] = new(220, 240, new Vector2(0.5f, 0.21f), c => Bed(c, BedKind.Sunflowers)),
        ["fountain_broken"] = new(320, 290, new Vector2(0.5f, 0.2f), c => Fountain(c, false)),
        ["fountain_shell"] = new(320, 290, new Vector2(0.5f, 0.2f), c => Fountain(c, true)),
        ["bench_broken"] = new(220, 150, Foot, c => Bench(c, BenchKind.Broken)),
        ["bench_driftwood"] = new(220, 150, Foot, c => Bench(c, BenchKind.Driftwood)),
        ["bench_stone"] = new(220, 150, Foot, c => Bench(c, BenchKind.Stone)),
        ["bench_wicker"] = new(220, 150, Foot, c => Bench(c, BenchKind.Wicker)),
        ["lantern_post_bare"] = new(70, 190, new Vector2(0.5f, 0.05f), c => Lantern(c, LanternKind.Bare)),
        ["lantern_paper"] = new(70, 190, new Vector2(0.5f, 0.05f), c => Lantern(c, LanternKind.Paper)),
        ["lantern_brass"] = new(70, 190, new Vector2(0.5f, 0.05f), c => Lantern(c, LanternKind.Brass)),
        ["greenhouse_broken"] = new(320, 290, Foot, c => Greenhouse(c, false)),
        ["greenhouse_restored"] = new(320, 290, Foot, c => Greenhouse(c, true)),
        ["pier_broken"] = new(300, 380, new Vector2(0.5f, 0.04f), c => Pier(c, PierKind.Broken)),
        ["pier_rowing"] = new(300, 380, new Vector2(0.5f, 0.04f), c => Pier(c, PierKind.Rowing)),
        ["pier_sail"] = new(300, 380, new Vector2(0.5f, 0.04f), c => Pier(c, PierKind.Sail)),
        ["party_lawn"] = new(330, 240, new Vector2(0.5f, 0.3f), PartyLawn),
        ["party_tea"] = new(330, 240, new Vector2(0.5f, 0.3f), PartyTea),
        ["party_bonfire"] = new(330, 240, new Vector2(0.5f, 0.3f), PartyBonfire),
    };

    // ---- shared strokes -------------------------------------------------------------------------------

    private static void Line(SpriteCanvas c, Vector2 a, Vector2 b, float width, Color color, float softness = 1.2f)
    {
        // Draws the stroke as a rectangle around a to b. The offset n is the direction turned by a
        // right angle and scaled to half the width: from (0, 0) to (10, 0) with width 4, n is (0,
        // 2) and the corners are (0, 2), (10, 2), (10, -2), (0, -2). The ends are cut square, so
        // joined strokes need something at the joints, as StrokePath does with circles.
        var d = b - a;
        var length = d.Length();
        // Without this the division below would give NaN corners. It does happen: the greenhouse's
        // middle bar ends exactly on the ridge, and the line from there to the ridge has no
        // length.
        if (length <= 0f) return;
        var n = new Vector2(-d.Y, d.X) / length * (width / 2f);
        // The corners run once around the outline. Swapping the last two would cross the sides and
        // turn the strip into a bow tie.
        c.FillPolygon([a + n, b + n, b - n, a - n], color, softness);
    }

    /// <summary>
    /// Painters call this before the object itself, so that the object covers the part of the
    /// shadow beneath it. The softness of 5 gives a wider, blurrier edge than the 1 to 1.5 used for
    /// most solid shapes.
    /// </summary>
    private static void Shadow(SpriteCanvas c, Vector2 at, Vector2 radii, float alpha = 0.3f) =>
        c.FillEllipse(at, radii, Shade.WithAlpha(alpha), 5f);

    /// <summary>
    /// Five blades fan out from a foot at the given point: their bases stand 2.6 apart but their
    /// tips 4.2. The tip height is 11 - 2.4 * |i|, so at scale 1 the middle blade is 11 pixels high
    /// and the outer ones 6.2.
    /// </summary>
    private static void Tuft(SpriteCanvas c, Vector2 at, float s, Color color)
    {
        for (var i = -2; i <= 2; i++)
            c.FillPolygon([at + new Vector2(i * 2.6f - 1.6f, 0f) * s, at + new Vector2(i * 2.6f + 1.6f, 0f) * s, at + new Vector2(i * 4.2f, -11f + MathF.Abs(i) * 2.4f) * s], color, 1.1f);
    }

    /// <summary>
    /// The angle moves the leaf's centre but does not turn the ellipse, whose long side stays
    /// level. Length 12 at 0.9 pi puts the centre 5.7 left of and 1.9 below the point, with radii 6
    /// and 2.64. With y downwards, a negative angle points up.
    /// </summary>
    private static void Leaf(SpriteCanvas c, Vector2 at, float angle, float length, Color color)
    {
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        c.FillEllipse(at + dir * length * 0.5f, new Vector2(length * 0.5f, length * 0.22f), color, 1.2f);
    }

    /// <summary>
    /// The petals overlap into a closed ring: their centres lie 0.9 r out, about 1.06 r from one to
    /// the next, and each is 1.4 r across. The whole flower reaches 1.6 r, so r = 5 needs 8 pixels
    /// of room on each side. The heart comes last to cover the place where the petals meet.
    /// </summary>
    private static void Flower(SpriteCanvas c, Vector2 at, float r, Color petals, Color heart)
    {
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5f;
            c.FillCircle(at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.9f, r * 0.7f, petals, 1.1f);
        }
        c.FillCircle(at, r * 0.55f, heart, 1f);
    }

    /// <summary>
    /// Takes two numbers per stem from the caller's random source, twelve in all. Changing the
    /// number of stems therefore also moves whatever the caller scatters afterwards from the same
    /// source.
    /// </summary>
    private static void Bramble(SpriteCanvas c, Vector2 at, float s, Random random)
    {
        var dark = Hex("#4C6B2E");
        var light = Hex("#7E9B3C");
        for (var i = 0; i < 6; i++)
        {
            // The angle lies between -0.1 pi and -0.9 pi, that is from 18 to 162 degrees above the
            // level, so no stem points into the ground. The next step squashes the height by 0.7,
            // which makes the bush wider than it is tall.
            var a = -MathF.PI * (0.1f + 0.8f * (float)random.NextDouble());
            var end = at + new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.7f) * (16f + 12f * (float)random.NextDouble()) * s;
            Line(c, at, end, 2.2f * s, Hex("#6E5A3A"));
            c.FillCircle(end, 5f * s, i % 2 == 0 ? dark : light, 1.2f);
        }
        c.FillCircle(at + new Vector2(0f, -4f) * s, 9f * s, dark, 1.3f);
        c.FillCircle(at + new Vector2(-5f, -7f) * s, 5f * s, light, 1.2f);
    }

    // ---- the path -------------------------------------------------------------------------------------

    private static void Overgrowth(SpriteCanvas c, int seed)
    {
        // The fixed seed repeats the same numbers on each run, so the overgrown path always looks
        // alike. Another seed in the Looks table gives another arrangement.
        var random = new Random(seed);
        var centre = new Vector2(c.Width / 2f, c.Height / 2f);
        c.FillEllipse(centre, new Vector2(104f, 46f), Rgba(0.42f, 0.55f, 0.25f, 0.55f), 10f);
        for (var i = 0; i < 16; i++)
        {
            var p = centre + new Vector2(((float)random.NextDouble() * 2f - 1f) * 90f, ((float)random.NextDouble() * 2f - 1f) * 34f);
            // Indexes 0, 3, 6, 9, 12 and 15 become brambles and the other ten tufts. The scale is
            // drawn before Bramble starts taking its own numbers, because arguments are evaluated
            // first.
            if (i % 3 == 0) Bramble(c, p, 0.9f + 0.4f * (float)random.NextDouble(), random);
            else Tuft(c, p, 1f + 0.5f * (float)random.NextDouble(), i % 2 == 0 ? Hex("#6F8F34") : Hex("#8FA845"));
        }
        // A fallen branch across the path.
        Line(c, centre + new Vector2(-70f, 18f), centre + new Vector2(60f, -8f), 7f, Hex("#6B4A2E"));
        // The twig starts at (10, 4) from the centre, inside the seven-pixel branch whose middle
        // line passes y = 2 there, so the two strokes read as one piece of wood.
        Line(c, centre + new Vector2(10f, 4f), centre + new Vector2(36f, -22f), 4f, Hex("#6B4A2E"));
        for (var i = 0; i < 5; i++) c.FillCircle(centre + new Vector2(-40f + i * 22f, -30f + (i % 2) * 50f), 2.6f, Hex("#F4E9A8"), 1f);
    }

    private static void SteppingStones(SpriteCanvas c)
    {
        var centre = new Vector2(c.Width / 2f, c.Height / 2f);
        var random = new Random(3);
        // Offsets from the centre that climb from the lower left, (-92, 40), to the upper right,
        // (72, -30). The stones do not overlap, so their order in the list matters only for which
        // random size each one gets.
        Vector2[] stones = [new(-62f, 26f), new(-18f, 8f), new(30f, -10f), new(72f, -30f), new(-92f, 40f)];
        foreach (var s in stones)
        {
            var p = centre + s;
            var r = new Vector2(17f + (float)random.NextDouble() * 5f, 10f + (float)random.NextDouble() * 3f);
            // Three layers per stone: a shadow moved down and right, the stone, and a lighter
            // patch at 0.6 of its size moved up and left. In another order the stone would hide
            // its own highlight.
            c.FillEllipse(p + new Vector2(2f, 3f), r, Rgba(0.35f, 0.3f, 0.22f, 0.35f), 2f);
            c.FillEllipse(p, r, Hex("#D9D2C3"), 1.3f);
            c.FillEllipse(p - new Vector2(3f, 3f), r * 0.6f, Hex("#EEE9DE"), 2f);
        }
        // Neat edging tufts and a few daisies at the sides.
        for (var i = 0; i < 7; i++)
        {
            // Seven pairs from x = -100 to 98. The lower flower sits 14 further right, so the last
            // one is at 120 + 112 = 232 and its petals end near 237 on a canvas of 240: there is
            // no room for an eighth pair at this spacing.
            var x = -100f + i * 33f;
            Flower(c, centre + new Vector2(x, -44f + (i % 2) * 6f), 3.2f, Color.White, Hex("#FFD84D"));
            Flower(c, centre + new Vector2(x + 14f, 50f - (i % 2) * 6f), 3.2f, i % 3 == 0 ? Hex("#FF9EC4") : Color.White, Hex("#FFD84D"));
        }
    }

    // ---- the gate -------------------------------------------------------------------------------------

    private enum GateKind { Broken, Driftwood, Iron, Blue }

    /// <summary>
    /// x is the pillar's middle line and foot its bottom edge. The intact pillar with cap and ball
    /// needs 181 pixels above the foot (170 to the ball's centre plus its radius of 11); the gate's
    /// canvas has 212.
    /// </summary>
    private static void Pillar(SpriteCanvas c, float x, float foot, bool cracked)
    {
        c.FillRoundedRect(new Vector2(x - 20f, foot - 150f), new Vector2(40f, 150f), 4f, Hex("#C9BFAE"));
        c.FillRoundedRect(new Vector2(x, foot - 150f), new Vector2(20f, 150f), 4f, Rgba(0f, 0f, 0f, 0.1f));
        // Joints at 130, 104, 78, 52 and 26 pixels above the foot. The loop stops before the foot
        // itself, so no joint is drawn along the ground line.
        for (var y = foot - 130f; y < foot; y += 26f) Line(c, new Vector2(x - 20f, y), new Vector2(x + 20f, y), 1.5f, Rgba(0.4f, 0.35f, 0.3f, 0.35f));
        if (cracked)
        {
            // Damage is painted over the same shaft: a slanting wedge in the stone's own colour
            // takes the place of the cap and ball, and a crack and a patch of moss go on top.
            c.FillPolygon([new(x - 24f, foot - 150f), new(x + 24f, foot - 150f), new(x + 16f, foot - 140f), new(x - 6f, foot - 128f)], Hex("#C9BFAE"), 1.2f);
            Line(c, new Vector2(x - 4f, foot - 120f), new Vector2(x + 8f, foot - 80f), 2f, Hex("#6E6357"));
            c.FillCircle(new Vector2(x - 12f, foot - 100f), 8f, Hex("#6F8F34"), 2f);
        }
        else
        {
            c.FillRoundedRect(new Vector2(x - 25f, foot - 160f), new Vector2(50f, 14f), 4f, Hex("#DDD4C4"));
            c.FillCircle(new Vector2(x, foot - 170f), 11f, Hex("#DDD4C4"), 1.2f);
        }
    }

    private static void Gate(SpriteCanvas c, GateKind kind)
    {
        // On the 300 by 230 canvas the foot is at 212, close to the pivot row at 211.6, so the
        // gate stands on its map position.
        var foot = c.Height - 18f;
        Shadow(c, new Vector2(c.Width / 2f, foot), new Vector2(140f, 12f));
        Pillar(c, 34f, foot, kind == GateKind.Broken);
        Pillar(c, c.Width - 34f, foot, kind == GateKind.Broken);
        // The leaves fill 56 to 244. The pillars stand at 34 and 266 and are 20 wide to each side,
        // so their inner faces are at 54 and 246 and the leaves clear them by 2 pixels. Moving a
        // pillar means moving these as well.
        float left = 56f, right = c.Width - 56f, mid = c.Width / 2f;
        switch (kind)
        {
            case GateKind.Broken:
            {
                var wood = Hex("#8C7A62");
                // One leaf hangs askew, the other lies on the ground.
                Line(c, new Vector2(left, foot - 100f), new Vector2(mid - 6f, foot - 76f), 8f, wood);
                Line(c, new Vector2(left, foot - 40f), new Vector2(mid - 10f, foot - 20f), 8f, wood);
                // Slats at x = 72, 96 and 120, their tops falling 0.3 pixels per pixel so that the
                // leaf looks sagged. The one at 120 is beyond mid - 40 = 110 and gets alpha 0,
                // which leaves a gap instead of a slat.
                for (var x = left + 16f; x < mid - 10f; x += 24f) Line(c, new Vector2(x, foot - 112f + (x - left) * 0.3f), new Vector2(x - 4f, foot - 14f), 9f, x > mid - 40f ? wood.WithAlpha(0f) : wood);
                c.FillPolygon([new(mid + 8f, foot - 8f), new(right, foot - 20f), new(right, foot - 4f), new(mid + 8f, foot + 4f)], Hex("#7D6C56"), 1.2f);
                for (var i = 0; i < 5; i++) Tuft(c, new Vector2(mid - 30f + i * 26f, foot + 2f), 1.3f, Hex("#6F8F34"));
                Bramble(c, new Vector2(right - 26f, foot - 30f), 1.1f, new Random(4));
                break;
            }
            case GateKind.Driftwood:
            {
                // A source of its own with a fixed seed; each plank takes two numbers, first for
                // its height and then for its tone. A change of the plank spacing keeps the
                // pattern only up to where the planks still match one for one.
                var random = new Random(8);
                for (var x = left + 8f; x < right; x += 19f)
                {
                    // Plank height is 96 plus a slow wave of up to 10 either way plus 0 to 8 at
                    // random, so between 86 and 114 pixels. The subtraction is because up is
                    // towards smaller y.
                    var top = foot - 96f - 10f * MathF.Sin(x / 30f) - (float)random.NextDouble() * 8f;
                    var tone = Color.Lerp(Hex("#C8B79A"), Hex("#E4D8C2"), (float)random.NextDouble());
                    c.FillRoundedRect(new Vector2(x - 7f, top), new Vector2(14f, foot - top - 6f), 6f, tone);
                    c.FillRoundedRect(new Vector2(x - 2f, top + 6f), new Vector2(3f, foot - top - 20f), 2f, Rgba(0.5f, 0.42f, 0.32f, 0.25f));
                }
                // The rails come after the planks so that they lie across them, and the shells
                // come after the upper rail, whose height they share.
                Line(c, new Vector2(left, foot - 70f), new Vector2(right, foot - 70f), 8f, Hex("#B09A78"));
                Line(c, new Vector2(left, foot - 28f), new Vector2(right, foot - 28f), 8f, Hex("#B09A78"));
                for (var i = 0; i < 4; i++) c.FillCircle(new Vector2(mid - 40f + i * 26f, foot - 70f), 4.5f, i % 2 == 0 ? Hex("#F2EDE4") : Hex("#F6C9B6"), 1f);
                break;
            }
            case GateKind.Iron:
            {
                var iron = Hex("#2F3540");
                Line(c, new Vector2(left, foot - 8f), new Vector2(right, foot - 8f), 6f, iron);
                Line(c, new Vector2(left, foot - 60f), new Vector2(right, foot - 60f), 5f, iron);
                for (var x = left + 10f; x < right; x += 16f)
                {
                    // The position between left and right, taken from 0 to 1 and multiplied by pi,
                    // makes a half sine: bars are 96 pixels high at the sides and up to 122 in the
                    // middle. The painted gate uses the same arch with its own heights.
                    var top = foot - 96f - 26f * MathF.Sin((x - left) / (right - left) * MathF.PI);
                    Line(c, new Vector2(x, foot - 8f), new Vector2(x, top), 4f, iron);
                    c.FillPolygon([new(x - 5f, top + 2f), new(x + 5f, top + 2f), new(x, top - 10f)], iron, 1.1f);
                }
                c.FillRing(new Vector2(mid - 30f, foot - 36f), 13f, 3.5f, iron);
                c.FillRing(new Vector2(mid + 30f, foot - 36f), 13f, 3.5f, iron);
                c.FillCircle(new Vector2(mid, foot - 36f), 5f, Hex("#C9A24A"), 1f);
                // A climbing rose softens it.
                for (var i = 0; i < 6; i++) Flower(c, new Vector2(left + 8f + i * 6f, foot - 40f - i * 17f), 5f, Hex("#E8506A"), Hex("#FFD1A8"));
                break;
            }
            // Handles GateKind.Blue, the one kind without a case of its own. A kind added to the
            // enum without a case would be painted as this gate too.
            default:
            {
                var blue = Hex("#4E8FD0");
                var light = Hex("#7DB4E8");
                for (var x = left + 6f; x < right; x += 18f)
                {
                    // The same half-sine arch as the iron gate, here from 100 pixels at the sides
                    // to 118 in the middle. The pointed tip adds 8 more.
                    var top = foot - 100f - 18f * MathF.Sin((x - left) / (right - left) * MathF.PI);
                    c.FillRoundedRect(new Vector2(x - 7f, top), new Vector2(14f, foot - top - 6f), 3f, blue);
                    c.FillPolygon([new(x - 7f, top + 1f), new(x + 7f, top + 1f), new(x, top - 8f)], blue, 1.1f);
                    c.FillRoundedRect(new Vector2(x - 5f, top + 2f), new Vector2(4f, foot - top - 14f), 2f, light);
                }
                Line(c, new Vector2(left, foot - 74f), new Vector2(right, foot - 74f), 9f, Hex("#3B78B8"));
                Line(c, new Vector2(left, foot - 26f), new Vector2(right, foot - 26f), 9f, Hex("#3B78B8"));
                Line(c, new Vector2(left + 4f, foot - 30f), new Vector2(right - 4f, foot - 70f), 8f, Hex("#3B78B8"));
                c.FillCircle(new Vector2(mid + 50f, foot - 50f), 5f, Color.White, 1f);
                break;
            }
        }
    }

    // ---- flower beds -------------------------------------------------------------------------------------

    private enum BedKind { Empty, Lavender, Roses, Sunflowers }

    private static void Bed(SpriteCanvas c, BedKind kind)
    {
        // For the 170-pixel beds this is 170 - 51 - 6 = 113, six pixels above the pivot row, so
        // the item's map position falls just in front of the middle of the soil.
        var centre = new Vector2(c.Width / 2f, c.Height - 0.3f * c.Height - 6f);
        var radii = new Vector2(92f, 34f);
        // The seed depends on the kind's place in the enum: Empty is 0 and gets seed 1. The empty
        // bed is the one that draws from it, so moving Empty within BedKind would rearrange its
        // weeds.
        var random = new Random((int)kind * 7 + 1);
        Shadow(c, centre + new Vector2(0f, 8f), radii + new Vector2(8f, 6f));
        // The border of stones, then the soil.
        for (var i = 0; i < 26; i++)
        {
            // The 26 stones go around an ellipse 4 pixels outside the soil. The soil is painted
            // after them and covers their inner halves, which makes them look set into the ground.
            // In the empty bed stones 0, 5, 10, 15, 20 and 25 are darker.
            var a = i * MathF.Tau / 26f;
            var p = centre + new Vector2(MathF.Cos(a) * (radii.X + 4f), MathF.Sin(a) * (radii.Y + 4f));
            c.FillEllipse(p, new Vector2(9f, 6f), kind == BedKind.Empty && i % 5 == 0 ? Hex("#9C9384") : Hex("#D6CDBE"), 1.2f);
        }
        c.FillEllipse(centre, radii, kind == BedKind.Empty ? Hex("#8A6D4C") : Hex("#6E5238"), 1.3f);
        c.FillEllipse(centre - new Vector2(10f, 6f), radii * 0.7f, Rgba(1f, 0.9f, 0.7f, 0.08f), 6f);
        switch (kind)
        {
            case BedKind.Empty:
                for (var i = 0; i < 9; i++)
                {
                    var p = centre + new Vector2(((float)random.NextDouble() * 2f - 1f) * 70f, ((float)random.NextDouble() * 2f - 1f) * 22f);
                    Tuft(c, p, 0.9f, i % 2 == 0 ? Hex("#7E8F3A") : Hex("#9AA54A"));
                }
                c.FillEllipse(centre + new Vector2(30f, 6f), new Vector2(10f, 4f), Hex("#6A5038"), 1.2f);
                break;
            case BedKind.Lavender:
                for (var row = 0; row < 3; row++)
                for (var i = 0; i < 6; i++)
                {
                    // Three rows of six clumps, each row 16 lower and 6 further right than the one
                    // before. The back row is painted first, so the nearer rows overlap it.
                    var x = centre.X - 66f + i * 26f + row * 6f;
                    var y = centre.Y - 16f + row * 16f;
                    c.FillEllipse(new Vector2(x, y), new Vector2(13f, 9f), Hex("#6E8E5A"), 1.3f);
                    for (var k = 0; k < 5; k++)
                    {
                        // Stalks leave the clump 1.5 pixels apart and end 4 apart, which spreads
                        // them into a fan; odd ones are 5 pixels taller.
                        var tip = new Vector2(x - 8f + k * 4f, y - 24f - (k % 2) * 5f);
                        Line(c, new Vector2(x - 3f + k * 1.5f, y - 4f), tip, 1.6f, Hex("#6E8E5A"));
                        c.FillEllipse(tip + new Vector2(0f, 4f), new Vector2(2.6f, 7f), k % 2 == 0 ? Hex("#9A7BD8") : Hex("#B79BEA"), 1.1f);
                    }
                }
                break;
            case BedKind.Roses:
                for (var i = 0; i < 14; i++)
                {
                    // Column is i % 7 and row is i / 7 in whole numbers. For i = 9 that is column
                    // 2, row 1: x = -70 + 46 + 11 = -13 and y = -10 + 18 = 8 from the centre. The
                    // 11 per row shifts the front row into the gaps of the back one.
                    var p = centre + new Vector2(-70f + (i % 7) * 23f + (i / 7) * 11f, -10f + (i / 7) * 18f);
                    c.FillCircle(p + new Vector2(0f, 4f), 13f, Hex("#3F7A3A"), 1.3f);
                    Leaf(c, p + new Vector2(-6f, 6f), MathF.PI * 0.9f, 12f, Hex("#4F9446"));
                    var rose = (i % 3) switch { 0 => Hex("#E8506A"), 1 => Hex("#FF8FB1"), _ => Hex("#FFF1E6") };
                    c.FillCircle(p, 7.5f, rose, 1.1f);
                    c.FillRing(p, 5f, 1.6f, Color.Lerp(rose, Color.Black, 0.18f), 1f);
                    c.FillCircle(p, 2.2f, Color.Lerp(rose, Color.Black, 0.25f), 1f);
                }
                break;
            // Paints BedKind.Sunflowers, and would paint any kind that has no case above.
            default:
                for (var i = 0; i < 6; i++)
                {
                    var x = centre.X - 66f + i * 26f;
                    var baseY = centre.Y + (i % 2) * 8f;
                    // Stems are 110, 124 or 138 pixels high. This is why this bed has a canvas of
                    // 240: its centre is at 162, the tallest head at 162 - 138 = 24, and the
                    // petals reach 20 further, to y = 4. Taller stems would be cut off at the top.
                    var top = baseY - 110f - (i % 3) * 14f;
                    Line(c, new Vector2(x, baseY), new Vector2(x + 3f, top), 4f, Hex("#4F8A34"));
                    Leaf(c, new Vector2(x, baseY - 40f), MathF.PI * 1.15f, 22f, Hex("#5FA040"));
                    Leaf(c, new Vector2(x + 2f, baseY - 62f), -MathF.PI * 0.1f, 22f, Hex("#5FA040"));
                    for (var k = 0; k < 12; k++)
                    {
                        // Twelve round petals, centred 13 pixels out with radius 7. The dark disc
                        // of radius 9 follows them and hides their inner edges.
                        var a = k * MathF.Tau / 12f;
                        c.FillEllipse(new Vector2(x + 3f, top) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 13f, new Vector2(7f, 7f), Hex("#FFC425"), 1.1f);
                    }
                    c.FillCircle(new Vector2(x + 3f, top), 9f, Hex("#6B3F1E"), 1.1f);
                    c.FillCircle(new Vector2(x + 1f, top - 2f), 3f, Hex("#8A5A2E"), 1f);
                }
                break;
        }
    }

    // ---- the fountain -------------------------------------------------------------------------------------

    private static void Fountain(SpriteCanvas c, bool restored)
    {
        // The basin's line lies 10 pixels above the pivot row: 290 - 58 - 10 = 222. Both states
        // start from it, so the basin stays in place when the fountain is restored.
        var cx = c.Width / 2f;
        var basin = c.Height - 0.2f * c.Height - 10f;
        Shadow(c, new Vector2(cx + 6f, basin + 14f), new Vector2(140f, 30f), 0.35f);
        var stone = restored ? Hex("#E4DCCD") : Hex("#A9A293");
        var dark = restored ? Hex("#BFB5A3") : Hex("#857E71");
        c.FillEllipse(new Vector2(cx, basin), new Vector2(130f, 38f), dark, 1.4f);
        c.FillEllipse(new Vector2(cx, basin - 8f), new Vector2(124f, 32f), stone, 1.4f);
        // The third of three stacked ellipses, each smaller and a little higher than the last, so
        // the outer two show as the rim. Its colour is what makes the basin full or dry.
        c.FillEllipse(new Vector2(cx, basin - 10f), new Vector2(108f, 24f), restored ? Hex("#4FB8DD") : Hex("#7A6A52"), 1.4f);
        if (restored)
        {
            c.FillEllipse(new Vector2(cx - 30f, basin - 14f), new Vector2(34f, 6f), Rgba(1f, 1f, 1f, 0.45f), 2f);
            for (var i = 0; i < 5; i++) c.FillRing(new Vector2(cx + 20f - i * 14f, basin - 8f), 6f + i * 4f, 1.2f, Rgba(1f, 1f, 1f, 0.25f));
            // The column with its scallop shell and the jets.
            c.FillRoundedRect(new Vector2(cx - 12f, basin - 110f), new Vector2(24f, 100f), 6f, stone);
            c.FillRoundedRect(new Vector2(cx + 2f, basin - 110f), new Vector2(10f, 100f), 5f, Rgba(0f, 0f, 0f, 0.08f));
            for (var i = 0; i < 9; i++)
            {
                // Nine ribs at equal steps from pi to 2 pi, the upper half of the circle when y
                // points down. Rib 0 ends 60 to the left, rib 4 ends 46 straight up and rib 8 ends
                // 60 to the right.
                var a = MathF.PI + i * MathF.PI / 8f;
                var tip = new Vector2(cx, basin - 112f) + new Vector2(MathF.Cos(a) * 60f, MathF.Sin(a) * 46f);
                c.FillPolygon([new(cx - 6f, basin - 110f), new(cx + 6f, basin - 110f), tip + new Vector2(6f, 0f), tip - new Vector2(6f, 0f)], i % 2 == 0 ? Hex("#F3D9C9") : Hex("#F8E6DA"), 1.2f);
            }
            // Painted after the ribs so that their common root is hidden behind the shell's front
            // lip.
            c.FillEllipse(new Vector2(cx, basin - 112f), new Vector2(60f, 10f), Hex("#EFCFBE"), 1.2f);
            var water = Rgba(0.78f, 0.94f, 1f, 0.85f);
            c.FillEllipse(new Vector2(cx, basin - 196f), new Vector2(6f, 26f), water, 2f);
            // The step of 2 gives s = -1 and 1, one mirrored jet on each side, and leaves out the
            // 0 between them.
            for (var s = -1; s <= 1; s += 2)
            for (var k = 0; k < 7; k++)
            {
                var t = k / 6f;
                // The height is 120 t² - 30 t below the start: the jet rises almost 2 pixels
                // around t = 1/8 and then falls, ending 90 pixels down and 70 to the side. Drops
                // shrink from 4.5 to 3 along the way.
                var p = new Vector2(cx + s * (10f + t * 60f), basin - 200f + 40f * t * t * 3f - 30f * t);
                c.FillCircle(p, 4.5f - t * 1.5f, water, 1.5f);
            }
            c.FillCircle(new Vector2(cx, basin - 224f), 5f, water, 1.5f);
            for (var i = 0; i < 6; i++) Flower(c, new Vector2(cx - 118f + i * 47f, basin + 20f + (i % 2) * 6f), 4f, i % 2 == 0 ? Hex("#FF8FB1") : Color.White, Hex("#FFD84D"));
        }
        else
        {
            // Dry, cracked, its top fallen beside it.
            Line(c, new Vector2(cx - 60f, basin - 20f), new Vector2(cx - 20f, basin - 4f), 2f, Hex("#5C5247"));
            Line(c, new Vector2(cx + 30f, basin - 16f), new Vector2(cx + 70f, basin - 2f), 2f, Hex("#5C5247"));
            c.FillRoundedRect(new Vector2(cx - 12f, basin - 60f), new Vector2(24f, 50f), 4f, stone);
            // Slanted top for the broken column in the same stone colour, so shaft and stump merge
            // into one uneven shape 50 to 60 pixels high. The two ellipses that follow are the
            // piece lying beside the basin.
            c.FillPolygon([new(cx - 12f, basin - 60f), new(cx + 12f, basin - 60f), new(cx + 6f, basin - 70f), new(cx - 4f, basin - 64f)], stone, 1.2f);
            c.FillEllipse(new Vector2(cx + 96f, basin + 22f), new Vector2(30f, 12f), Hex("#B7AC98"), 1.3f);
            c.FillEllipse(new Vector2(cx + 96f, basin + 18f), new Vector2(22f, 7f), Hex("#CFC3AE"), 1.3f);
            for (var i = 0; i < 7; i++) Tuft(c, new Vector2(cx - 100f + i * 32f, basin + 24f - (i % 2) * 8f), 1.2f, Hex("#7E8F3A"));
            c.FillCircle(new Vector2(cx - 40f, basin - 10f), 10f, Hex("#6F8F34").WithAlpha(0.8f), 2f);
            c.FillCircle(new Vector2(cx + 10f, basin - 62f), 6f, Hex("#6F8F34").WithAlpha(0.8f), 2f);
        }
    }

    // ---- the bench -------------------------------------------------------------------------------------

    private enum BenchKind { Broken, Driftwood, Stone, Wicker }

    private static void Bench(SpriteCanvas c, BenchKind kind)
    {
        // Both measures are shared by the four benches, whose canvases have one size, so a chosen
        // bench takes exactly the place of the broken one.
        var cx = c.Width / 2f;
        var foot = c.Height - 14f;
        Shadow(c, new Vector2(cx + 6f, foot), new Vector2(96f, 12f));
        switch (kind)
        {
            case BenchKind.Broken:
            {
                var wood = Hex("#8E7B62");
                Line(c, new Vector2(cx - 70f, foot - 4f), new Vector2(cx - 66f, foot - 50f), 8f, wood);
                Line(c, new Vector2(cx - 80f, foot - 50f), new Vector2(cx + 40f, foot - 30f), 12f, wood);
                Line(c, new Vector2(cx - 20f, foot - 2f), new Vector2(cx + 80f, foot - 12f), 11f, Hex("#7B6A54"));
                Line(c, new Vector2(cx + 60f, foot - 4f), new Vector2(cx + 66f, foot - 30f), 8f, wood);
                for (var i = 0; i < 5; i++) Tuft(c, new Vector2(cx - 80f + i * 40f, foot), 1.4f, Hex("#7E8F3A"));
                break;
            }
            case BenchKind.Driftwood:
            {
                var wood = Hex("#D8C9AE");
                // The softness of 3, where Line would use 1.2, rounds the look of the wood; the
                // legs below use it too.
                Line(c, new Vector2(cx - 80f, foot - 56f), new Vector2(cx + 80f, foot - 60f), 16f, wood, 3f);
                Line(c, new Vector2(cx - 82f, foot - 90f), new Vector2(cx + 78f, foot - 96f), 12f, Hex("#CDBD9F"), 3f);
                foreach (var x in new[] { -64f, 60f })
                {
                    // Each leg is two strokes that meet at seat height, 56 above the foot: a thick
                    // one below and a thinner one leaning back to the rest at 96.
                    Line(c, new Vector2(cx + x, foot - 2f), new Vector2(cx + x + 4f, foot - 56f), 12f, Hex("#BCA988"), 3f);
                    Line(c, new Vector2(cx + x + 4f, foot - 56f), new Vector2(cx + x, foot - 96f), 8f, Hex("#BCA988"), 3f);
                }
                for (var i = 0; i < 3; i++) c.FillCircle(new Vector2(cx - 30f + i * 30f, foot - 98f), 4f, Hex("#F2EDE4"), 1f);
                break;
            }
            case BenchKind.Stone:
            {
                c.FillRoundedRect(new Vector2(cx - 86f, foot - 62f), new Vector2(172f, 22f), 8f, Hex("#D6D0C4"));
                // The slab reaches from 62 to 40 above the foot, and this darker strip covers its
                // lowest 6 pixels to show its thickness. The legs start at 44 and overlap it, so
                // no gap can open between seat and legs.
                c.FillRoundedRect(new Vector2(cx - 86f, foot - 46f), new Vector2(172f, 6f), 3f, Hex("#B3AB9C"));
                foreach (var x in new[] { -66f, 66f })
                {
                    c.FillRoundedRect(new Vector2(cx + x - 16f, foot - 44f), new Vector2(32f, 42f), 5f, Hex("#C7C0B2"));
                    c.FillRoundedRect(new Vector2(cx + x - 20f, foot - 8f), new Vector2(40f, 8f), 3f, Hex("#B3AB9C"));
                }
                c.FillCircle(new Vector2(cx - 40f, foot - 64f), 7f, Hex("#7FA66A").WithAlpha(0.7f), 2f);
                break;
            }
            // Paints BenchKind.Wicker, and is also where a new kind without a case would end up.
            default:
            {
                var wicker = Hex("#D9A55B");
                var weave = Hex("#B9843F");
                c.FillRoundedRect(new Vector2(cx - 84f, foot - 110f), new Vector2(168f, 56f), 22f, wicker);
                // Sixteen slanted strokes; the last starts at cx + 74 and ends at cx + 80, inside
                // the back's edge at cx + 84. The seat and then the cushions are painted later and
                // cover what lies behind them.
                for (var x = cx - 76f; x < cx + 80f; x += 10f) Line(c, new Vector2(x, foot - 104f), new Vector2(x + 6f, foot - 60f), 2f, weave);
                c.FillRoundedRect(new Vector2(cx - 90f, foot - 62f), new Vector2(180f, 22f), 9f, wicker);
                foreach (var x in new[] { -70f, 66f }) Line(c, new Vector2(cx + x, foot - 44f), new Vector2(cx + x + 4f, foot - 2f), 8f, weave);
                c.FillRoundedRect(new Vector2(cx - 60f, foot - 74f), new Vector2(50f, 20f), 9f, Hex("#F4F0E4"));
                c.FillRoundedRect(new Vector2(cx + 10f, foot - 74f), new Vector2(50f, 20f), 9f, Hex("#8CC4E0"));
                break;
            }
        }
    }

    // ---- lanterns -------------------------------------------------------------------------------------

    private enum LanternKind { Bare, Paper, Brass }

    private static void Lantern(SpriteCanvas c, LanternKind kind)
    {
        var cx = c.Width / 2f;
        var foot = c.Height - 8f;
        Shadow(c, new Vector2(cx + 4f, foot), new Vector2(18f, 5f));
        // The bare post leans and carries no lamp, so it ends here; the arm, the glow and the lamp
        // below belong to the paper and brass lanterns.
        if (kind == LanternKind.Bare)
        {
            Line(c, new Vector2(cx, foot), new Vector2(cx + 6f, foot - 120f), 7f, Hex("#7A6A55"));
            Line(c, new Vector2(cx + 6f, foot - 118f), new Vector2(cx + 20f, foot - 110f), 4f, Hex("#7A6A55"));
            Tuft(c, new Vector2(cx, foot), 1.2f, Hex("#7E8F3A"));
            return;
        }
        var post = kind == LanternKind.Paper ? Hex("#6B4A2E") : Hex("#3A3F48");
        Line(c, new Vector2(cx, foot), new Vector2(cx, foot - 150f), 6f, post);
        Line(c, new Vector2(cx, foot - 148f), new Vector2(cx + 18f, foot - 148f), 4f, post);
        // The point the lamp hangs from, just inside the arm's end at (cx + 18, foot - 148). The
        // glow and both lamps are placed relative to it, so moving the lamp takes a change in this
        // one line.
        var hang = new Vector2(cx + 16f, foot - 146f);
        // Painted before the lamp so that the lamp stays crisp in front. The outer colour is the
        // inner one with alpha 0: the glow fades out without shifting to another tint on the way.
        c.FillRadialGradientCircle(hang + new Vector2(0f, 22f), 34f, Rgba(1f, 0.86f, 0.45f, 0.55f), Rgba(1f, 0.86f, 0.45f, 0f));
        if (kind == LanternKind.Paper)
        {
            Line(c, hang, hang + new Vector2(0f, 6f), 1.5f, post);
            c.FillEllipse(hang + new Vector2(0f, 22f), new Vector2(13f, 16f), Hex("#F26D4F"), 1.2f);
            c.FillEllipse(hang + new Vector2(-3f, 18f), new Vector2(6f, 9f), Hex("#FFB38A"), 2f);
            // Three hoops at 15, 22 and 29 pixels below the hanging point, evenly around the
            // lamp's middle at 22.
            for (var k = -1; k <= 1; k++) Line(c, hang + new Vector2(-12f, 22f + k * 7f), hang + new Vector2(12f, 22f + k * 7f), 1f, Rgba(0.6f, 0.25f, 0.15f, 0.5f));
            c.FillRoundedRect(hang + new Vector2(-6f, 4f), new Vector2(12f, 4f), 1.5f, Hex("#3A2A1E"));
            c.FillRoundedRect(hang + new Vector2(-6f, 37f), new Vector2(12f, 4f), 1.5f, Hex("#3A2A1E"));
        }
        else
        {
            var brass = Hex("#C9A24A");
            c.FillPolygon([hang + new Vector2(-12f, 10f), hang + new Vector2(12f, 10f), hang + new Vector2(0f, 0f)], brass, 1.1f);
            c.FillRoundedRect(hang + new Vector2(-10f, 10f), new Vector2(20f, 26f), 2f, Hex("#FFE9A6"));
            Line(c, hang + new Vector2(-10f, 10f), hang + new Vector2(-10f, 36f), 2.5f, brass);
            Line(c, hang + new Vector2(10f, 10f), hang + new Vector2(10f, 36f), 2.5f, brass);
            c.FillRoundedRect(hang + new Vector2(-12f, 35f), new Vector2(24f, 5f), 2f, brass);
            c.FillCircle(hang + new Vector2(0f, 24f), 5f, Hex("#FFF7D6"), 2f);
        }
    }

    // ---- the greenhouse -------------------------------------------------------------------------------------

    private static void Greenhouse(SpriteCanvas c, bool restored)
    {
        var cx = c.Width / 2f;
        var foot = c.Height - 22f;
        // The corner points that wall, glass and frame share: on the 320 by 290 canvas left is 40,
        // right 280, eaves 138 and ridge 58, with foot at 268. The strokes below are tied to
        // these, so the house can be resized here, though the spacing of plants, pots and bars is
        // fixed.
        float left = cx - 120f, right = cx + 120f, eaves = foot - 130f, ridge = foot - 210f;
        Shadow(c, new Vector2(cx + 10f, foot + 4f), new Vector2(150f, 18f), 0.35f);
        // The low brick wall it stands on.
        c.FillRoundedRect(new Vector2(left - 6f, foot - 34f), new Vector2(right - left + 12f, 34f), 3f, restored ? Hex("#C8745A") : Hex("#9C6E5E"));
        // Brick courses at y = 238, 248 and 258. The course number's odd or even value shifts it
        // by 10 or 0, half of the 20-pixel brick step, so that joints do not line up between
        // neighbouring courses.
        for (var y = foot - 30f; y < foot; y += 10f)
        for (var x = left + ((int)(y / 10f) % 2) * 10f; x < right; x += 20f)
            c.FillRoundedRect(new Vector2(x - 4f, y), new Vector2(18f, 8f), 1f, Rgba(1f, 1f, 1f, 0.08f));
        var frame = restored ? Hex("#FBFBF5") : Hex("#B8B2A2");
        var glass = restored ? Rgba(0.75f, 0.92f, 0.98f, 0.55f) : Rgba(0.55f, 0.65f, 0.6f, 0.35f);
        // Five corners give the front of a house: two at the wall, two at the eaves and one at the
        // ridge. The glass is translucent and comes before the plants and bars, which are painted
        // over it.
        c.FillPolygon([new(left, foot - 34f), new(right, foot - 34f), new(right, eaves), new(cx, ridge), new(left, eaves)], glass, 1.3f);
        if (restored)
        {
            // Plants and tomatoes inside, a glint on the panes.
            for (var i = 0; i < 8; i++)
            {
                var x = left + 20f + i * 28f;
                c.FillCircle(new Vector2(x, foot - 52f), 16f, Hex("#4E9A45").WithAlpha(0.9f), 1.5f);
                c.FillCircle(new Vector2(x + 6f, foot - 70f), 11f, Hex("#5FAF50").WithAlpha(0.9f), 1.5f);
                if (i % 2 == 0) c.FillCircle(new Vector2(x - 4f, foot - 56f), 4f, Hex("#E8503A"), 1f);
            }
            c.FillPolygon([new(left + 30f, eaves + 10f), new(left + 60f, eaves + 10f), new(left + 20f, foot - 40f), new(left + 6f, foot - 40f)], Rgba(1f, 1f, 1f, 0.35f), 1.5f);
            c.FillPolygon([new(cx + 20f, ridge + 30f), new(cx + 36f, ridge + 40f), new(cx + 10f, eaves + 30f), new(cx, eaves + 20f)], Rgba(1f, 1f, 1f, 0.3f), 1.5f);
        }
        // Seven bars from 40 to 280. The extra half pixel keeps the last bar at the right edge
        // even if adding up the steps were to land slightly above it.
        for (var x = left; x <= right + 0.5f; x += 40f)
        {
            // Each bar ends on the roof's slope: the height grows evenly from the eaves to the
            // ridge and back. At x = 80 the top is 138 - 40 / 120 * 80 = 111.3; at x = 160 the
            // right-hand branch applies and gives the ridge, 58.
            var top = x < cx ? eaves - (x - left) / (cx - left) * (eaves - ridge) : eaves - (right - x) / (right - cx) * (eaves - ridge);
            Line(c, new Vector2(x, foot - 34f), new Vector2(x, top), 4f, frame);
            // In the ruined house the width is 0, so the strip shrinks to a line without area.
            // From the middle bar both ends are the ridge, and Line returns without drawing.
            Line(c, new Vector2(x, top), new Vector2(cx, ridge), restored ? 3f : 0f, frame);
        }
        Line(c, new Vector2(left, eaves), new Vector2(right, eaves), 4f, frame);
        Line(c, new Vector2(left, eaves), new Vector2(cx, ridge), 5f, frame);
        Line(c, new Vector2(cx, ridge), new Vector2(right, eaves), 5f, frame);
        c.FillRoundedRect(new Vector2(cx - 18f, foot - 100f), new Vector2(36f, 66f), 3f, restored ? Hex("#6DB26A").WithAlpha(0.6f) : Rgba(0.3f, 0.3f, 0.25f, 0.4f));
        Line(c, new Vector2(cx - 18f, foot - 100f), new Vector2(cx + 18f, foot - 100f), 3f, frame);
        if (!restored)
        {
            // Broken panes, vines over the frame.
            c.FillPolygon([new(left + 40f, eaves + 20f), new(left + 80f, eaves + 6f), new(left + 66f, eaves + 50f)], Hex("#3F4A3A").WithAlpha(0.55f), 1.2f);
            c.FillPolygon([new(cx + 40f, eaves - 30f), new(cx + 80f, eaves - 10f), new(cx + 50f, eaves + 30f)], Hex("#3F4A3A").WithAlpha(0.55f), 1.2f);
            var random = new Random(12);
            for (var i = 0; i < 22; i++)
            {
                // Dividing by 21 makes the 22 leaves run from exactly the left edge to the right
                // one. They follow the eaves in a wave of 10 pixels and drop by a further 0 to 20
                // at random, so the vine looks uneven.
                var t = i / 21f;
                var p = new Vector2(left + t * (right - left), eaves + 10f * MathF.Sin(t * 9f) + (float)random.NextDouble() * 20f);
                c.FillCircle(p, 6f + (float)random.NextDouble() * 5f, i % 2 == 0 ? Hex("#5C7F34") : Hex("#7E9B3C"), 1.3f);
            }
            for (var i = 0; i < 6; i++) Tuft(c, new Vector2(left + i * 48f, foot + 4f), 1.4f, Hex("#7E8F3A"));
        }
        else
        {
            for (var i = 0; i < 5; i++)
            {
                // Five pots from x = 50 to 274, placed 6 pixels in front of the foot line. They
                // are painted last and so stand before the wall.
                var pot = new Vector2(left + 10f + i * 56f, foot + 6f);
                c.FillPolygon([pot + new Vector2(-9f, -14f), pot + new Vector2(9f, -14f), pot + new Vector2(6f, 0f), pot + new Vector2(-6f, 0f)], Hex("#C8653F"), 1.1f);
                Flower(c, pot + new Vector2(0f, -20f), 5f, i % 2 == 0 ? Hex("#FF8FB1") : Hex("#FFD84D"), Color.White);
            }
        }
    }

    // ---- the pier -------------------------------------------------------------------------------------

    private enum PierKind { Broken, Rowing, Sail }

    private static void Pier(SpriteCanvas c, PierKind kind)
    {
        // The pier stands 20 pixels left of the middle to leave room for the boat on the right:
        // with cx = 130 the boat's centre is at 222 and its ripple ends at 280 of 300.
        var cx = c.Width / 2f - 20f;
        var foot = c.Height - 12f;
        var end = foot - 260f;
        var wood = kind == PierKind.Broken ? Hex("#8A7862") : Hex("#B88A5A");
        var dark = kind == PierKind.Broken ? Hex("#5E5242") : Hex("#7E5A38");
        // Posts in the water, each with a ripple.
        for (var y = end + 10f; y < foot; y += 48f)
        foreach (var side in new[] { -30f, 30f })
        {
            // Leaves out the right-hand posts at y = 118 and 166, the two nearest the far end at
            // 108, so the broken pier has lost its support on that side.
            if (kind == PierKind.Broken && y < end + 60f && side > 0f) continue;
            c.FillEllipse(new Vector2(cx + side, y + 14f), new Vector2(11f, 3.5f), Rgba(1f, 1f, 1f, 0.45f), 1.5f);
            c.FillRoundedRect(new Vector2(cx + side - 5f, y - 8f), new Vector2(10f, 22f), 3f, dark);
        }
        // Twenty planks from y = 360 towards the far end, 11 pixels deep at a step of 13, which
        // leaves a 2-pixel gap between them.
        for (var y = foot - 8f; y > end; y -= 13f)
        {
            // (foot - y) / 13, cut to a whole number, is the plank's number from the shore, 0 to
            // 19. Numbers 2, 6, 10 and 14 are missing, and so is every plank closer than 70 pixels
            // to the far end, which is 15 to 19. On the whole pier the first test is false and no
            // plank is missing.
            var missing = kind == PierKind.Broken && ((int)((foot - y) / 13f) % 4 == 2 || y < end + 70f);
            if (missing)
            {
                // Among the missing planks of the far end, those whose number divides by 3, here
                // 15 and 18, are shown as short tilted boards instead of nothing.
                if (y < end + 70f && (int)((foot - y) / 13f) % 3 == 0)
                    c.FillPolygon([new(cx - 30f, y), new(cx + 4f, y - 6f), new(cx + 4f, y + 3f), new(cx - 30f, y + 9f)], wood, 1.2f);
                continue;
            }
            c.FillRoundedRect(new Vector2(cx - 36f, y - 5f), new Vector2(72f, 11f), 2f, wood);
            c.FillRoundedRect(new Vector2(cx - 36f, y + 4f), new Vector2(72f, 2f), 1f, dark.WithAlpha(0.6f));
        }
        // The broken pier ends here with one drifting board, so the code below, from the rail to
        // the mooring rope, can take for granted that a boat is there.
        if (kind == PierKind.Broken)
        {
            c.FillPolygon([new(cx + 50f, end + 40f), new(cx + 86f, end + 20f), new(cx + 90f, end + 30f), new(cx + 54f, end + 50f)], wood, 1.2f);
            c.FillEllipse(new Vector2(cx + 70f, end + 44f), new Vector2(26f, 4f), Rgba(1f, 1f, 1f, 0.4f), 1.5f);
            return;
        }
        // A rope rail, a lamp at the end, and the boat alongside.
        Line(c, new Vector2(cx - 36f, foot - 20f), new Vector2(cx - 36f, end), 3f, Hex("#E9DDC4"));
        c.FillRoundedRect(new Vector2(cx + 28f, end - 40f), new Vector2(6f, 44f), 2f, dark);
        c.FillRadialGradientCircle(new Vector2(cx + 31f, end - 46f), 20f, Rgba(1f, 0.9f, 0.5f, 0.6f), Rgba(1f, 0.9f, 0.5f, 0f));
        c.FillCircle(new Vector2(cx + 31f, end - 46f), 6f, Hex("#FFE9A6"), 1.2f);
        // The boat moored alongside, seen from the side like the boats out at sea.
        var boat = new Vector2(cx + 92f, end + 150f);
        // Shade and ripple come before either hull and are placed from the same point, so rowing
        // boat and sailing boat sit on the water at the same spot.
        c.FillEllipse(boat + new Vector2(0f, 12f), new Vector2(50f, 6f), Rgba(0.1f, 0.3f, 0.45f, 0.35f), 4f);
        c.FillEllipse(boat + new Vector2(0f, 14f), new Vector2(58f, 3f), Rgba(1f, 1f, 1f, 0.45f), 1.5f);
        if (kind == PierKind.Rowing)
        {
            c.FillPolygon([boat + new Vector2(-50f, -16f), boat + new Vector2(50f, -16f), boat + new Vector2(36f, 8f), boat + new Vector2(-38f, 8f)], Hex("#E8503A"), 1.2f);
            // Shares its upper corners with the hull, which is why it has to follow it: painted
            // earlier, the red would cover this light rim.
            c.FillPolygon([boat + new Vector2(-50f, -16f), boat + new Vector2(50f, -16f), boat + new Vector2(47f, -10f), boat + new Vector2(-47f, -10f)], Hex("#FFF3E0"), 1.1f);
            c.FillRoundedRect(boat + new Vector2(-30f, 0f), new Vector2(60f, 4f), 2f, Rgba(1f, 1f, 1f, 0.35f));
            Line(c, boat + new Vector2(-20f, -22f), boat + new Vector2(-62f, 10f), 3f, Hex("#8A5A3B"));
            c.FillEllipse(boat + new Vector2(-62f, 10f), new Vector2(8f, 3f), Hex("#8A5A3B"), 1.2f);
            Line(c, boat + new Vector2(20f, -22f), boat + new Vector2(58f, 10f), 3f, Hex("#8A5A3B"));
            c.FillEllipse(boat + new Vector2(58f, 10f), new Vector2(8f, 3f), Hex("#8A5A3B"), 1.2f);
        }
        else
        {
            c.FillPolygon([boat + new Vector2(-52f, -14f), boat + new Vector2(52f, -14f), boat + new Vector2(38f, 8f), boat + new Vector2(-38f, 8f)], Hex("#3E78B8"), 1.2f);
            c.FillPolygon([boat + new Vector2(-52f, -14f), boat + new Vector2(52f, -14f), boat + new Vector2(49f, -8f), boat + new Vector2(-49f, -8f)], Hex("#FFFDF5"), 1.1f);
            c.FillRoundedRect(boat + new Vector2(-3f, -150f), new Vector2(5f, 138f), 2f, Hex("#5B4636"));
            // The two sails keep 4 pixels away from the boat's middle on either side, so the mast
            // painted before them stays visible between them.
            c.FillPolygon([boat + new Vector2(4f, -146f), boat + new Vector2(4f, -20f), boat + new Vector2(64f, -22f)], Hex("#FFFDF5"), 1.3f);
            c.FillPolygon([boat + new Vector2(-4f, -120f), boat + new Vector2(-4f, -22f), boat + new Vector2(-46f, -22f)], Hex("#F3EEDD"), 1.3f);
            c.FillPolygon([boat + new Vector2(2f, -150f), boat + new Vector2(26f, -144f), boat + new Vector2(2f, -138f)], Hex("#E8503A"), 1.1f);
        }
        // Runs from the pier's right edge, cx + 36, to just inside the boat's left end. It comes
        // last so that it lies over the hull, and the point fits both boats because their upper
        // edges begin at almost the same place.
        Line(c, new Vector2(cx + 36f, end + 130f), boat + new Vector2(-46f, -14f), 1.5f, Hex("#E9DDC4"));
    }

    // ---- the party lawn -------------------------------------------------------------------------------------

    private static void PartyLawn(SpriteCanvas c)
    {
        // On the 240-pixel canvas this is y = 158, ten above the pivot row at 168. The tea and the
        // bonfire use the same formula, so the three looks share one centre and can replace each
        // other without a jump.
        var centre = new Vector2(c.Width / 2f, c.Height * 0.7f - 10f);
        c.FillEllipse(centre, new Vector2(130f, 44f), Rgba(0.48f, 0.62f, 0.28f, 0.6f), 10f);
        var random = new Random(21);
        for (var i = 0; i < 18; i++)
        {
            var p = centre + new Vector2(((float)random.NextDouble() * 2f - 1f) * 120f, ((float)random.NextDouble() * 2f - 1f) * 38f);
            Tuft(c, p, 1.3f + (float)random.NextDouble() * 0.6f, i % 2 == 0 ? Hex("#6F8F34") : Hex("#93A84A"));
        }
        // An old stump and a molehill.
        c.FillEllipse(centre + new Vector2(-40f, 8f), new Vector2(24f, 9f), Hex("#6B4A2E"), 1.2f);
        // The stump is built from the ground up: root, trunk, cut face, growth ring. The cut face
        // must follow the trunk, because it covers the trunk's flat top edge.
        c.FillRoundedRect(centre + new Vector2(-64f, -20f), new Vector2(48f, 28f), 6f, Hex("#7A5234"));
        c.FillEllipse(centre + new Vector2(-40f, -20f), new Vector2(24f, 8f), Hex("#C9A27A"), 1.2f);
        c.FillRing(centre + new Vector2(-40f, -20f), 14f, 1.4f, Hex("#9A7650"));
        c.FillEllipse(centre + new Vector2(60f, 10f), new Vector2(22f, 11f), Hex("#7A5A3C"), 2f);
    }

    private static void PartyTea(SpriteCanvas c)
    {
        var centre = new Vector2(c.Width / 2f, c.Height * 0.7f - 10f);
        Shadow(c, centre + new Vector2(6f, 14f), new Vector2(120f, 22f));
        // Bunting on two poles.
        var pole = Hex("#FBFBF5");
        Line(c, centre + new Vector2(-140f, 20f), centre + new Vector2(-140f, -140f), 4f, pole);
        Line(c, centre + new Vector2(140f, 20f), centre + new Vector2(140f, -140f), 4f, pole);
        string[] flags = ["#E8506A", "#FFD84D", "#4E8FD0", "#6CC46A", "#FF9EC4", "#FFA04D"];
        for (var i = 0; i < 11; i++)
        {
            // Eleven flags at t = 0 to 1 between the poles. The half sine adds up to 26 to y,
            // which is downwards, so the bunting hangs lowest in the middle, at -110 instead of
            // -136.
            var t = i / 10f;
            var x = -140f + t * 280f;
            var y = -136f + 26f * MathF.Sin(t * MathF.PI);
            var p = centre + new Vector2(x, y);
            // With six colours and eleven flags the remainder starts the list again at the seventh
            // flag.
            c.FillPolygon([p + new Vector2(-10f, 0f), p + new Vector2(10f, 0f), p + new Vector2(0f, 20f)], Hex(flags[i % flags.Length]), 1.1f);
        }
        for (var k = 0; k < 20; k++)
        {
            // The string is twenty short strokes along the flags' own curve, each starting where
            // the last one ended. It repeats the formula for the sag, so the 26, the -136 and the
            // width of 280 must be changed in both places or the flags come off the string.
            var t0 = k / 20f;
            var t1 = (k + 1) / 20f;
            Line(c, centre + new Vector2(-140f + t0 * 280f, -136f + 26f * MathF.Sin(t0 * MathF.PI)), centre + new Vector2(-140f + t1 * 280f, -136f + 26f * MathF.Sin(t1 * MathF.PI)), 1.5f, Hex("#8A7A66"));
        }
        // Chairs, the table with its cloth, the tea things.
        foreach (var s in new[] { -1f, 1f })
        {
            var chair = centre + new Vector2(s * 86f, -6f);
            c.FillRoundedRect(chair + new Vector2(-14f, -40f), new Vector2(28f, 30f), 6f, Hex("#FBFBF5"));
            c.FillRoundedRect(chair + new Vector2(-16f, -12f), new Vector2(32f, 8f), 3f, Hex("#EDE7DA"));
            Line(c, chair + new Vector2(-12f, -6f), chair + new Vector2(-12f, 14f), 3f, Hex("#D8D1C2"));
            Line(c, chair + new Vector2(12f, -6f), chair + new Vector2(12f, 14f), 3f, Hex("#D8D1C2"));
        }
        c.FillEllipse(centre + new Vector2(0f, -24f), new Vector2(62f, 18f), Hex("#FFFFFF"), 1.2f);
        c.FillPolygon([centre + new Vector2(-62f, -24f), centre + new Vector2(62f, -24f), centre + new Vector2(58f, 8f), centre + new Vector2(-58f, 8f)], Hex("#FFFFFF"), 1.2f);
        // The stripes start at -20, inside the table top, which reaches down to -6 at its middle.
        // The top is painted again right after them to cut their upper ends to its round edge;
        // without that they would run over it.
        for (var x = -56f; x < 58f; x += 16f) c.FillRoundedRect(centre + new Vector2(x, -20f), new Vector2(8f, 26f), 1f, Hex("#F7B6C8").WithAlpha(0.8f));
        c.FillEllipse(centre + new Vector2(0f, -24f), new Vector2(62f, 18f), Hex("#FFF7F2"), 1.2f);
        c.FillEllipse(centre + new Vector2(-18f, -34f), new Vector2(16f, 13f), Hex("#4E8FD0"), 1.2f);
        c.FillEllipse(centre + new Vector2(-22f, -38f), new Vector2(6f, 4f), Rgba(1f, 1f, 1f, 0.5f), 1.5f);
        c.FillCircle(centre + new Vector2(-18f, -48f), 3.5f, Hex("#3B78B8"), 1f);
        Line(c, centre + new Vector2(-4f, -34f), centre + new Vector2(6f, -42f), 3f, Hex("#4E8FD0"));
        c.FillEllipse(centre + new Vector2(24f, -26f), new Vector2(13f, 6f), Hex("#FBFBF5"), 1.1f);
        // The test against 25 parts the three cakes: the one at 18 is pale and lower, those at 28
        // and 30 are pink and sit 4 pixels higher, on the plate painted just before.
        foreach (var dx in new[] { 18f, 28f, 30f }) c.FillCircle(centre + new Vector2(dx, -30f + (dx > 25f ? -4f : 0f)), 4.5f, dx > 25f ? Hex("#F28C9E") : Hex("#F6D8A0"), 1f);
        c.FillRoundedRect(centre + new Vector2(40f, -40f), new Vector2(9f, 10f), 2f, Hex("#FBFBF5"));
    }

    private static void PartyBonfire(SpriteCanvas c)
    {
        var centre = new Vector2(c.Width / 2f, c.Height * 0.7f - 10f);
        // First of all strokes, so that logs, stones and fire stand in the light. It fades to the
        // same colour with alpha 0 and leaves no visible rim.
        c.FillRadialGradientCircle(centre + new Vector2(0f, -30f), 120f, Rgba(1f, 0.75f, 0.3f, 0.35f), Rgba(1f, 0.75f, 0.3f, 0f));
        // Log seats around a ring of stones.
        foreach (var (dx, dy, w) in new[] { (-100f, -6f, 54f), (100f, -6f, 54f), (0f, 40f, 70f) })
        {
            // dx and dy give the middle of a log and w its length. The cut end is set 4 pixels
            // inside the right tip, so it covers the rounded end.
            c.FillRoundedRect(centre + new Vector2(dx - w / 2f, dy - 10f), new Vector2(w, 20f), 10f, Hex("#8A5A3B"));
            c.FillEllipse(centre + new Vector2(dx + w / 2f - 4f, dy), new Vector2(6f, 10f), Hex("#D8B07A"), 1.1f);
            c.FillRing(centre + new Vector2(dx + w / 2f - 4f, dy), 5f, 1f, Hex("#A8804E"));
        }
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.Tau / 12f;
            c.FillEllipse(centre + new Vector2(MathF.Cos(a) * 40f, MathF.Sin(a) * 16f - 8f), new Vector2(9f, 6f), Hex("#A8A090"), 1.2f);
        }
        c.FillEllipse(centre + new Vector2(0f, -8f), new Vector2(32f, 11f), Hex("#4A3A2E"), 1.2f);
        Line(c, centre + new Vector2(-26f, -4f), centre + new Vector2(14f, -28f), 8f, Hex("#6B4A2E"));
        Line(c, centre + new Vector2(26f, -4f), centre + new Vector2(-14f, -28f), 8f, Hex("#7A5234"));
        // Three flames inside one another, each smaller and lighter than the last, with tips 86,
        // 64 and 40 above the centre. Painted the other way round, the big one would hide the
        // rest.
        c.FillPolygon([centre + new Vector2(-22f, -10f), centre + new Vector2(22f, -10f), centre + new Vector2(4f, -86f)], Hex("#FF8A2A"), 2f);
        c.FillPolygon([centre + new Vector2(-14f, -12f), centre + new Vector2(16f, -12f), centre + new Vector2(-6f, -64f)], Hex("#FFC23D"), 2f);
        c.FillPolygon([centre + new Vector2(-7f, -12f), centre + new Vector2(9f, -12f), centre + new Vector2(1f, -40f)], Hex("#FFF1A8"), 2f);
        for (var i = 0; i < 6; i++) c.FillCircle(centre + new Vector2(-20f + i * 9f, -96f - (i % 3) * 14f), 2f, Hex("#FFD27A"), 1f);
        // Marshmallows on sticks.
        Line(c, centre + new Vector2(-96f, -14f), centre + new Vector2(-44f, -40f), 2f, Hex("#8A5A3B"));
        c.FillRoundedRect(centre + new Vector2(-48f, -46f), new Vector2(10f, 8f), 3f, Hex("#FFF7F2"));
        Line(c, centre + new Vector2(96f, -14f), centre + new Vector2(46f, -42f), 2f, Hex("#8A5A3B"));
        c.FillRoundedRect(centre + new Vector2(38f, -48f), new Vector2(10f, 8f), 3f, Hex("#F6E2C8"));
    }

    /// <summary>
    /// A canvas of 32 pixels at 32 pixels per unit makes the sparkle one world unit wide, so a
    /// scale set on it reads directly as its size. It uses its own density and not the items' 120.
    /// </summary>
    private static Sprite PaintSparkle()
    {
        var c = new SpriteCanvas(32, 32);
        c.FillRadialGradientCircle(new Vector2(16f, 16f), 14f, Rgba(1f, 1f, 1f, 0.7f), Rgba(1f, 1f, 1f, 0f));
        c.FillStar(new Vector2(16f, 16f), 15f, 3f, 4, Color.White, 0f, 1.1f);
        return c.ToSprite("map_sparkle", 32f);
    }

    // ---- the ground -------------------------------------------------------------------------------------

    private const float Horizon = 397f;

    /// <summary>The sea's edge: high on the left, down into the cove on the right.</summary>
    internal static float ShoreTop(float x) => 520f + 150f * SmoothStep((x - 380f) / 520f) + 8f * MathF.Sin(x / 50f);

    /// <summary>
    /// The y of the hill's upper edge at x. From 330 to 470 the smooth step adds up to 260, so the
    /// hill drops away to about 776; the garden's edge is near 628 there and is painted later,
    /// which hides the end. Beyond 470 the value 2000 lies below the picture's 1425 rows, and
    /// FillBelow skips such columns.
    /// </summary>
    internal static float VillageHill(float x) => x < 470f ? 478f + 0.08f * x + 12f * MathF.Sin(x / 50f) + 260f * SmoothStep((x - 330f) / 140f) : 2000f;

    /// <summary>
    /// The lawn's upper edge: about 604 up to x = 360, then down to about 728 from x = 820, with
    /// ripples of 9 either way. The stripes, the sea wall and the speckles ask this function too,
    /// so they follow any change of the curve.
    /// </summary>
    internal static float GardenTop(float x) => 604f + 124f * SmoothStep((x - 360f) / 460f) + 9f * MathF.Sin(x / 70f + 0.4f);

    private static float SmoothStep(float t)
    {
        // Without the clamp the cubic would leave the range 0 to 1 and bend the outlines away
        // outside their slopes. Inside it starts and ends flat: 0.25 gives 0.156, 0.5 gives 0.5.
        // That is why the slopes join the level parts without a kink.
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Paints from far to near: sky, sea, headland, sand, village, garden, lane, hedges and trees.
    /// The larger areas rely on it, for each is filled down to the bottom and the next one covers
    /// what it does not need.
    /// </summary>
    private static Sprite PaintGround()
    {
        var c = new SpriteCanvas(GroundWidth, GroundHeight);
        var w = GroundWidth;
        var h = GroundHeight;
        // One source for the whole scene, handed on to Paths and Lane. An extra draw anywhere
        // shifts everything scattered after it, from the water's glitter to the flowers by the
        // lane.
        var random = new Random(17);

        VerticalGradient(c, 0, (int)Horizon + 1, [(0f, Hex("#3E9BE0")), (0.6f, Hex("#8CCDF2")), (1f, Hex("#FCE6C2"))]);
        c.FillRadialGradientCircle(new Vector2(650f, 250f), 200f, Rgba(1f, 0.96f, 0.78f, 0.7f), Rgba(1f, 0.96f, 0.78f, 0f));
        c.FillCircle(new Vector2(650f, 250f), 40f, Hex("#FFF7D6"), 2f);
        Cloud(c, new Vector2(140f, 170f), 1.2f);
        Cloud(c, new Vector2(430f, 96f), 0.9f);
        Cloud(c, new Vector2(800f, 196f), 1f);
        Cloud(c, new Vector2(300f, 300f), 0.55f);

        // The sky ends with row 397 and the sea begins on it, so no row between them is left
        // empty. The sea's last row is 719; the shore's edge stays above 520 + 150 + 8 = 678, so
        // the sand covers the place where the water stops.
        VerticalGradient(c, (int)Horizon, 720, [(0f, Hex("#8FCFE3")), (0.3f, Hex("#3D9BCB")), (0.75f, Hex("#2F8FC0")), (1f, Hex("#45BFCB"))]);
        for (var i = 0; i < 110; i++)
        {
            // Glitter below the sun, whose x of 650 it shares. The strip widens from about 47
            // pixels to each side near the horizon to about 377 at the bottom, and the streaks
            // grow longer and thicker, which makes the water seem to come nearer.
            var y = Horizon + 6f + (float)random.NextDouble() * 300f;
            var spread = 40f + (y - Horizon) * 1.1f;
            var x = 650f + ((float)random.NextDouble() * 2f - 1f) * spread;
            var length = 6f + (y - Horizon) * 0.1f + (float)random.NextDouble() * 10f;
            c.FillEllipse(new Vector2(x, y), new Vector2(length, 1.4f + (y - Horizon) * 0.008f), Rgba(1f, 1f, 0.92f, 0.4f), 1.5f);
        }
        for (var i = 0; i < 50; i++)
        {
            var y = Horizon + 20f + (float)random.NextDouble() * 300f;
            var x = (float)random.NextDouble() * w;
            c.FillEllipse(new Vector2(x, y), new Vector2(8f + (y - Horizon) * 0.06f, 1.2f), Rgba(1f, 1f, 1f, 0.2f), 1.5f);
        }

        // The headland with its lighthouse, far off on the left; boats out on the water.
        c.FillPolygon([new(0f, 312f), new(40f, 300f), new(96f, 310f), new(150f, 340f), new(210f, 376f), new(250f, Horizon + 4f), new(0f, Horizon + 4f)], Hex("#7FAF8C"), 1.5f);
        // Uses corner points of the headland itself, so the bare cliff lies exactly on its right
        // slope. If the outline changes, these points have to change with it.
        c.FillPolygon([new(150f, 340f), new(210f, 376f), new(250f, Horizon + 4f), new(176f, Horizon + 4f), new(160f, 366f)], Hex("#B9A282"), 1.5f);
        Lighthouse(c, new Vector2(58f, 304f));
        Sailboat(c, new Vector2(360f, 446f), 1f);
        Sailboat(c, new Vector2(800f, 420f), 0.55f);

        // Sand along the whole shore, wet at the water's edge, with foam.
        FillBelow(c, ShoreTop, Hex("#F6E2B0"), Hex("#E8C68A"), h);
        // The marks are 8 to 10 pixels wide at a step of 3, so they run together into one band of
        // wet sand and one of foam along the shore's curve.
        for (var x = 0; x < w; x += 3)
        {
            var top = ShoreTop(x);
            c.FillEllipse(new Vector2(x, top + 3f), new Vector2(5f, 3f), Rgba(0.85f, 0.72f, 0.5f, 0.35f), 2f);
            c.FillEllipse(new Vector2(x, top - 1f), new Vector2(4f, 1.6f), Rgba(1f, 1f, 1f, 0.6f), 1.2f);
        }
        for (var i = 0; i < 14; i++)
        {
            var x = 430f + (float)random.NextDouble() * 460f;
            var y = ShoreTop(x) + 14f + (float)random.NextDouble() * 30f;
            c.FillEllipse(new Vector2(x, y), new Vector2(4f, 3f), i % 3 == 0 ? Hex("#F7C6B8") : Hex("#FFFDF5"), 1.2f);
        }

        // The village on its hill to the left.
        FillBelow(c, VillageHill, Hex("#A8D77F"), Hex("#78B659"), h);
        Cypress(c, new Vector2(30f, VillageHill(30f) + 6f), 1f);
        (float X, string Wall, string Roof, float Scale)[] houses =
        [
            (72f, "#FFF1D6", "#D9653B", 0.95f), (128f, "#F9CFC4", "#5D7FA8", 1.05f), (186f, "#CFE3F5", "#D9653B", 0.95f),
            (244f, "#FBE3A1", "#B5523A", 1.1f), (304f, "#FFFFFF", "#5D7FA8", 1f),
        ];
        // Each house stands 16 pixels below the hill's edge, so it is set into the slope and not
        // balanced on top. For x = 72 the edge is near 496 and the foot near 512.
        foreach (var (x, wall, roof, scale) in houses) House(c, new Vector2(x, VillageHill(x) + 16f), scale, Hex(wall), Hex(roof));
        Tree(c, new Vector2(158f, VillageHill(158f) + 30f), 0.7f, Hex("#3F8E3E"));
        Cypress(c, new Vector2(348f, VillageHill(348f) + 14f), 1.1f);

        // The garden: lawn with mown stripes, the sea wall on the cove side, paths, hedges and trees.
        FillBelow(c, GardenTop, Hex("#8ACB62"), Hex("#56A041"), h);
        // Bands 22 rows high start every 44, so lawn and stripe are equally wide. The first test
        // drops whole bands above the lawn, and the inner one goes pixel by pixel, keeping the
        // stripes 10 pixels inside the curved edge. The alpha is low, 0.045, because the stripe
        // should only lighten the green.
        for (var y = 640; y < h; y += 44)
        for (var x = 0; x < w; x++)
            if (y + 22 > GardenTop(x) + 12f)
                for (var k = 0; k < 22 && y + k < h; k++)
                    if (y + k > GardenTop(x) + 10f) c.Blend(x, y + k, Rgba(1f, 1f, 0.85f, 0.045f));
        // The wall comes before the paths, so the way to the cove can run through its opening; the
        // speckles that follow also fall on the paths.
        SeaWall(c);
        Paths(c, random);
        for (var i = 0; i < 260; i++)
        {
            var x = (float)random.NextDouble() * w;
            // Scales the random part by what is left between the lawn's edge plus 20 and the
            // bottom, so a speckle lands on the garden at any x.
            var y = GardenTop(x) + 20f + (float)random.NextDouble() * (h - GardenTop(x) - 20f);
            c.FillCircle(new Vector2(x, y), 1.6f, i % 9 == 0 ? Hex("#FFFDF5") : Rgba(0.2f, 0.45f, 0.15f, 0.35f), 1.1f);
        }
        Lane(c, random);
        // The two rows leave 392 to 508 open, 58 pixels to each side of x = 450, where the main
        // path begins. Gate, path and hedge opening share that middle line, and the two cypresses
        // below stand 120 to either side of it.
        HedgeRow(c, 0f, 392f, 1222f);
        HedgeRow(c, 508f, w, 1222f);
        Hedge(c, new Vector2(20f, 1000f), new Vector2(30f, 60f));
        Hedge(c, new Vector2(882f, 1010f), new Vector2(28f, 60f));
        Tree(c, new Vector2(44f, 880f), 1.5f, Hex("#3E8A3A"));
        Tree(c, new Vector2(866f, 1180f), 1.3f, Hex("#43903C"));
        Tree(c, new Vector2(58f, 1190f), 1.2f, Hex("#4A9640"));
        Tree(c, new Vector2(870f, 860f), 1.1f, Hex("#468F3C"));
        Cypress(c, new Vector2(330f, 1215f), 1.3f);
        Cypress(c, new Vector2(570f, 1215f), 1.3f);
        return c.ToSprite("map_ground", GroundPixelsPerUnit);
    }

    private static void SeaWall(SpriteCanvas c)
    {
        for (var x = 360f; x < GroundWidth; x += 14f)
        {
            // Opening for the path to the cove. Blocks start at 360 and step by 14, so those at
            // 696 to 752 are left out and the gap runs from 696 to 766. The path's last points, at
            // x = 725 and 742, lie within it.
            if (x > 690f && x < 760f) continue;
            // Takes the lawn's edge at the middle of the 14-pixel block, so that the flat blocks
            // climb in small steps along the curve.
            var y = GardenTop(x + 7f) - 4f;
            c.FillRoundedRect(new Vector2(x, y - 14f), new Vector2(14f, 18f), 3f, ((int)(x / 14f) % 3) switch { 0 => Hex("#D8CFBF"), 1 => Hex("#CBC1AF"), _ => Hex("#E2DACB") });
            c.FillRoundedRect(new Vector2(x, y + 2f), new Vector2(14f, 3f), 1f, Rgba(0.3f, 0.35f, 0.25f, 0.25f));
        }
    }

    /// <summary>The garden's paths: from the gate up to the fountain's round, then to the cove and to the greenhouse.</summary>
    private static void Paths(SpriteCanvas c, Random random)
    {
        var edge = Hex("#D8B98A");
        var fill = Hex("#EFD9AE");
        // t runs from 0 at the gate, y = 1230, to 1 at the fountain, y = 850. The sway is zero at
        // both ends, through the sine at 0 and through 1 - t at 1, so the path starts and ends at
        // x = 450 whatever the bend between.
        static Vector2 Main(float t) => new(450f + 26f * MathF.Sin(t * 5.2f) * (1f - t), 1230f - t * 380f);
        // 25 points make 24 steps, so the division by 24 reaches t = 1 exactly.
        var points = Enumerable.Range(0, 25).Select(i => Main(i / 24f)).ToList();
        StrokePath(c, points, 58f, 44f, edge, fill);
        StrokePath(c, [new(470f, 830f), new(560f, 790f), new(650f, 760f), new(725f, 735f), new(742f, 700f)], 40f, 34f, edge, fill);
        StrokePath(c, [new(430f, 830f), new(340f, 815f), new(250f, 790f), new(190f, 768f)], 40f, 34f, edge, fill);
        // The round is painted after the three paths and covers their ends, which lie inside it at
        // y = 850 and 830. Painted first, it would be crossed by their darker edges.
        c.FillEllipse(new Vector2(450f, 826f), new Vector2(116f, 52f), edge, 2f);
        c.FillEllipse(new Vector2(450f, 826f), new Vector2(110f, 48f), fill, 1.5f);
        for (var i = 0; i < 140; i++)
        {
            var t = (float)random.NextDouble();
            // Grit strays at most 22 pixels from the middle line, which is half the path's width
            // at its narrow end, 44, so it stays on the path.
            var p = Main(t) + new Vector2(((float)random.NextDouble() * 2f - 1f) * 22f, 0f);
            c.FillCircle(p, 1.4f + (float)random.NextDouble() * 1.4f, Rgba(0.72f, 0.6f, 0.44f, 0.45f), 1.2f);
        }
    }

    private static void StrokePath(SpriteCanvas c, IReadOnlyList<Vector2> points, float width0, float width1, Color edge, Color fill)
    {
        // The first pass lays the whole border and the second the whole fill. In a single pass,
        // the border of each piece would cut across the fill of the one before.
        for (var pass = 0; pass < 2; pass++)
        for (var i = 0; i < points.Count; i++)
        {
            // Counts by point and not by distance, so unevenly spaced points change the width
            // unevenly. The guard keeps a path of one point from dividing by zero; it becomes a
            // single round spot.
            var t = i / (float)Math.Max(1, points.Count - 1);
            // Half the width at this point. For the main path, 58 to 44 over 25 points, point 12
            // has t = 0.5 and r = 25.5, and the border adds 3 on each side.
            var r = (width0 + (width1 - width0) * t) / 2f;
            if (pass == 0) c.FillCircle(points[i], r + 3f, edge, 1.5f);
            else c.FillCircle(points[i], r, fill, 1.5f);
            // A piece keeps the width of its first point. The circle at the next point covers the
            // small step and also rounds the corner that Line's square ends would leave open.
            if (i + 1 < points.Count)
                Line(c, points[i], points[i + 1], pass == 0 ? 2f * r + 6f : 2f * r, pass == 0 ? edge : fill, 1.5f);
        }
    }

    /// <summary>Outside the garden's gate: a sandy lane along the bottom and a verge of wild flowers.</summary>
    private static void Lane(SpriteCanvas c, Random random)
    {
        // Starts at y = 1226, a little above the main path's beginning at 1230, so that garden
        // path and lane overlap.
        StrokePath(c, [new(450f, 1226f), new(452f, 1262f), new(450f, 1300f)], 46f, 52f, Hex("#D8B98A"), Hex("#EFD9AE"));
        // The border strip covers 1296 to 1354 and the fill 1300 to 1350, which leaves a 4-pixel
        // edge above and below. Both start outside the picture and end outside it.
        c.FillRoundedRect(new Vector2(-10f, 1296f), new Vector2(GroundWidth + 20f, 58f), 26f, Hex("#D8B98A"));
        c.FillRoundedRect(new Vector2(-10f, 1300f), new Vector2(GroundWidth + 20f, 50f), 24f, Hex("#EAD3A4"));
        for (var i = 0; i < 120; i++)
            c.FillCircle(new Vector2((float)random.NextDouble() * GroundWidth, 1306f + (float)random.NextDouble() * 38f), 1.4f + (float)random.NextDouble() * 1.6f, Rgba(0.72f, 0.6f, 0.44f, 0.45f), 1.2f);
        for (var i = 0; i < 90; i++)
        {
            var p = new Vector2((float)random.NextDouble() * GroundWidth, 1364f + (float)random.NextDouble() * 56f);
            Tuft(c, p, 1.1f, i % 2 == 0 ? Hex("#4E9A45") : Hex("#6DB256"));
            if (i % 3 == 0) Flower(c, p + new Vector2(4f, -8f), 3.2f, FlowerColors[i % FlowerColors.Length], Hex("#FFE58A"));
        }
    }

    /// <summary>
    /// Stands below GroundArt, which works because the Lazy only holds the method until it is read.
    /// If the ground were painted while the static fields are still being set, this array would be
    /// null.
    /// </summary>
    private static readonly Color[] FlowerColors = [Hex("#FF8FB1"), Hex("#FFD84D"), Color.White, Hex("#FF5A5A"), Hex("#B58CFF"), Hex("#FFA04D")];

    /// <summary>
    /// y is the middle of the bushes, not their foot. They stand 26 apart and are 44 wide, so they
    /// overlap, and the band painted over their lower halves closes the row into one hedge.
    /// </summary>
    private static void HedgeRow(SpriteCanvas c, float x0, float x1, float y)
    {
        for (var x = x0 + 16f; x < x1 - 8f; x += 26f)
        {
            c.FillEllipse(new Vector2(x + 3f, y + 14f), new Vector2(22f, 10f), Shade, 4f);
            c.FillEllipse(new Vector2(x, y), new Vector2(22f, 24f), Hex("#3E8A3A"), 1.5f);
            c.FillEllipse(new Vector2(x - 5f, y - 8f), new Vector2(12f, 11f), Hex("#5BAA4C"), 2f);
        }
        c.FillRoundedRect(new Vector2(x0, y + 2f), new Vector2(x1 - x0, 26f), 6f, Hex("#3E8A3A"));
        c.FillRoundedRect(new Vector2(x0, y + 22f), new Vector2(x1 - x0, 8f), 4f, Shade);
    }

    /// <summary>
    /// Fills the rows from y0 up to but not including y1. The stops must rise in position. In the
    /// sky, 398 rows, row 199 has t = 0.501; it falls between the stops at 0 and 0.6 and takes
    /// 0.835 of the way between their colours.
    /// </summary>
    private static void VerticalGradient(SpriteCanvas c, int y0, int y1, (float At, Color Color)[] stops)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(c.Height, y1); y++)
        {
            // The -1 gives the last row t = 1 and so the pure last colour; Max keeps a band of one
            // row from dividing by zero.
            var t = (y - y0) / (float)Math.Max(1, y1 - y0 - 1);
            var color = stops[^1].Color;
            for (var i = 1; i < stops.Length; i++)
            {
                if (t > stops[i].At) continue;
                var span = stops[i].At - stops[i - 1].At;
                // Two stops at the same position have no span to divide by; the later colour is
                // taken, so the colour changes at once.
                color = Color.Lerp(stops[i - 1].Color, stops[i].Color, span <= 0f ? 1f : (t - stops[i - 1].At) / span);
                break;
            }
            for (var x = 0; x < c.Width; x++) c.Blend(x, y, color);
        }
    }

    /// <summary>
    /// Fills each column from the curve down to the row before bottom. The colour starts at upper
    /// on the curve itself, so the shading follows the hills instead of lying in level bands.
    /// </summary>
    private static void FillBelow(SpriteCanvas c, Func<float, float> top, Color upper, Color lower, int bottom)
    {
        for (var x = 0; x < c.Width; x++)
        {
            var edge = top(x + 0.5f);
            // Skips columns whose edge is below the filled area, which is how VillageHill ends the
            // hill on the right.
            if (edge >= bottom) continue;
            var y0 = Math.Max(0, (int)MathF.Floor(edge));
            var span = Math.Max(1f, bottom - edge);
            for (var y = y0; y < Math.Min(c.Height, bottom); y++)
            {
                // Share of the pixel that lies below the curve, for a smooth edge. With the edge
                // at 520.3, row 520 gets 0.7 and row 521 gets 1. The colour's own position is
                // negative in that first row, hence its clamp.
                var coverage = Math.Clamp(y + 1f - edge, 0f, 1f);
                var color = Color.Lerp(upper, lower, Math.Clamp((y - edge) / span, 0f, 1f));
                c.Blend(x, y, color, coverage);
            }
        }
    }

    /// <summary>
    /// The bluish ellipse comes first and 4 pixels lower than the white one, so a strip of it stays
    /// visible as the cloud's underside. The scale applies to positions and radii; the softness
    /// stays in pixels, so a small cloud has a relatively softer edge.
    /// </summary>
    private static void Cloud(SpriteCanvas c, Vector2 at, float s)
    {
        var shade = Rgba(0.78f, 0.86f, 0.95f, 0.85f);
        var white = Rgba(1f, 1f, 1f, 0.95f);
        c.FillEllipse(at + new Vector2(0f, 10f) * s, new Vector2(70f, 16f) * s, shade, 3f);
        c.FillCircle(at + new Vector2(-34f, 0f) * s, 22f * s, white, 2f);
        c.FillCircle(at + new Vector2(-4f, -14f) * s, 30f * s, white, 2f);
        c.FillCircle(at + new Vector2(30f, -2f) * s, 24f * s, white, 2f);
        c.FillEllipse(at + new Vector2(0f, 6f) * s, new Vector2(62f, 14f) * s, white, 2f);
    }

    private static void Lighthouse(SpriteCanvas c, Vector2 foot)
    {
        var white = Hex("#FBFBF5");
        var red = Hex("#D8483C");
        c.FillPolygon([foot + new Vector2(-12f, 0f), foot + new Vector2(12f, 0f), foot + new Vector2(8f, -64f), foot + new Vector2(-8f, -64f)], white, 1.2f);
        // The bands have to follow the tower's taper: its half width is 11.25 at height 12 and
        // 10.5 at height 24, and the band uses 11 and 10 to stay inside it.
        c.FillPolygon([foot + new Vector2(-11f, -12f), foot + new Vector2(11f, -12f), foot + new Vector2(10f, -24f), foot + new Vector2(-10f, -24f)], red, 1.2f);
        c.FillPolygon([foot + new Vector2(-9.5f, -38f), foot + new Vector2(9.5f, -38f), foot + new Vector2(8.6f, -50f), foot + new Vector2(-8.6f, -50f)], red, 1.2f);
        c.FillRadialGradientCircle(foot + new Vector2(0f, -72f), 26f, Rgba(1f, 0.95f, 0.6f, 0.8f), Rgba(1f, 0.95f, 0.6f, 0f));
        c.FillRoundedRect(foot + new Vector2(-10f, -66f), new Vector2(20f, 4f), 1f, Hex("#3A4456"));
        c.FillRoundedRect(foot + new Vector2(-7f, -78f), new Vector2(14f, 12f), 2f, Hex("#FFE98A"));
        c.FillPolygon([foot + new Vector2(-9f, -78f), foot + new Vector2(9f, -78f), foot + new Vector2(0f, -90f)], red, 1.2f);
    }

    /// <summary>
    /// The point is the middle of the deck: the hull goes 8 down from it and the mast 44 up, all
    /// times the scale. The boat farther out gets 0.55 and sits higher in the picture.
    /// </summary>
    private static void Sailboat(SpriteCanvas c, Vector2 at, float s)
    {
        c.FillPolygon([at + new Vector2(-22f, 0f) * s, at + new Vector2(22f, 0f) * s, at + new Vector2(15f, 8f) * s, at + new Vector2(-15f, 8f) * s], Hex("#A8432F"), 1.2f);
        c.FillRoundedRect(at + new Vector2(-1f, -44f) * s, new Vector2(2f, 44f) * s, 1f, Hex("#5B4636"));
        c.FillPolygon([at + new Vector2(2f, -42f) * s, at + new Vector2(2f, -4f) * s, at + new Vector2(24f, -4f) * s], Hex("#FFFDF5"), 1.2f);
        c.FillPolygon([at + new Vector2(-2f, -34f) * s, at + new Vector2(-2f, -4f) * s, at + new Vector2(-18f, -4f) * s], Hex("#F3EEDD"), 1.2f);
        c.FillEllipse(at + new Vector2(0f, 9f) * s, new Vector2(26f, 2f) * s, Rgba(1f, 1f, 1f, 0.4f), 1.5f);
    }

    private static void House(SpriteCanvas c, Vector2 foot, float s, Color wall, Color roof)
    {
        var width = 44f * s;
        var height = 32f * s;
        var left = foot.X - width * 0.5f;
        var topY = foot.Y - height;
        c.FillEllipse(foot + new Vector2(4f, 1f), new Vector2(width * 0.6f, 4f * s), Rgba(0.1f, 0.25f, 0.1f, 0.25f), 3f);
        // The chimney comes before the roof, which hides its lower end; only the part above the
        // slope remains visible.
        c.FillRoundedRect(new Vector2(left + width * 0.62f, topY - 20f * s), new Vector2(7f * s, 16f * s), 1f, Hex("#8E5B45"));
        c.FillRoundedRect(new Vector2(left, topY), new Vector2(width, height), 2f, wall);
        // Darkens the right half of the wall, and the roof's right half is darkened in the same
        // way below, so the light seems to come from the left as on the gate's pillars.
        c.FillRoundedRect(new Vector2(left + width * 0.5f, topY), new Vector2(width * 0.5f, height), 2f, Rgba(0f, 0f, 0f, 0.07f));
        c.FillPolygon([new(left - 5f * s, topY + 1f), new(left + width + 5f * s, topY + 1f), new(foot.X, topY - 22f * s)], roof, 1.2f);
        c.FillPolygon([new(foot.X, topY - 22f * s), new(left + width + 5f * s, topY + 1f), new(foot.X, topY + 1f)], Rgba(0f, 0f, 0f, 0.1f), 1.2f);
        var door = new Vector2(9f, 15f) * s;
        c.FillRoundedRect(new Vector2(foot.X - door.X * 0.5f, foot.Y - door.Y), door, 3f * s, Hex("#8A5A3B"));
        var win = new Vector2(9f, 9f) * s;
        foreach (var dx in new[] { -0.3f, 0.3f })
        {
            var centre = new Vector2(foot.X + dx * width, topY + height * 0.38f);
            // The white frame is 1.5 pixels wide on each side at any scale, while the pane grows
            // with the house.
            c.FillRoundedRect(centre - win * 0.5f - new Vector2(1.5f), win + new Vector2(3f), 2f, Color.White);
            c.FillRoundedRect(centre - win * 0.5f, win, 1.5f, Hex("#6DB2DE"));
        }
    }

    private static void Tree(SpriteCanvas c, Vector2 foot, float s, Color leaves)
    {
        // Both shades are mixed from the one leaf colour the caller gives, and painted dark,
        // plain, light, so the crown looks round. The crown's top is 80 pixels above the foot
        // times the scale, 120 for the tree with scale 1.5.
        var dark = Color.Lerp(leaves, Color.Black, 0.25f);
        var light = Color.Lerp(leaves, Hex("#D8F5A0"), 0.35f);
        c.FillEllipse(foot + new Vector2(6f, 2f) * s, new Vector2(26f, 6f) * s, Rgba(0.05f, 0.2f, 0.05f, 0.28f), 3f);
        c.FillRoundedRect(foot + new Vector2(-4f, -30f) * s, new Vector2(8f, 30f) * s, 3f * s, Hex("#7A5234"));
        c.FillCircle(foot + new Vector2(-14f, -40f) * s, 18f * s, dark, 1.5f);
        c.FillCircle(foot + new Vector2(14f, -42f) * s, 19f * s, dark, 1.5f);
        c.FillCircle(foot + new Vector2(0f, -58f) * s, 22f * s, leaves, 1.5f);
        c.FillCircle(foot + new Vector2(-12f, -44f) * s, 15f * s, leaves, 1.5f);
        c.FillCircle(foot + new Vector2(12f, -46f) * s, 15f * s, leaves, 1.5f);
        c.FillCircle(foot + new Vector2(-6f, -64f) * s, 9f * s, light, 2f);
    }

    /// <summary>
    /// The ellipse is centred 30 above the foot with a radius of 32, so it reaches 2 pixels below
    /// it and 62 above, times the scale. There is no trunk or shadow to add.
    /// </summary>
    private static void Cypress(SpriteCanvas c, Vector2 foot, float s)
    {
        c.FillEllipse(foot + new Vector2(0f, -30f) * s, new Vector2(9f, 32f) * s, Hex("#2F6E3A"), 1.5f);
        c.FillEllipse(foot + new Vector2(-2f, -34f) * s, new Vector2(4f, 22f) * s, Hex("#3F8748"), 1.5f);
    }

    /// <summary>
    /// Here the point is the bush's middle, unlike Tree and Cypress, which take the foot. The
    /// highlight is moved and sized in proportion to the radii, so it fits narrow and wide bushes
    /// alike.
    /// </summary>
    private static void Hedge(SpriteCanvas c, Vector2 at, Vector2 radii)
    {
        c.FillEllipse(at + new Vector2(3f, 6f), radii, Shade, 4f);
        c.FillEllipse(at, radii, Hex("#3E8A3A"), 1.5f);
        c.FillEllipse(at - new Vector2(radii.X * 0.2f, radii.Y * 0.35f), radii * 0.6f, Hex("#5BAA4C"), 2f);
    }
}
