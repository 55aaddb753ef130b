/*
 * Holds the templates from which collectables and the blow effect are made, and can build a
 * default set from the bubbles' own art. CreateDefault declares one template per creature, fruit
 * and hat type, and GetCollectable picks among them by type. The templates carry builder
 * functions, so the objects are put together when a builder runs and not when the settings are
 * created.
 */
using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Items;

/// <summary>The templates of the collectables by type, the fallback one, and the blow effect.</summary>
public sealed class CollectableSettings
{
    public const float CreatureSize = 1.1f;
    /// <summary>Fruits and hats are drawn large and shown at a quarter.</summary>
    public const float SmallItemSize = 4f;

    private readonly List<CollectableEntry> _entries;

    public CollectableSettings(IEnumerable<CollectableEntry> entries, Template defaultCollectable, Template blowEffect)
    {
        _entries = (entries ?? throw new ArgumentNullException(nameof(entries))).ToList();
        DefaultCollectable = defaultCollectable ?? throw new ArgumentNullException(nameof(defaultCollectable));
        BlowEffect = blowEffect ?? throw new ArgumentNullException(nameof(blowEffect));
    }

    public IReadOnlyList<CollectableEntry> CollectableEntries => _entries;
    public Template DefaultCollectable { get; }
    public Template BlowEffect { get; }

    /// <summary>
    /// The first entry for the type wins, so a duplicate later in the list has no effect. A missing
    /// type is logged and gets the default, so the result is not null.
    /// </summary>
    public Template GetCollectable(GridItemType type)
    {
        foreach (var entry in _entries)
            if (entry.Type == type) return entry.Template;
        Log.Warning($"There is no collectable for type: {type.ToText()}, return default prefab");
        return DefaultCollectable;
    }

    /// <summary>Drawn from the bubbles' own art: the creatures, fruits and the hat.</summary>
    public static CollectableSettings CreateDefault(IBubbleGameSettings bubbles)
    {
        ArgumentNullException.ThrowIfNull(bubbles);
        var entries = new List<CollectableEntry>();
        // Size times start scale gives the width at the start: 1.1 * 0.6 = 0.66 for a creature, 4
        // * 0.15 = 0.6 for a fruit or hat, so they start out nearly alike despite their sizes.
        foreach (var type in GridItemTypes.Creatures) entries.Add(new CollectableEntry(type, Template<CreatureCollectable>(bubbles, type, CreatureSize, 0.6f)));
        foreach (var type in GridItemTypes.Fruits) entries.Add(new CollectableEntry(type, Template<FruitCollectable>(bubbles, type, SmallItemSize, 0.15f)));
        foreach (var type in GridItemTypes.Hats) entries.Add(new CollectableEntry(type, Template<HatCollectable>(bubbles, type, SmallItemSize, 0.15f)));
        return new CollectableSettings(entries, Template<HatCollectable>(bubbles, GridItemType.Hat, SmallItemSize, 0.15f), BlowTemplate());
    }

    /// <summary>
    /// Builds a root with an "Effect" child that carries the start scale and the sprites, so the
    /// effect can be scaled apart from the root. The bubble settings are read when the builder
    /// runs.
    /// </summary>
    private static Template Template<T>(IBubbleGameSettings bubbles, GridItemType type, float size, float startScale) where T : CollectableBase, new() =>
        new($"Collectable_{type.ToText()}", () =>
        {
            var root = new SceneObject($"Collectable_{type.ToText()}");
            var effect = new SceneObject("Effect", root.Transform);
            effect.Transform.LocalScale = new Vector3(startScale);
            SpriteRenderer? main = null;
            // A type without a look gets no sprites, yet still yields a complete collectable that
            // can fly unseen.
            if (bubbles.GetBubbleSettingsByType(type) is BubbleSettings { Look: { } look } s)
            {
                var pair = BubbleSprites.For(type, s.BaseColor, look);
                var order = 20;
                foreach (var sprite in new[] { pair.Body, pair.Glyph })
                {
                    if (sprite == null) continue;
                    var renderer = new SceneObject("Sprite", effect.Transform).AddComponent<SpriteRenderer>();
                    renderer.Sprite = sprite;
                    renderer.Size = new Vector2(size, size);
                    renderer.SortingLayerName = "UI";
                    // The body takes 20 and the glyph 21, so the glyph is drawn on top; a missing
                    // sprite uses up no number.
                    renderer.SortingOrder = order++;
                    main = renderer;
                }
            }
            var collectable = root.AddComponent<T>();
            collectable.Effect = effect.Transform;
            // Main is the last renderer made: the glyph if there is one, else the body, or null
            // when neither exists.
            if (collectable is CreatureCollectable creature) creature.Skeleton = main;
            return root;
        });

    /// <summary>
    /// An unfilled circle of size 1 on the "UI" layer at order 30, above the collectables' 20 and
    /// 21. BlowEffect gets both the transform and the ring renderer to work on.
    /// </summary>
    private static Template BlowTemplate() => new("CollectableBlowEffect", () =>
    {
        var root = new SceneObject("CollectableBlowEffect");
        var graphic = new SceneObject("Graphic", root.Transform);
        var ring = graphic.AddComponent<ShapeRenderer>();
        ring.Shape = ShapeKind.Circle;
        ring.Size = new Vector2(1f, 1f);
        ring.Filled = false;
        ring.OutlineWidth = 0.12f;
        ring.Color = Color.FromHex("#FFF3D6");
        ring.SortingLayerName = "UI";
        ring.SortingOrder = 30;
        var effect = root.AddComponent<BlowEffect>();
        effect.Graphic = graphic.Transform;
        effect.Ring = ring;
        return root;
    });
}

public sealed record CollectableEntry(GridItemType Type, Template Template);
