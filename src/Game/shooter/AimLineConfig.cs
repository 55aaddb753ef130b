using System.Numerics;
using Bubbles.Grid;
using Engine.Core;
using Engine.Rendering;

namespace Bubbles.Shooter;

public readonly record struct AimLineParticlesColorTheme(Color MainColor, Color MainColor2, Color GlowColor, Color GlowColor2);

/// <summary>The aim line's look for one front bubble type.</summary>
/// <param name="AimWidth">Width of the effect line in world units along its length (0 at the shooter, 1 at the end).</param>
/// <param name="EffectSpeed">x: how fast the effect line's dots run towards the end, world units per second; y: how fast they twinkle.</param>
public sealed record AimLineGridItemTypeConfig(
    GridItemType GridItemType,
    Color AimLineColor,
    Color EffectLineColor,
    AnimationCurve AimWidth,
    Vector3 EffectSpeed,
    AimLineParticlesColorTheme AimLineParticlesColorTheme);

/// <summary>The aim line's looks per type; the first entry serves every type without one.</summary>
public sealed class AimLineConfig
{
    public AimLineConfig(IReadOnlyList<AimLineGridItemTypeConfig> gridItemTypeConfigs) => GridItemTypeConfigs = gridItemTypeConfigs;

    public IReadOnlyList<AimLineGridItemTypeConfig> GridItemTypeConfigs { get; }

    /// <summary>The entry for the type, else the first.</summary>
    public AimLineGridItemTypeConfig For(GridItemType type)
    {
        foreach (var entry in GridItemTypeConfigs)
            if (entry.GridItemType == type) return entry;
        return GridItemTypeConfigs[0];
    }

    /// <summary>The game's looks: the shot's own colour, a light core, dots that thin out towards the target.</summary>
    public static AimLineConfig CreateDefault()
    {
        var width = new AnimationCurve(new Keyframe(0f, 0.21f), new Keyframe(0.4f, 0.18f), new Keyframe(1f, 0.1f));
        var speed = new Vector3(2.6f, 5f, 0f);
        AimLineGridItemTypeConfig Entry(GridItemType type, string hex, string glowHex) =>
            Of(type, Color.FromHex(hex), Color.FromHex(glowHex), width, speed);

        return new AimLineConfig(
        [
            Entry(GridItemType.Empty, "#F4F1E6", "#FFFFFF"),
            Entry(GridItemType.Blue, "#3C8CFF", "#9CC8FF"),
            Entry(GridItemType.Yellow, "#FFD23C", "#FFF0A8"),
            Entry(GridItemType.Red, "#FF4B4B", "#FFA8A0"),
            Entry(GridItemType.Green, "#50D264", "#B4F5B8"),
            Entry(GridItemType.TempName1, "#C850C8", "#F0B4F0"),
            Entry(GridItemType.TempName2, "#50C8C8", "#B4F0F0"),
            Entry(GridItemType.ChargeableBooster, "#FFE08A", "#FFFFFF"),
            Entry(GridItemType.MultiColorBooster, "#E6A0FF", "#FFFFFF"),
            Entry(GridItemType.LineBlastBooster, "#FF9A3C", "#FFD9A8"),
            Entry(GridItemType.ColumnBlastBooster, "#FF9A3C", "#FFD9A8"),
        ]);
    }

    private static AimLineGridItemTypeConfig Of(GridItemType type, Color color, Color glow, AnimationCurve width, Vector3 speed) =>
        new(type, color.WithAlpha(0.16f), Color.Lerp(color, glow, 0.2f), width, speed,
            new AimLineParticlesColorTheme(Color.Lerp(color, Color.White, 0.55f), glow, color.WithAlpha(0.8f), glow.WithAlpha(0.6f)));
}
