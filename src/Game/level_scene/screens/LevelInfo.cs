using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Bubbles.UI;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.LevelScene;

/// <summary>A level goal's description: an illustration with its text, shown by the intro popup and the failed window.</summary>
public sealed class LevelInfoView : Component
{
    public string Text { get; set; } = "";

    /// <summary>Puts these pictures in place of the illustration's row.</summary>
    public void ShowItems(IReadOnlyList<Sprite> sprites)
    {
        foreach (var child in Transform.Children.ToArray())
            if (child.SceneObject.Name.StartsWith(LevelInfoSettings.ItemPrefix, StringComparison.Ordinal)) SceneObject.Destroy(child.SceneObject);
        LevelInfoSettings.PlaceItems(Transform, sprites);
    }

    /// <summary>Makes the description of a goal from the template of its kind.</summary>
    public sealed class Factory
    {
        private readonly LevelInfoSettings _levelInfoSettings;

        public Factory(LevelInfoSettings levelInfoSettings) => _levelInfoSettings = levelInfoSettings ?? throw new ArgumentNullException(nameof(levelInfoSettings));

        /// <param name="levelItems">The level's items: a clear-all or lead-up goal shows the level's own colours.</param>
        public LevelInfoView Create(ILevelGoalVO levelGoalVO, IReadOnlyCollection<GridItemType>? levelItems = null)
        {
            ArgumentNullException.ThrowIfNull(levelGoalVO);
            var template = TemplateFor(levelGoalVO);
            var instance = template.Instantiate(null);
            var view = instance.GetComponent<LevelInfoView>()
                       ?? throw new InvalidOperationException($"LevelInfoView.Factory: the template has no LevelInfoView, template=\"{template.Name}\"");
            if (levelItems != null && (template == _levelInfoSettings.ClearAllBubblesPrefab || template == _levelInfoSettings.LeadUpPrefab)
                && _levelInfoSettings.ColourSprites(levelItems) is { Count: > 0 } colours)
                view.ShowItems(colours);
            return view;
        }

        /// <remarks>
        /// A goal kind without its own description (the minimum-clear goal, a collect goal mixing families) is shown
        /// with the clear-all description and a warning: the level can still be played, which a missing picture
        /// must never prevent.
        /// </remarks>
        public Template TemplateFor(ILevelGoalVO goal)
        {
            switch (goal.LevelGoalType)
            {
                case LevelGoalType.CleaAllBubbles:
                    return _levelInfoSettings.ClearAllBubblesPrefab;
                case LevelGoalType.LeadUp:
                    return _levelInfoSettings.LeadUpPrefab;
                case LevelGoalType.CollectBubbles when goal is CollectBubblesLevelGoalVO collect
                                                       && GridItemTypes.TryGetGridItemTypesName(collect.GridItemTypes, out var name):
                    switch (name)
                    {
                        case "Creatures": return _levelInfoSettings.CollectCreaturesBubblesPrefab;
                        case "Fruits": return _levelInfoSettings.CollectFruitsBubblesPrefab;
                        case "Hats": return _levelInfoSettings.CollectHatsBubblesPrefab;
                    }
                    break;
            }
            Log.Warning($"Level info goal UI do not exists, type=\"{goal.LevelGoalType}\", the clear-all description is shown");
            return _levelInfoSettings.ClearAllBubblesPrefab;
        }
    }
}

/// <summary>The goal description templates, one per kind of goal that has its own.</summary>
public sealed class LevelInfoSettings
{
    public const string ItemPrefix = "Item";

    private static readonly (GridItemType Type, string Hex)[] ColourArt =
        [(GridItemType.Blue, "#3D7BFF"), (GridItemType.Yellow, "#FFC93C"), (GridItemType.Red, "#FF4D5E"), (GridItemType.Green, "#3CCB6C")];

    private readonly IBubbleGameSettings? _bubbles;

    public LevelInfoSettings(Template clearAllBubblesPrefab, Template collectCreaturesBubblesPrefab, Template collectFruitsBubblesPrefab,
        Template collectHatsBubblesPrefab, Template leadUpPrefab, IBubbleGameSettings? bubbles = null)
    {
        _bubbles = bubbles;
        ClearAllBubblesPrefab = clearAllBubblesPrefab;
        CollectCreaturesBubblesPrefab = collectCreaturesBubblesPrefab;
        CollectFruitsBubblesPrefab = collectFruitsBubblesPrefab;
        CollectHatsBubblesPrefab = collectHatsBubblesPrefab;
        LeadUpPrefab = leadUpPrefab;
    }

    public Template ClearAllBubblesPrefab { get; }
    public Template CollectCreaturesBubblesPrefab { get; }
    public Template CollectFruitsBubblesPrefab { get; }
    public Template CollectHatsBubblesPrefab { get; }
    public Template LeadUpPrefab { get; }

    public const string ClearAllText = "Pop every bubble on the board!";
    public const string CreaturesText = "Free all the little creatures!";
    public const string FruitsText = "Collect all the fruits!";
    public const string HatsText = "Collect all the hats!";
    public const string LeadUpText = "Clear the way down to the bottom!";

    /// <summary>The game's own descriptions, drawn from its bubble art (the items' own pictures when the settings are given).</summary>
    public static LevelInfoSettings CreateDefault(IBubbleGameSettings? bubbles = null)
    {
        var icons = CollectBubbleLevelGoalIconsConfig.CreateDefault();
        return new LevelInfoSettings(
            new Template("ClearAllBubblesInfo", () => Build("ClearAllBubblesInfo", ClearAllText, ClearAllSprites())),
            new Template("CollectCreaturesInfo", () => Build("CollectCreaturesInfo", CreaturesText, Collect(bubbles, GridItemTypes.Creatures, icons.UnicornsIcon))),
            new Template("CollectFruitsInfo", () => Build("CollectFruitsInfo", FruitsText, Collect(bubbles, GridItemTypes.Fruits, icons.FruitsIcon))),
            new Template("CollectHatsInfo", () => Build("CollectHatsInfo", HatsText, Collect(bubbles, GridItemTypes.Hats, icons.HatsIcon))),
            new Template("LeadUpInfo", () => Build("LeadUpInfo", LeadUpText, ClearAllSprites())), bubbles);
    }

    /// <summary>A picture for each plain colour among the level's items, in the colours' order; empty when it has none.</summary>
    public IReadOnlyList<Sprite> ColourSprites(IReadOnlyCollection<GridItemType> levelItems)
    {
        var sprites = new List<Sprite>();
        foreach (var type in GridItemTypes.Colors)
        {
            if (!levelItems.Contains(type)) continue;
            var sprite = _bubbles?.GetBubbleSettingsByType(type)?.Sprite;
            if (sprite == null)
            {
                var art = Array.FindIndex(ColourArt, a => a.Type == type);
                if (art >= 0) sprite = BubbleArt.Bubble($"info_{type}", Color.FromHex(ColourArt[art].Hex), 96);
            }
            if (sprite != null) sprites.Add(sprite);
        }
        return sprites;
    }

    private static Sprite[] Collect(IBubbleGameSettings? bubbles, GridItemTypeList family, Sprite fallback)
    {
        var sprites = new List<Sprite>();
        if (bubbles != null)
            foreach (var type in family)
                if (bubbles.GetBubbleSettingsByType(type)?.Sprite is { } sprite) sprites.Add(sprite);
        return sprites.Count > 0 ? sprites.ToArray() : [fallback];
    }

    // Until the level's own colours are known: all four.
    private static Sprite[] ClearAllSprites() => ColourArt.Select(a => BubbleArt.Bubble($"info_{a.Type}", Color.FromHex(a.Hex), 96)).ToArray();

    /// <summary>A soft plate with the illustration: a row of bubbles, or one large item.</summary>
    private static SceneObject Build(string name, string text, IReadOnlyList<Sprite> sprites)
    {
        var rootObject = new SceneObject(name) { Layer = Canvas.UILayer };
        var root = rootObject.AddComponent<RectTransform>();
        root.SizeDelta = new Vector2(420f, 150f);
        var view = root.SceneObject.AddComponent<LevelInfoView>();
        view.Text = text;
        var plate = UiKit.Panel(root.Transform, "Plate", Color.FromHex("#EEF3FF"), Color.FromHex("#D6E0FA"), 34f, shadow: false);
        plate.BorderColor = new Color(1f, 1f, 1f, 0.8f);
        plate.BorderWidth = 3f;
        plate.Rect!.Stretch();
        PlaceItems(root.Transform, sprites);
        return root.SceneObject;
    }

    /// <summary>The illustration's row: one large item, or bubbles in a gentle arc.</summary>
    internal static void PlaceItems(Transform root, IReadOnlyList<Sprite> sprites)
    {
        var size = sprites.Count == 1 ? 120f : 84f;
        var step = size * 0.9f;
        var left = -(sprites.Count - 1) * step / 2f;
        for (var i = 0; i < sprites.Count; i++)
        {
            var icon = UiKit.Icon(root, $"{ItemPrefix}{i}", sprites[i], size);
            // A gentle arc reads as a cluster rather than a ruler line.
            var lift = sprites.Count == 1 ? 0f : (i % 2 == 0 ? 8f : -8f);
            icon.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), new Vector2(left + i * step, lift));
        }
    }
}
