using Bubbles.Player;
using Engine.Container;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.App;

/// <summary>
/// Says on the title screen why the level file just asked for was refused, so a player is not left wondering why
/// the game came back here. Shown once: the reason is cleared as it is taken.
/// </summary>
public sealed class RefusedLevelNotice : Component
{
    public const string Heading = "The level file was refused:";
    /// <summary>Longer reasons are cut so the line stays inside the canvas; the log keeps them whole.</summary>
    public const int MaxShownLength = 56;

    public TextRenderer? HeadingText { get; set; }
    public TextRenderer? ReasonText { get; set; }

    [Inject]
    public void Construct(LevelsModel levels)
    {
        var reason = levels.RefusedReason;
        levels.RefusedReason = null;
        if (HeadingText != null) HeadingText.Text = reason == null ? "" : Heading;
        if (ReasonText != null) ReasonText.Text = reason == null ? "" : Shorten(reason);
    }

    public static string Shorten(string reason) =>
        reason.Length <= MaxShownLength ? reason : string.Concat(reason.AsSpan(0, MaxShownLength - 3), "...");

    /// <summary>Two small lines at <paramref name="y"/>, empty until a refusal fills them.</summary>
    public static RefusedLevelNotice Build(Scene scene, float y)
    {
        var root = new SceneObject("Refused Level", scene);
        root.Transform.LocalPosition = new System.Numerics.Vector3(0, y, 0);
        var notice = root.AddComponent<RefusedLevelNotice>();
        notice.HeadingText = Line(root, 0f, Color.FromHex("#FFB4A8"));
        notice.ReasonText = Line(root, -0.32f, Color.FromHex("#FFE1DA"));
        return notice;

        static TextRenderer Line(SceneObject parent, float dy, Color color)
        {
            var line = new SceneObject("Line", parent.Transform);
            line.Transform.LocalPosition = new System.Numerics.Vector3(0, dy, 0);
            var text = line.AddComponent<TextRenderer>();
            text.FontSize = 0.24f;
            text.Color = color;
            text.SortingLayerName = "UI";
            return text;
        }
    }
}
