using Engine.Rendering;

namespace Bubbles.Grid.Views;

/// <summary>What the lower sprite of a view is: the ball itself, or nothing under a cover.</summary>
public enum BubbleBody
{
    /// <summary>No body: the glyph alone, drawn over the layer below (clouds, ice, chains, boxes, pins).</summary>
    None,
    /// <summary>A shaded ball of the base colour.</summary>
    Bubble,
    /// <summary>A ball split diagonally into the base colour and the second colour.</summary>
    Split,
    /// <summary>A ball in the four colours, for items that match any colour.</summary>
    Rainbow,
    /// <summary>A clear, tinted ball with a sheen.</summary>
    Soap,
    /// <summary>A tile of the beam the grid hangs from.</summary>
    Ceiling,
}

/// <summary>
/// Small shapes that tell the colours apart without colour: blue circle, yellow triangle, red diamond, green square,
/// and two more for the extra colours.
/// </summary>
public enum BubbleMark
{
    None,
    Circle,
    Triangle,
    Diamond,
    Square,
    Pentagon,
    Cross,
}

/// <summary>The picture drawn over the body; one per special kind of item.</summary>
public enum BubbleGlyph
{
    None,
    Star,
    Stone,
    Cloud,
    IceFull,
    IceHalf,
    ChainLeft,
    ChainRight,
    BoxClosed,
    BoxOpened,
    Poison,
    Fruit,
    Creature,
    Butterfly,
    Hat,
    Snowflake,
    GolemClosed,
    GolemOpened,
    Rocket,
    Cannon,
    Egg,
    SinkPotion,
    FrostPotion,
    Paint,
    Clone,
    Energy,
    Bomb,
    RowArrows,
    ColumnArrows,
    CrossArrows,
    Sparkle,
}

/// <summary>
/// How the view of one item type looks, as authored in the settings file ("view" of a bubble entry): a body, a glyph
/// over it, a colour mark, and the names of extra parts its template carries (see <see cref="BubbleViewParts"/>).
/// </summary>
public sealed record BubbleLook
{
    public static readonly BubbleLook Plain = new();

    public BubbleBody Body { get; init; } = BubbleBody.Bubble;
    public BubbleGlyph Glyph { get; init; }
    public BubbleMark Mark { get; init; }

    /// <summary>Colour of the body where it is not the type's base colour (a split ball's first half, a pale ball under an icon).</summary>
    public Color? BodyColor { get; init; }

    /// <summary>The other half of a split ball.</summary>
    public Color? SecondColor { get; init; }

    /// <summary>The mark of the other half of a split ball.</summary>
    public BubbleMark SecondMark { get; init; }

    /// <summary>Direction of the glyph, degrees counter-clockwise from pointing right (rockets).</summary>
    public float GlyphAngle { get; init; }

    /// <summary>Colour of the glyph where it is not its own; null uses the glyph's usual colour.</summary>
    public Color? GlyphColor { get; init; }

    /// <summary>Names of extra parts built into the template, in order.</summary>
    public IReadOnlyList<string> Parts { get; init; } = Array.Empty<string>();
}
