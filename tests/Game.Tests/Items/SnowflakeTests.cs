using Bubbles.Actions.Playback;
using Bubbles.Items;
using Bubbles.Level;
using Bubbles.Tests.Fixtures;
using Engine.Maths;
using Engine.Scenes;

namespace Bubbles.Tests.Items;

/// <summary>Snowflake sections and rays on real views of a headless grid scene.</summary>
public sealed class SnowflakeTests : IDisposable
{
    private GridScene _scene = null!;
    private BubblePopController _pops = null!;
    private SnowflakeController _controller = null!;

    private void Start(string picture)
    {
        _scene = new GridScene(bindFirst: c => c.Install(new ShotEffectsInstaller()));
        _scene.Place(picture, ceiling: false);
        _pops = new BubblePopController(_scene.Repository);
        _pops.Initialize();
        _controller = new SnowflakeController(_scene.Repository, _pops);
        _controller.Initialize();
    }

    public void Dispose()
    {
        _controller?.Dispose();
        _pops?.Dispose();
        _scene?.Dispose();
    }

    private Snowflake Flake(int x, int y) => _scene.Repository.Get(new Vector2Int(x, y))[0].SceneObject.GetComponent<Snowflake>()!;

    private static string On(IEnumerable<SceneObject> parts) => string.Concat(parts.Select(p => p.ActiveSelf ? '1' : '0'));

    /// <summary>Pops the cell's top item and plays its pop out.</summary>
    private void PopTop(int x, int y)
    {
        var view = _scene.Repository.GetTop(new Vector2Int(x, y))!;
        view.Pop(destroy: true, isForced: false);
        Assert.True(_scene.FramesUntil(() => _scene.Repository.Get(view.Id) == null, 120));
    }

    /// <summary>
    /// Sections in neighbour order (top-left, top-right, left, right, bottom-left, bottom-right); ray i lies between
    /// the sorted sections i and i + 1 (sorted: top-left, top-right, right, bottom-right, bottom-left, left).
    /// The snowflake sits at 1_1 (an odd row): its neighbours are 1_0, 2_0, 0_1, 2_1, 1_2, 2_2.
    /// </summary>
    [Theory]
    [InlineData(". B .\n B Snowflake .", "101000", "100011")]          // left and top-left only
    [InlineData(". B B\n . Snowflake B\n. . .", "110100", "111001")]   // the top pair and the right
    [InlineData(". . .\n . Snowflake .\n. . .", "000000", "000000")]   // alone: every ray goes
    [InlineData(". B B\n B Snowflake B\n. B B", "111111", "111111")]   // surrounded: every ray stays
    public void AtStart_TheSectionsFollowTheOccupiedNeighbours_AndARayStaysWhileOneOfItsSectionsIs(string picture, string sections, string rays)
    {
        Start(picture);
        var flake = Flake(1, 1);
        Assert.Equal(sections, On(flake.Sections));
        Assert.Equal(rays, On(flake.Rays));
    }

    [Fact]
    public void PoppingTheLastItemOfANeighbour_SwitchesItsSectionOff_AndTheRaysWhoseOtherSectionIsOff()
    {
        Start(". B B\n . Snowflake B\n. . .");
        var flake = Flake(1, 1);
        PopTop(2, 1);
        Assert.Equal("110000", On(flake.Sections));
        Assert.Equal("110001", On(flake.Rays));
        PopTop(1, 0);
        Assert.Equal("010000", On(flake.Sections));
        Assert.Equal("110000", On(flake.Rays));
    }

    [Fact]
    public void AChainPoppedFirst_UsesUpItsCellsReaction_SoTheSectionStaysWhenTheBubbleUnderItGoes()
    {
        Start(". B+ChainLeft .\n . Snowflake .");
        var flake = Flake(1, 1);
        Assert.Equal("100000", On(flake.Sections));
        PopTop(1, 0);
        Assert.Equal("100000", On(flake.Sections));
        PopTop(1, 0);
        Assert.Empty(_scene.Repository.Get(new Vector2Int(1, 0)));
        Assert.Equal("100000", On(flake.Sections));
    }

    [Fact]
    public void ANeighbourSharedByTwoSnowflakes_OnlyEverUpdatesTheFirst()
    {
        Start(". B .\n Snowflake Snowflake .");
        var (first, second) = (Flake(0, 1), Flake(1, 1));
        Assert.Equal("010100", On(first.Sections));   // top-right 1_0, right the other flake
        Assert.Equal("101000", On(second.Sections));  // top-left 1_0, left the other flake
        PopTop(1, 0);
        Assert.Equal("000100", On(first.Sections));
        Assert.Equal("101000", On(second.Sections));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    public void SortingAnythingButSixSections_Fails(int count) =>
        Assert.Equal("Unsuitable collection size", Assert.Throws<ArgumentException>(() => Snowflake.SortAsHexagon(new int[count])).Message);

    [Fact]
    public void TheSortedSections_GoRoundTheHexagon() =>
        Assert.Equal(new[] { "TL", "TR", "R", "BR", "BL", "L" }, Snowflake.SortAsHexagon(new[] { "TL", "TR", "L", "R", "BL", "BR" }));
}
