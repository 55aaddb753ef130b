/*
 * Checks the geometry that BubbleLevel gives its side walls, using fixed settings with easy
 * numbers in place of the game's own. The test creates the level, gives the walls a known width,
 * calls PlaceWalls and compares exact positions, size, layer and parentage.
 */
using System.Numerics;
using Bubbles.Grid;
using Bubbles.Level;
using Engine.Scenes;

namespace Bubbles.Tests.LevelRun;

public sealed class BubbleLevelTests
{
    private sealed class Settings : IBubbleGameSettings
    {
        public IReadOnlyList<IBubbleSettings> Bubbles => Array.Empty<IBubbleSettings>();
        public float CameraSize => 8f;
        public int RowBubbleCount => 11;
        public float BubbleSize => 1f;
        public float ShotColliderScale { get; set; } = 0.8f;
        public float AimingCorrectionDelta { get; set; }
        public int VisibleAmountOfRows => 10;
        public float ShootingSpeedMultiplier => 1f;
        public float BubbleRowHeight => 0.866f;
        public float BubbleRadius => 0.5f;
        public float ShooterRadius => 0.4f;
        public Template? EdgePrefab => null;
        public IBubbleSettings? GetBubbleSettingsByType(GridItemType type) => null;
    }

    [Fact]
    public void Walls_StandJustOutsideAFullRow_AndSpanFourCameraSizes()
    {
        var owner = new SceneObject("Level");
        var level = BubbleLevel.Create(owner, new Settings());
        // The width of 2 must survive and enters the expected position; the height of 1 is there
        // to be replaced.
        level.LeftWall.Size = new Vector2(2f, 1f);
        level.RightWall.Size = new Vector2(2f, 1f);

        level.PlaceWalls(new Settings());

        // Half a row is 11 * 1 / 2 = 5.5, and half the wall's width adds 1, giving 6.5. The height
        // is 4 * 8 = 32.
        Assert.Equal(new Vector3(-6.5f, 8f, -2f), level.LeftWall.Transform.Position);
        Assert.Equal(new Vector3(6.5f, 8f, -2f), level.RightWall.Transform.Position);
        Assert.Equal(new Vector2(2f, 32f), level.RightWall.Size);
        Assert.Equal(BubbleLevel.WallLayer, level.LeftWall.SceneObject.Layer);
        Assert.True(level.BubbleContainer.IsChildOf(level.BubbleRoot));
    }
}
