using Bubbles.Grid.Views;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Grid;

/// <summary>The grid and shot settings of a level scene.</summary>
public interface IBubbleGameSettings
{
    /// <summary>View settings per item type, in authored order.</summary>
    IReadOnlyList<IBubbleSettings> Bubbles { get; }

    /// <summary>Fixed world length the walls and the aim line's cast length derive from.</summary>
    float CameraSize { get; }

    /// <summary>Template of an edge marker.</summary>
    Template? EdgePrefab { get; }

    /// <summary>Cells in an even row; odd rows hold one fewer.</summary>
    int RowBubbleCount { get; }

    /// <summary>Bubble diameter and the distance between neighbouring centres of one row, world units.</summary>
    float BubbleSize { get; }

    /// <summary>Size factor on the flying shot's collider.</summary>
    float ShotColliderScale { get; set; }

    /// <summary>Seconds: a shot fired this soon after the last aiming move re-aims from the previous touch first.</summary>
    float AimingCorrectionDelta { get; set; }

    /// <summary>Grid rows on screen at once.</summary>
    int VisibleAmountOfRows { get; }

    float ShootingSpeedMultiplier { get; }
    float BubbleRowHeight { get; }
    float BubbleRadius { get; }

    /// <summary>Radius of the flying shot for the snapping and aim-line queries.</summary>
    float ShooterRadius { get; }

    /// <summary>The first entry of <see cref="Bubbles"/> for the type, or null.</summary>
    IBubbleSettings? GetBubbleSettingsByType(GridItemType type);
}

/// <summary>View settings of one item type.</summary>
public interface IBubbleSettings
{
    Color BaseColor { get; }

    /// <summary>Smallest same-colour group of this type that pops.</summary>
    int LowestMatch { get; }

    /// <summary>The template of an item view of this type.</summary>
    Template? Prefab { get; }

    /// <summary>When set, the pop effect of this type instead of the default one.</summary>
    Template? OverrideEffectPrefab { get; }

    /// <summary>The type's icon (palettes, panels, inventory).</summary>
    Sprite? Sprite { get; }

    GridItemType Type { get; }
}

public sealed class BubbleSettings : IBubbleSettings
{
    private readonly Func<Sprite?>? _sprite;
    private Sprite? _spriteMade;
    private bool _spriteAsked;

    public BubbleSettings(GridItemType type, Color baseColor, int lowestMatch)
    {
        Type = type;
        BaseColor = baseColor;
        LowestMatch = lowestMatch;
    }

    /// <summary>Settings with a drawn look: the view template and the icon are made from it.</summary>
    public BubbleSettings(GridItemType type, Color baseColor, int lowestMatch, BubbleLook look, float bubbleSize,
        Template? overrideEffectPrefab = null)
        : this(type, baseColor, lowestMatch)
    {
        Look = look ?? throw new ArgumentNullException(nameof(look));
        Prefab = BubbleViewTemplates.Create(type, baseColor, look, bubbleSize);
        OverrideEffectPrefab = overrideEffectPrefab;
        _sprite = () => BubbleSprites.Icon(type, baseColor, look);
    }

    /// <summary>Settings with a template of their own (tests, tools).</summary>
    public BubbleSettings(GridItemType type, Color baseColor, int lowestMatch, Template prefab, Template? overrideEffectPrefab = null)
        : this(type, baseColor, lowestMatch)
    {
        Prefab = prefab ?? throw new ArgumentNullException(nameof(prefab));
        OverrideEffectPrefab = overrideEffectPrefab;
    }

    public Color BaseColor { get; }
    public int LowestMatch { get; }
    public GridItemType Type { get; }
    public Template? Prefab { get; }
    public Template? OverrideEffectPrefab { get; }

    /// <summary>How the view is drawn; null for settings without a drawn look.</summary>
    public BubbleLook? Look { get; }

    /// <summary>Painted on first use, then kept.</summary>
    public Sprite? Sprite
    {
        get
        {
            if (_spriteAsked) return _spriteMade;
            _spriteAsked = true;
            return _spriteMade = _sprite?.Invoke();
        }
    }

    /// <summary>Label of the entry in editors and logs: the member name, or the number.</summary>
    public string ArrayElementName => Type.ToText();

    public override string ToString() => $"{ArrayElementName}:{LowestMatch}";
}

/// <summary>The host's factor on the shot speed (see <see cref="HostScope"/>); lives across scenes.</summary>
public static class ShootStaticSettings
{
    private static readonly HostSlot<int> HostMultiplier = new(() => 1);

    public static int ShootSpeedMultiplier
    {
        get => HostMultiplier.Value;
        set => HostMultiplier.Value = value;
    }
}

public sealed class BubbleGameSettings : IBubbleGameSettings
{
    private readonly IBubbleSettings[] _bubbles;

    public BubbleGameSettings(
        int rowBubbleCount,
        float bubbleSize,
        int visibleAmountOfRows,
        float shootingSpeedMultiplier,
        float shotColliderScale,
        float aimingCorrectionDelta,
        IEnumerable<IBubbleSettings>? bubbles = null,
        Template? edgePrefab = null)
    {
        EdgePrefab = edgePrefab;
        RowBubbleCount = rowBubbleCount;
        BubbleSize = bubbleSize;
        VisibleAmountOfRows = visibleAmountOfRows;
        RawShootingSpeedMultiplier = shootingSpeedMultiplier;
        ShotColliderScale = shotColliderScale;
        AimingCorrectionDelta = aimingCorrectionDelta;
        _bubbles = bubbles?.ToArray() ?? Array.Empty<IBubbleSettings>();
    }

    public IReadOnlyList<IBubbleSettings> Bubbles => _bubbles;
    /// <summary>Half the level camera's height in world units.</summary>
    public const float LevelCameraSize = 9.6f;

    /// <summary>A pixel of the level's 1280-pixel-high screen, in world units: motion smaller than this is not seen.</summary>
    public const float LevelPixel = 2f * LevelCameraSize / Engine.Rendering.Screen.DefaultHeight;

    public float CameraSize => LevelCameraSize;
    public Template? EdgePrefab { get; }
    public int RowBubbleCount { get; }
    public float BubbleSize { get; }
    public int VisibleAmountOfRows { get; }

    /// <summary>The authored speed factor, before the process-wide one.</summary>
    public float RawShootingSpeedMultiplier { get; }

    public float ShotColliderScale { get; set; }
    public float AimingCorrectionDelta { get; set; }

    public float ShootingSpeedMultiplier => RawShootingSpeedMultiplier * ShootStaticSettings.ShootSpeedMultiplier;
    public float BubbleRowHeight => BubbleSize * 0.866f;
    public float BubbleRadius => BubbleSize * 0.5f;
    public float ShooterRadius => ShotColliderScale * 0.5f;

    public IBubbleSettings? GetBubbleSettingsByType(GridItemType type)
    {
        foreach (var entry in _bubbles)
            if (entry.Type == type) return entry;
        return null;
    }
}

/// <summary>Keeps the settings of the level being played for those outside the level scene (the app's level data).</summary>
public interface IBubbleSettingsKeeper
{
    IBubbleGameSettings? BubbleGameSettings { get; set; }
}

/// <summary>
/// The access point for static grid functions that cannot take injected services: the level scene publishes its
/// settings here when its container is built; between levels the previous settings stay. One per host (see
/// <see cref="HostScope"/>).
/// </summary>
public sealed class BubbleServices
{
    private static readonly HostSlot<IBubbleGameSettings?> HostSettings = new(() => null);

    public BubbleServices(IBubbleGameSettings bubbleSettings, IBubbleSettingsKeeper levelsModel)
    {
        Settings = bubbleSettings;
        levelsModel.BubbleGameSettings = bubbleSettings;
    }

    public static IBubbleGameSettings Settings
    {
        get => HostSettings.Value ?? throw new InvalidOperationException("BubbleServices: no settings published yet");
        set => HostSettings.Value = value ?? throw new ArgumentNullException(nameof(value), "BubbleServices: settings must not be null");
    }

    public static bool HasSettings => HostSettings.Value != null;

    /// <summary>Forgets the published settings (tests).</summary>
    internal static void Reset() => HostSettings.Value = null;
}
