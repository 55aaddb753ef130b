/*
 * Writes one line of progress text on the title screen, once, when the container injects the
 * component. Build makes the text object and the component, and Construct fills the line.
 */
using System.Globalization;
using Bubbles.LevelScene;
using Bubbles.Player;
using Engine.Container;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.App;

/// <summary>The player's progress on the title screen: the level that plays next, the stars and the coins.</summary>
public sealed class TitleProgress : Component
{
    public TextRenderer? Line { get; set; }

    /// <summary>
    /// The line must be assigned before injection, since nothing here writes the text later.
    /// Without a user model it stays empty.
    /// </summary>
    [Inject]
    public void Construct([InjectOptional] IUserModel? user = null)
    {
        if (Line == null || user == null) return;
        Line.Text = Describe(LevelNumbers.Current(user), user.UserStars, user.UserCoins);
    }

    /// <summary>
    /// The invariant culture keeps the numbers alike on every system: 12, 30 and 500 give "Level 12
    /// Stars 30    Coins 500".
    /// </summary>
    public static string Describe(int level, int stars, int coins) =>
        string.Format(CultureInfo.InvariantCulture, "Level {0}    Stars {1}    Coins {2}", level, stars, coins);

    public static TitleProgress Build(Scene scene, float y)
    {
        var root = new SceneObject("Progress", scene);
        root.Transform.LocalPosition = new System.Numerics.Vector3(0, y, 0);
        var text = root.AddComponent<TextRenderer>();
        text.FontSize = 0.34f;
        text.Color = Color.FromHex("#FFE7A8");
        text.SortingLayerName = "UI";
        var progress = root.AddComponent<TitleProgress>();
        progress.Line = text;
        return progress;
    }
}
