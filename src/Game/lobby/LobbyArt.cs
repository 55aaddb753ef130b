using System.Numerics;
using Engine.Rendering;

namespace Bubbles.Lobby;

/// <summary>
/// The lobby's pictures, painted once per run: the seaside garden that stands where the restoration map will be,
/// a gull, and the tasks button's icon.
/// </summary>
public static class LobbyArt
{
    /// <summary>Backdrop size in pixels; drawn over the 7.2 × 12.8 world units the lobby camera shows.</summary>
    public const int BackdropWidth = 540;
    public const int BackdropHeight = 960;

    // Painting the backdrop takes about a tenth of a second: a picture asked for while it is painted in the
    // background waits for it rather than painting it twice.
    private static readonly Lazy<Sprite> BackdropArt = new(PaintBackdrop);
    private static readonly Lazy<Sprite> TaskListArt = new(PaintTaskList);
    private static readonly Lazy<Sprite> GullArt = new(PaintGull);

    public static Sprite Backdrop => BackdropArt.Value;
    public static Sprite TaskList => TaskListArt.Value;
    public static Sprite Gull => GullArt.Value;

    /// <summary>Paints the pictures on a worker (at launch), so that the lobby's first build does not.</summary>
    public static void PaintInBackground() => Task.Run(() =>
    {
        _ = BackdropArt.Value;
        _ = GullArt.Value;
        _ = TaskListArt.Value;
    });

    private static Color Hex(string hex) => Color.FromHex(hex);

    // ---- the seaside garden ----------------------------------------------------------------------------

    private const float Horizon = 392f;

    private static float BeachTop(float x) => 552f + 12f * MathF.Sin(x / 64f) - 0.05f * x;
    private static float VillageHill(float x) => 612f - 0.13f * x - 16f * MathF.Sin(x / 58f + 0.6f);
    private static float GardenHill(float x) => 652f + 16f * MathF.Sin(x / 88f + 1.1f);

    private static Sprite PaintBackdrop()
    {
        var c = new SpriteCanvas(BackdropWidth, BackdropHeight);
        var w = BackdropWidth;
        var h = BackdropHeight;

        // Sky: deep blue high up, warm near the sea.
        VerticalGradient(c, 0, (int)Horizon + 1, [(0f, Hex("#3E9BE0")), (0.55f, Hex("#8CCDF2")), (1f, Hex("#FCE6C2"))]);
        c.FillRadialGradientCircle(new Vector2(392f, 262f), 170f, new Color(1f, 0.96f, 0.78f, 0.7f), new Color(1f, 0.96f, 0.78f, 0f));
        c.FillCircle(new Vector2(392f, 262f), 36f, Hex("#FFF7D6"), 2f);
        Cloud(c, new Vector2(96f, 176f), 1.1f);
        Cloud(c, new Vector2(300f, 112f), 0.8f);
        Cloud(c, new Vector2(486f, 206f), 0.95f);

        // Sea, from the hazy horizon to turquoise shallows.
        VerticalGradient(c, (int)Horizon, 600, [(0f, Hex("#8FCFE3")), (0.35f, Hex("#3D9BCB")), (0.8f, Hex("#2F8FC0")), (1f, Hex("#45BFCB"))]);
        var random = new Random(17);
        for (var i = 0; i < 70; i++)
        {
            var y = Horizon + 6f + (float)random.NextDouble() * 150f;
            var spread = 30f + (y - Horizon) * 0.9f;
            var x = 392f + ((float)random.NextDouble() * 2f - 1f) * spread;
            var length = 6f + (y - Horizon) * 0.12f + (float)random.NextDouble() * 10f;
            c.FillEllipse(new Vector2(x, y), new Vector2(length, 1.4f + (y - Horizon) * 0.01f), new Color(1f, 1f, 0.92f, 0.45f), 1.5f);
        }
        for (var i = 0; i < 40; i++)
        {
            var y = Horizon + 20f + (float)random.NextDouble() * 150f;
            var x = (float)random.NextDouble() * w;
            c.FillEllipse(new Vector2(x, y), new Vector2(8f + (y - Horizon) * 0.08f, 1.2f), new Color(1f, 1f, 1f, 0.22f), 1.5f);
        }

        // The headland with its lighthouse, far off on the left.
        c.FillPolygon([new(0f, 306f), new(36f, 296f), new(84f, 306f), new(128f, 334f), new(176f, 372f), new(214f, Horizon + 4f), new(0f, Horizon + 4f)],
            Hex("#7FAF8C"), 1.5f);
        c.FillPolygon([new(128f, 334f), new(176f, 372f), new(214f, Horizon + 4f), new(150f, Horizon + 4f), new(136f, 360f)], Hex("#B9A282"), 1.5f);
        Lighthouse(c, new Vector2(52f, 300f));
        Sailboat(c, new Vector2(250f, 438f), 1f);
        Sailboat(c, new Vector2(470f, 412f), 0.55f);

        // The beach of the cove, then the village's hill.
        FillBelow(c, BeachTop, Hex("#F6E2B0"), Hex("#E8C68A"), 640);
        for (var x = 0; x < w; x += 3)
        {
            var top = BeachTop(x);
            c.FillEllipse(new Vector2(x, top - 1f), new Vector2(4f, 1.6f), new Color(1f, 1f, 1f, 0.55f), 1.2f);
        }
        FillBelow(c, VillageHill, Hex("#A8D77F"), Hex("#78B659"), 720);
        Tree(c, new Vector2(232f, VillageHill(232f) + 6f), 0.8f, Hex("#4E9A45"));
        Cypress(c, new Vector2(268f, VillageHill(268f) + 4f), 0.9f);
        (float X, string Wall, string Roof, float Scale)[] houses =
        [
            (300f, "#FFF1D6", "#D9653B", 0.9f), (352f, "#F9CFC4", "#5D7FA8", 1f), (406f, "#CFE3F5", "#D9653B", 0.95f),
            (458f, "#FBE3A1", "#B5523A", 1.05f), (512f, "#FFFFFF", "#5D7FA8", 1f),
        ];
        foreach (var (x, wall, roof, scale) in houses) House(c, new Vector2(x, VillageHill(x) + 14f), scale, Hex(wall), Hex(roof));
        Tree(c, new Vector2(380f, VillageHill(380f) + 26f), 0.7f, Hex("#3F8E3E"));
        Tree(c, new Vector2(486f, VillageHill(486f) + 30f), 0.75f, Hex("#468F3C"));
        Cypress(c, new Vector2(536f, VillageHill(536f) + 20f), 1f);

        // The garden in front: lawn, a winding path, hedges and flower beds, a fence, two big trees.
        FillBelow(c, GardenHill, Hex("#86C95F"), Hex("#4B963C"), h);
        Path(c);
        Fountain(c, new Vector2(272f, 668f));
        Fence(c, 14f, 200f, 690f);
        Bed(c, new Vector2(128f, 722f), new Vector2(84f, 26f), random);
        Bed(c, new Vector2(440f, 704f), new Vector2(80f, 24f), random);
        Bed(c, new Vector2(150f, 790f), new Vector2(100f, 30f), random);
        Bed(c, new Vector2(430f, 776f), new Vector2(96f, 30f), random);
        Hedge(c, new Vector2(232f, 752f), new Vector2(34f, 18f));
        Hedge(c, new Vector2(352f, 740f), new Vector2(36f, 18f));
        Tree(c, new Vector2(26f, 770f), 1.5f, Hex("#3E8A3A"));
        Tree(c, new Vector2(522f, 752f), 1.35f, Hex("#43903C"));

        // A soft shade towards the bottom, where the lobby's buttons sit.
        for (var y = 820; y < h; y++)
        {
            var a = (y - 820f) / (h - 820f) * 0.22f;
            for (var x = 0; x < w; x++) c.Blend(x, y, new Color(0.05f, 0.12f, 0.2f, a));
        }
        return c.ToSprite("lobby_backdrop", 75f);
    }

    private static void VerticalGradient(SpriteCanvas c, int y0, int y1, (float At, Color Color)[] stops)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(c.Height, y1); y++)
        {
            var t = (y - y0) / (float)Math.Max(1, y1 - y0 - 1);
            var color = stops[^1].Color;
            for (var i = 1; i < stops.Length; i++)
            {
                if (t > stops[i].At) continue;
                var span = stops[i].At - stops[i - 1].At;
                color = Color.Lerp(stops[i - 1].Color, stops[i].Color, span <= 0f ? 1f : (t - stops[i - 1].At) / span);
                break;
            }
            for (var x = 0; x < c.Width; x++) c.Blend(x, y, color);
        }
    }

    /// <summary>Fills every column from the curve down to <paramref name="bottom"/>, shaded top to bottom, its edge smoothed.</summary>
    private static void FillBelow(SpriteCanvas c, Func<float, float> top, Color upper, Color lower, int bottom)
    {
        for (var x = 0; x < c.Width; x++)
        {
            var edge = top(x + 0.5f);
            var y0 = Math.Max(0, (int)MathF.Floor(edge));
            var span = Math.Max(1f, bottom - edge);
            for (var y = y0; y < Math.Min(c.Height, bottom); y++)
            {
                var coverage = Math.Clamp(y + 1f - edge, 0f, 1f);
                var color = Color.Lerp(upper, lower, Math.Clamp((y - edge) / span, 0f, 1f));
                c.Blend(x, y, color, coverage);
            }
        }
    }

    private static void Cloud(SpriteCanvas c, Vector2 at, float s)
    {
        var shade = new Color(0.78f, 0.86f, 0.95f, 0.85f);
        var white = new Color(1f, 1f, 1f, 0.95f);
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
        c.FillPolygon([foot + new Vector2(-11f, -12f), foot + new Vector2(11f, -12f), foot + new Vector2(10f, -24f), foot + new Vector2(-10f, -24f)], red, 1.2f);
        c.FillPolygon([foot + new Vector2(-9.5f, -38f), foot + new Vector2(9.5f, -38f), foot + new Vector2(8.6f, -50f), foot + new Vector2(-8.6f, -50f)], red, 1.2f);
        c.FillRadialGradientCircle(foot + new Vector2(0f, -72f), 26f, new Color(1f, 0.95f, 0.6f, 0.8f), new Color(1f, 0.95f, 0.6f, 0f));
        c.FillRoundedRect(foot + new Vector2(-10f, -66f), new Vector2(20f, 4f), 1f, Hex("#3A4456"));
        c.FillRoundedRect(foot + new Vector2(-7f, -78f), new Vector2(14f, 12f), 2f, Hex("#FFE98A"));
        c.FillPolygon([foot + new Vector2(-9f, -78f), foot + new Vector2(9f, -78f), foot + new Vector2(0f, -90f)], red, 1.2f);
    }

    private static void Sailboat(SpriteCanvas c, Vector2 at, float s)
    {
        c.FillPolygon([at + new Vector2(-22f, 0f) * s, at + new Vector2(22f, 0f) * s, at + new Vector2(15f, 8f) * s, at + new Vector2(-15f, 8f) * s], Hex("#A8432F"), 1.2f);
        c.FillRoundedRect(at + new Vector2(-1f, -44f) * s, new Vector2(2f, 44f) * s, 1f, Hex("#5B4636"));
        c.FillPolygon([at + new Vector2(2f, -42f) * s, at + new Vector2(2f, -4f) * s, at + new Vector2(24f, -4f) * s], Hex("#FFFDF5"), 1.2f);
        c.FillPolygon([at + new Vector2(-2f, -34f) * s, at + new Vector2(-2f, -4f) * s, at + new Vector2(-18f, -4f) * s], Hex("#F3EEDD"), 1.2f);
        c.FillEllipse(at + new Vector2(0f, 9f) * s, new Vector2(26f, 2f) * s, new Color(1f, 1f, 1f, 0.4f), 1.5f);
    }

    private static void House(SpriteCanvas c, Vector2 foot, float s, Color wall, Color roof)
    {
        var width = 44f * s;
        var height = 32f * s;
        var left = foot.X - width * 0.5f;
        var topY = foot.Y - height;
        c.FillEllipse(foot + new Vector2(4f, 1f), new Vector2(width * 0.6f, 4f * s), new Color(0.1f, 0.25f, 0.1f, 0.25f), 3f);
        c.FillRoundedRect(new Vector2(left + width * 0.62f, topY - 20f * s), new Vector2(7f * s, 16f * s), 1f, Hex("#8E5B45"));
        c.FillRoundedRect(new Vector2(left, topY), new Vector2(width, height), 2f, wall);
        c.FillRoundedRect(new Vector2(left + width * 0.5f, topY), new Vector2(width * 0.5f, height), 2f, new Color(0f, 0f, 0f, 0.07f));
        c.FillPolygon([new(left - 5f * s, topY + 1f), new(left + width + 5f * s, topY + 1f), new(foot.X, topY - 22f * s)], roof, 1.2f);
        c.FillPolygon([new(foot.X, topY - 22f * s), new(left + width + 5f * s, topY + 1f), new(foot.X, topY + 1f)], new Color(0f, 0f, 0f, 0.1f), 1.2f);
        var door = new Vector2(9f, 15f) * s;
        c.FillRoundedRect(new Vector2(foot.X - door.X * 0.5f, foot.Y - door.Y), door, 3f * s, Hex("#8A5A3B"));
        var win = new Vector2(9f, 9f) * s;
        foreach (var dx in new[] { -0.3f, 0.3f })
        {
            var centre = new Vector2(foot.X + dx * width, topY + height * 0.38f);
            c.FillRoundedRect(centre - win * 0.5f - new Vector2(1.5f), win + new Vector2(3f), 2f, Color.White);
            c.FillRoundedRect(centre - win * 0.5f, win, 1.5f, Hex("#6DB2DE"));
        }
    }

    private static void Tree(SpriteCanvas c, Vector2 foot, float s, Color leaves)
    {
        var dark = Color.Lerp(leaves, Color.Black, 0.25f);
        var light = Color.Lerp(leaves, Hex("#D8F5A0"), 0.35f);
        c.FillEllipse(foot + new Vector2(6f, 2f) * s, new Vector2(26f, 6f) * s, new Color(0.05f, 0.2f, 0.05f, 0.28f), 3f);
        c.FillRoundedRect(foot + new Vector2(-4f, -30f) * s, new Vector2(8f, 30f) * s, 3f * s, Hex("#7A5234"));
        c.FillCircle(foot + new Vector2(-14f, -40f) * s, 18f * s, dark, 1.5f);
        c.FillCircle(foot + new Vector2(14f, -42f) * s, 19f * s, dark, 1.5f);
        c.FillCircle(foot + new Vector2(0f, -58f) * s, 22f * s, leaves, 1.5f);
        c.FillCircle(foot + new Vector2(-12f, -44f) * s, 15f * s, leaves, 1.5f);
        c.FillCircle(foot + new Vector2(12f, -46f) * s, 15f * s, leaves, 1.5f);
        c.FillCircle(foot + new Vector2(-6f, -64f) * s, 9f * s, light, 2f);
    }

    private static void Cypress(SpriteCanvas c, Vector2 foot, float s)
    {
        c.FillEllipse(foot + new Vector2(0f, -30f) * s, new Vector2(9f, 32f) * s, Hex("#2F6E3A"), 1.5f);
        c.FillEllipse(foot + new Vector2(-2f, -34f) * s, new Vector2(4f, 22f) * s, Hex("#3F8748"), 1.5f);
    }

    private static void Path(SpriteCanvas c)
    {
        var left = new List<Vector2>();
        var right = new List<Vector2>();
        for (var i = 0; i <= 12; i++)
        {
            var t = i / 12f;
            var y = 960f - t * 312f;
            var x = 282f + 46f * MathF.Sin(t * 3.6f) * (1f - t * 0.5f);
            var half = 58f * (1f - t) + 7f * t;
            left.Add(new Vector2(x - half, y));
            right.Add(new Vector2(x + half, y));
        }
        right.Reverse();
        var outline = left.Concat(right).ToArray();
        c.FillPolygon(outline, Hex("#D8B98A"), 2f);
        var inner = left.Select(p => p + new Vector2(4f, 0f)).Concat(right.Select(p => p - new Vector2(4f, 0f))).ToArray();
        c.FillPolygon(inner, Hex("#EFD9AE"), 1.5f);
        var random = new Random(5);
        for (var i = 0; i < 60; i++)
        {
            var t = (float)random.NextDouble();
            var y = 960f - t * 300f;
            var x = 282f + 46f * MathF.Sin(t * 3.6f) * (1f - t * 0.5f) + ((float)random.NextDouble() * 2f - 1f) * 40f * (1f - t);
            c.FillCircle(new Vector2(x, y), 1.5f + (1f - t) * 2f, new Color(0.72f, 0.6f, 0.44f, 0.5f), 1.2f);
        }
    }

    private static void Fountain(SpriteCanvas c, Vector2 at)
    {
        c.FillEllipse(at + new Vector2(3f, 8f), new Vector2(40f, 12f), new Color(0.05f, 0.2f, 0.05f, 0.3f), 4f);
        c.FillEllipse(at, new Vector2(38f, 13f), Hex("#B9B4AA"), 1.5f);
        c.FillEllipse(at - new Vector2(0f, 2f), new Vector2(32f, 9f), Hex("#5BC0E0"), 1.5f);
        c.FillEllipse(at - new Vector2(6f, 4f), new Vector2(12f, 3f), new Color(1f, 1f, 1f, 0.5f), 1.5f);
        c.FillRoundedRect(at + new Vector2(-4f, -26f), new Vector2(8f, 24f), 2f, Hex("#CFCAC0"));
        c.FillEllipse(at + new Vector2(0f, -26f), new Vector2(14f, 4f), Hex("#B9B4AA"), 1.2f);
        c.FillEllipse(at + new Vector2(0f, -34f), new Vector2(3f, 9f), new Color(0.75f, 0.93f, 1f, 0.85f), 2f);
        c.FillCircle(at + new Vector2(-10f, -26f), 2.2f, new Color(0.75f, 0.93f, 1f, 0.8f), 1.2f);
        c.FillCircle(at + new Vector2(10f, -26f), 2.2f, new Color(0.75f, 0.93f, 1f, 0.8f), 1.2f);
    }

    private static void Fence(SpriteCanvas c, float x0, float x1, float y)
    {
        var white = Hex("#FFFDF6");
        var shade = new Color(0.3f, 0.35f, 0.25f, 0.25f);
        c.FillRoundedRect(new Vector2(x0, y - 20f), new Vector2(x1 - x0, 4f), 1f, white);
        c.FillRoundedRect(new Vector2(x0, y - 9f), new Vector2(x1 - x0, 4f), 1f, white);
        for (var x = x0; x <= x1; x += 16f)
        {
            c.FillRoundedRect(new Vector2(x + 1f, y - 26f), new Vector2(6f, 30f), 1f, shade);
            c.FillRoundedRect(new Vector2(x - 1f, y - 28f), new Vector2(6f, 30f), 1f, white);
            c.FillPolygon([new(x - 1f, y - 28f), new(x + 5f, y - 28f), new(x + 2f, y - 33f)], white, 1f);
        }
    }

    private static void Hedge(SpriteCanvas c, Vector2 at, Vector2 radii)
    {
        c.FillEllipse(at + new Vector2(3f, 6f), radii, new Color(0.05f, 0.2f, 0.05f, 0.3f), 4f);
        c.FillEllipse(at, radii, Hex("#3E8A3A"), 1.5f);
        c.FillEllipse(at - new Vector2(radii.X * 0.2f, radii.Y * 0.35f), radii * 0.6f, Hex("#5BAA4C"), 2f);
    }

    private static readonly string[] FlowerColors = ["#FF8FB1", "#FFD84D", "#FFFFFF", "#FF5A5A", "#B58CFF", "#FFA04D"];

    private static void Bed(SpriteCanvas c, Vector2 at, Vector2 radii, Random random)
    {
        c.FillEllipse(at + new Vector2(0f, 5f), radii + new Vector2(6f, 4f), new Color(0.05f, 0.2f, 0.05f, 0.25f), 4f);
        c.FillEllipse(at, radii + new Vector2(4f, 3f), Hex("#8A6A4A"), 1.5f);
        c.FillEllipse(at, radii, Hex("#4F9B43"), 1.5f);
        for (var i = 0; i < (int)(radii.X * 0.6f); i++)
        {
            var angle = (float)random.NextDouble() * MathF.Tau;
            var r = MathF.Sqrt((float)random.NextDouble()) * 0.85f;
            var p = at + new Vector2(MathF.Cos(angle) * radii.X, MathF.Sin(angle) * radii.Y) * r;
            var color = Hex(FlowerColors[random.Next(FlowerColors.Length)]);
            c.FillCircle(p, 3.4f, color, 1.2f);
            c.FillCircle(p, 1.2f, Hex("#FFE58A"), 1f);
        }
    }

    // ---- small pictures -------------------------------------------------------------------------------

    private static Sprite PaintGull()
    {
        var c = new SpriteCanvas(64, 32);
        var ink = Hex("#34404F");
        c.FillPolygon([new(4f, 14f), new(18f, 6f), new(32f, 18f), new(30f, 22f), new(18f, 12f), new(6f, 18f)], ink, 1.2f);
        c.FillPolygon([new(60f, 14f), new(46f, 6f), new(32f, 18f), new(34f, 22f), new(46f, 12f), new(58f, 18f)], ink, 1.2f);
        return c.ToSprite("lobby_gull", 100f);
    }

    private static Sprite PaintTaskList()
    {
        var c = new SpriteCanvas(128, 128);
        c.FillRoundedRect(new Vector2(22f, 18f), new Vector2(84f, 102f), 12f, Hex("#B0703C"));
        c.FillRoundedRect(new Vector2(30f, 28f), new Vector2(68f, 84f), 6f, Hex("#FFFDF4"));
        c.FillRoundedRect(new Vector2(46f, 10f), new Vector2(36f, 20f), 6f, Hex("#7E8CA8"));
        for (var i = 0; i < 3; i++)
        {
            var y = 46f + i * 22f;
            c.FillRoundedRect(new Vector2(38f, y - 6f), new Vector2(12f, 12f), 3f, Hex("#4CB35A"));
            c.FillRoundedRect(new Vector2(56f, y - 3f), new Vector2(34f, 6f), 3f, Hex("#9AA7C4"));
        }
        return c.ToSprite("icon_task_list", 128f);
    }
}
