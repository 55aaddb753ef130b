using System.Numerics;
using Bubbles.Grid.Snapping;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Grid.Views;

/// <summary>What a part builder may use of the template it extends.</summary>
public sealed record BubbleViewPartContext(
    GridItemType Type, Color BaseColor, BubbleLook Look, float BubbleSize, SpriteRenderer? Body, SpriteRenderer? Glyph);

/// <summary>Adds components or children to a view template while it is built.</summary>
public delegate void BubbleViewPartBuilder(SceneObject root, BubbleViewPartContext context);

/// <summary>
/// Named extra parts of view templates. A look names the parts its template carries (its "parts" in the settings
/// file); the owners of special item views register their builders here when the game starts. A name without a
/// builder is logged and left out, so a view still shows.
/// </summary>
public static class BubbleViewParts
{
    /// <summary>The built-in pop: the view swells and fades while it pops.</summary>
    public const string PopTween = "PopTween";

    private static readonly Dictionary<string, BubbleViewPartBuilder> Builders = BuiltIn();

    private static Dictionary<string, BubbleViewPartBuilder> BuiltIn()
    {
        var builders = new Dictionary<string, BubbleViewPartBuilder>(StringComparer.Ordinal)
        {
            [PopTween] = (root, _) => root.AddComponent<ScaleFadePopAnimation>(),
        };
        foreach (var (name, builder) in SpecialItemParts.All()) builders[name] = builder;
        return builders;
    }

    /// <summary>Registers or replaces the builder of a part.</summary>
    public static void Register(string name, BubbleViewPartBuilder builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    internal static bool TryGet(string name, out BubbleViewPartBuilder builder) => Builders.TryGetValue(name, out builder!);
}

/// <summary>
/// Builds the template of an item view from its look: a scene object tagged "Bubble" on the grid items' layer with
/// the view, a kinematic body and a circle collider of the bubble's radius, a sorting group on the "Grid" layer,
/// a "Body" and a "Glyph" sprite child (either may be missing), then the look's extra parts.
/// </summary>
public static class BubbleViewTemplates
{
    public const string SortingLayer = "Grid";
    public const string BodyName = "Body";
    public const string GlyphName = "Glyph";

    public static Template Create(GridItemType type, Color baseColor, BubbleLook look, float bubbleSize)
    {
        ArgumentNullException.ThrowIfNull(look);
        return new Template($"Bubble_{type.ToText()}", () => Build(type, baseColor, look, bubbleSize));
    }

    private static SceneObject Build(GridItemType type, Color baseColor, BubbleLook look, float bubbleSize)
    {
        var root = new SceneObject(type.ToText()) { Tag = BubblePhysicsLayers.BubbleTag, Layer = BubblePhysicsLayers.GridItems };
        root.AddComponent<BubbleView>();
        var body = root.AddComponent<Rigidbody2D>();
        body.BodyType = BodyType2D.Kinematic;
        body.GravityScale = 0f;
        root.AddComponent<CircleCollider2D>().Radius = bubbleSize * 0.5f;
        var group = root.AddComponent<SortingGroup>();
        group.SortingLayerName = SortingLayer;

        var sprites = BubbleSprites.For(type, baseColor, look);
        var bodyRenderer = sprites.Body == null ? null : AddSprite(root, BodyName, sprites.Body, bubbleSize, 0);
        var glyphRenderer = sprites.Glyph == null ? null : AddSprite(root, GlyphName, sprites.Glyph, bubbleSize, 1);

        if (look.Parts.Count == 0) return root;
        var context = new BubbleViewPartContext(type, baseColor, look, bubbleSize, bodyRenderer, glyphRenderer);
        foreach (var part in look.Parts)
        {
            if (BubbleViewParts.TryGet(part, out var builder)) builder(root, context);
            else Log.Error($"BubbleViewTemplates: no builder for a view part, left out type=\"{type.ToText()}\", part=\"{part}\"");
        }
        return root;
    }

    private static SpriteRenderer AddSprite(SceneObject root, string name, Sprite sprite, float bubbleSize, int order)
    {
        var child = new SceneObject(name, root.Transform);
        var renderer = child.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Size = new Vector2(bubbleSize, bubbleSize);
        renderer.SortingLayerName = SortingLayer;
        renderer.SortingOrder = order;
        return renderer;
    }
}
