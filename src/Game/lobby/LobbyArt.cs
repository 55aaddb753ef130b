using System.Numerics;
using Engine.Rendering;

namespace Bubbles.Lobby;

/// <summary>
/// The lobby's own pictures, painted once per run: a gull and the tasks button's icon (the garden is the map's).
/// </summary>
public static class LobbyArt
{
    private static readonly Lazy<Sprite> TaskListArt = new(PaintTaskList);
    private static readonly Lazy<Sprite> GullArt = new(PaintGull);

    public static Sprite TaskList => TaskListArt.Value;
    public static Sprite Gull => GullArt.Value;

    /// <summary>Paints the pictures on a worker (at launch), the map's ground too, so that the lobby's first build does not.</summary>
    public static Task PaintInBackground() => Task.WhenAll(Bubbles.Vistas.Map.MapArt.PaintInBackground(), Task.Run(() =>
    {
        _ = GullArt.Value;
        _ = TaskListArt.Value;
    }));

    private static Color Hex(string hex) => Color.FromHex(hex);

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
