/*
 * Checks how bubble settings become drawn views: settings are loaded or parsed by
 * BubbleGameSettingsLoader, and BubbleView.Factory turns an entry's look into a scene object with
 * a collider, body and sprites. Some tests walk the item types of the shipped settings, others
 * feed in small settings of their own to reach the fallback paths. The shipped settings are loaded
 * once and shared, while the container is made and disposed around each test. Sprites and
 * registered view parts live in static classes, so they outlast a single test.
 */
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Tests.Fixtures;
using Engine.Container;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Grid.Views;

public class BubbleLooksTests : GridTestBase
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test, and the theory below
    /// has one test per item type; loading once spares the repeats.
    /// </summary>
    private static readonly BubbleGameSettings Shipped = BubbleGameSettingsLoader.LoadDefault();
    private readonly DiContainer _container = new();

    public BubbleLooksTests() => _container.Build();

    public override void Dispose()
    {
        _container.Dispose();
        base.Dispose();
    }

    private BubbleView Build(IBubbleGameSettings settings, GridItemType type) => new BubbleView.Factory(settings, _container).Create(type, null);

    /// <summary>
    /// The cast is needed to reach Look, which is read from the concrete BubbleSettings. A type
    /// without an entry fails here with a null reference, not with an assertion.
    /// </summary>
    private static BubbleLook LookOf(GridItemType type) => ((BubbleSettings)Shipped.GetBubbleSettingsByType(type)!).Look!;

    /// <summary>
    /// Built from the enum itself, so a newly added item type is tested without touching this list
    /// and fails until the shipped settings can build it. Empty is left out as it is no item.
    /// </summary>
    public static TheoryData<GridItemType> PlaceableTypes()
    {
        var data = new TheoryData<GridItemType>();
        foreach (var type in Enum.GetValues<GridItemType>())
            if (type != Empty) data.Add(type);
        return data;
    }

    [Theory]
    [MemberData(nameof(PlaceableTypes))]
    public void Every_type_a_level_can_hold_builds_a_snappable_drawn_view(GridItemType type)
    {
        var view = Build(Shipped, type);
        Assert.Equal(type, view.Type);
        Assert.Equal("Bubble", view.SceneObject.Tag);
        Assert.Equal(10, view.SceneObject.Layer);
        Assert.Equal(Shipped.BubbleRadius, view.GetComponent<CircleCollider2D>()!.Radius);
        Assert.Equal(BodyType2D.Kinematic, view.RigidBody!.BodyType);
        Assert.Equal("Grid", view.GetComponent<SortingGroup>()!.SortingLayerName);
        var sprites = view.GetComponentsInChildren<SpriteRenderer>();
        Assert.NotEmpty(sprites);
        Assert.All(sprites, s => Assert.Equal(new System.Numerics.Vector2(1f, 1f), s.Size));
        Assert.NotNull(Shipped.GetBubbleSettingsByType(type)!.Sprite);
    }

    [Fact]
    public void Special_items_carry_a_glyph_and_colours_a_shape_of_their_own()
    {
        // Types allowed to have no glyph. A new type belongs here only if its ball is meant to be
        // told apart without one; multicolour items are skipped by their own group.
        var plain = new[] { Blue, Yellow, Red, Green, TempName1, TempName2, Soap, Ceiling };
        foreach (var type in Enum.GetValues<GridItemType>())
        {
            if (type == Empty || plain.Contains(type) || GridItemTypes.MultiColors.Contains(type)) continue;
            Assert.True(LookOf(type).Glyph != BubbleGlyph.None, $"{type} has no glyph");
        }
        var colorMarks = GridItemTypes.Colors.Select(c => LookOf(c).Mark).ToList();
        Assert.DoesNotContain(BubbleMark.None, colorMarks);
        // Equal counts before and after Distinct mean that no two colours share a mark.
        Assert.Equal(colorMarks.Count, colorMarks.Distinct().Count());
        // Every coloured family shows its colour's shape, two-colour balls both of theirs.
        for (var color = 0; color < 4; color++)
        {
            // The casts rely on the four colours holding the enum values 0 to 3. Single in the
            // next line also demands that each of them is in exactly one match group.
            var mark = LookOf((GridItemType)color).Mark;
            foreach (var member in GridItemTypes.Matches.Single(g => g.Contains((GridItemType)color)))
            {
                var look = LookOf(member);
                Assert.True(look.Mark == mark || look.SecondMark == mark, $"{member} lacks the mark of {(GridItemType)color}");
            }
        }
    }

    [Fact]
    public void Views_of_one_type_share_their_sprites_and_loading_again_paints_nothing()
    {
        var first = Build(Shipped, RedCreature);
        var second = Build(Shipped, RedCreature);
        Assert.Same(first.Renderer!, first.GetComponentInChildren<SpriteRenderer>());
        // The sprites are compared in hierarchy order, so the two views must also have the same
        // number of renderers.
        Assert.Equal(
            first.GetComponentsInChildren<SpriteRenderer>().Select(s => s.Sprite),
            second.GetComponentsInChildren<SpriteRenderer>().Select(s => s.Sprite));
        // Taken after two builds, when the sprites of this type are already cached. Parsing the
        // settings afresh and building once more must then find them all, or the count would rise.
        var cached = BubbleSprites.CachedCount;
        var again = BubbleGameSettingsLoader.LoadDefault();
        Build(again, RedCreature);
        Assert.Equal(cached, BubbleSprites.CachedCount);
        Assert.Same(Shipped.GetBubbleSettingsByType(Blue)!.Sprite, Shipped.GetBubbleSettingsByType(Blue)!.Sprite);
    }

    [Fact]
    public void The_built_in_pop_comes_from_the_files_default_parts_unless_an_entry_names_its_own()
    {
        // Blue gets the animation from the default parts, while the ceiling's entry has a part
        // list of its own that replaces them.
        Assert.NotNull(Build(Shipped, Blue).GetComponent<ScaleFadePopAnimation>());
        Assert.Null(Build(Shipped, Ceiling).GetComponent<ScaleFadePopAnimation>());
    }

    [Fact]
    public void Looks_that_cannot_be_read_fall_back_to_a_plain_ball_and_unknown_parts_are_left_out()
    {
        // Blue names an unknown glyph and Red gives its mark as a number in a string, which
        // Enum.TryParse alone would accept; both must be refused. Rock's look is readable, but its
        // part has no builder, which shows only when a view is built.
        const string json = """
            { "rowBubbleCount": 10, "bubbleSize": 1, "visibleAmountOfRows": 10, "shootingSpeedMultiplier": 1,
              "shotColliderScale": 0.8, "aimingCorrectionDelta": 0.1, "viewParts": ["Sparkles"],
              "bubbles": [
                { "type": "Blue", "baseColor": "#3C8CFF", "lowestMatch": 3, "view": { "glyph": "Unicorn" } },
                { "type": "Red", "baseColor": "#FF4B4B", "lowestMatch": 3, "view": { "mark": "3" } },
                { "type": "Rock", "baseColor": "#7D7D7D", "lowestMatch": 3, "view": { "body": "None", "glyph": "Stone", "parts": ["Wobble"] } }
              ] }
            """;
        var settings = BubbleGameSettingsLoader.Parse(json, "test.json");
        Assert.Equal(3, settings.Bubbles.Count);
        // One warning each for Blue and Red. Their entries are still kept, so all three bubbles
        // are counted above.
        Assert.Equal(2, LogSink.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("plain look instead")));
        Assert.Contains(LogSink.Entries, e => e.Message.Contains("problem=\"glyph=Unicorn is unknown\""));
        // The fallback replaces the look but keeps the file's default parts, hence Sparkles on an
        // otherwise plain ball.
        Assert.Equal(BubbleLook.Plain with { Parts = ["Sparkles"] }, ((BubbleSettings)settings.GetBubbleSettingsByType(Blue)!).Look, new LookComparer());

        // Drops what parsing logged, so the single error below comes from building. It names
        // Wobble and not Sparkles, since Rock's own list replaces the defaults.
        LogSink.Clear();
        var rock = Build(settings, Rock);
        Assert.NotNull(rock.Renderer);
        Assert.Equal("BubbleViewTemplates: no builder for a view part, left out type=\"Rock\", part=\"Wobble\"",
            Assert.Single(LogSink.Entries, e => e.Level == LogLevel.Error).Message);
    }

    [Fact]
    public void Registered_parts_extend_the_templates_that_name_them()
    {
        // The registry is static, so the name stays registered for later tests; it must not clash
        // with a part that others expect to be unknown.
        BubbleViewParts.Register("TestMarker", (root, context) =>
        {
            var child = new SceneObject("Overlay", root.Transform);
            child.AddComponent<SpriteRenderer>().Sprite = context.Glyph?.Sprite;
        });
        var settings = TestSettings.Create(bubbles:
            [new BubbleSettings(RocketLeft, Color.White, 3, new BubbleLook { Glyph = BubbleGlyph.Rocket, GlyphAngle = 180f, Parts = ["TestMarker"] }, 1f)]);
        var view = Build(settings, RocketLeft);
        // Last finds the overlay because parts are added after the template's own renderers. Child
        // 1 is the glyph, whose sprite the builder received through its context.
        var overlay = view.GetComponentsInChildren<SpriteRenderer>().Last();
        Assert.Equal("Overlay", overlay.SceneObject.Name);
        Assert.Same(view.SceneObject.Transform.GetChild(1).SceneObject.GetComponent<SpriteRenderer>()!.Sprite, overlay.Sprite);
        Assert.True(BubbleViewParts.IsRegistered("TestMarker"));
    }

    private sealed class LookComparer : IEqualityComparer<BubbleLook?>
    {
        /// <summary>
        /// Record equality compares the part lists by reference, so two equal lists would differ.
        /// Both sides get the same empty array for the record comparison, and the parts are
        /// compared item by item.
        /// </summary>
        public bool Equals(BubbleLook? a, BubbleLook? b) =>
            a is not null && b is not null && (a with { Parts = Array.Empty<string>() }) == (b with { Parts = Array.Empty<string>() }) && a.Parts.SequenceEqual(b.Parts);

        public int GetHashCode(BubbleLook? look) => 0;
    }
}
