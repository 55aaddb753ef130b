using Bubbles.Grid;
using Bubbles.Level;
using Engine.Core;
using Engine.Prefs;

namespace Bubbles.DevTools.Editor;

/// <summary>The level editor's fixed values.</summary>
public static class BubbleEditorConst
{
    public const int DefaultLevelShotsCount = 20;
    public const string LastOpenedFilePathPlayerPrefsKey = "BubbleEditor.LastOpenedFilePath";
    public const string ReopenLastOpenedFilePlayerPrefsKey = "BubbleEditor.ReopenLastOpenedFile";
    public const string LevelsRelativeFolderPath = "Resources/Levels";
    /// <summary>Names another folder for the editor's levels (a developer's own checkout, say).</summary>
    public const string LevelsFolderEnvironmentVariable = "BUBBLES_EDITOR_LEVELS";
}

/// <summary>One cell of the edited level: its grid id "x_y" and its layers, in the order they were loaded or added.</summary>
public sealed class BubbleEditorVo
{
    public BubbleEditorVo(string coordinate, IEnumerable<GridItemType> types)
    {
        Coordinate = coordinate ?? throw new ArgumentNullException(nameof(coordinate));
        TypesIndices = types.Select(t => new EditorTypes { Index = GridItemStorage.GetIndexByType(t), Type = t }).ToList();
    }

    public BubbleEditorVo(string coordinate, GridItemType type) : this(coordinate, new[] { type }) { }

    public string Coordinate { get; }
    public List<EditorTypes> TypesIndices { get; }
}

/// <summary>
/// The level being edited. Its file path lives in the preferences, so the editor reopens the same file when it
/// comes back; everything else lives as long as the editor scene.
/// </summary>
public sealed class BubbleEditorModel
{
    private readonly IPreferences _prefs;

    public BubbleEditorModel(IPreferences prefs) => _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));

    /// <summary>None when the loaded level had none; the queue then has no buckets.</summary>
    public List<BucketVo>? Buckets { get; set; }
    public List<BubbleEditorVo> EditorBubbles { get; set; } = new();
    public List<ILevelGoalVO> Goals { get; set; } = new();
    public List<ILevelFailConditionPayload> FailConditions { get; set; } = new();
    /// <summary>The grid's cells by grid id, filled when the grid is built.</summary>
    public Dictionary<string, GridItem> GridItems { get; } = new();
    /// <summary>The palette's item; none is erasing.</summary>
    public GridItemType? SelectedPanelGridItem { get; set; }
    /// <summary>The cell clicked last, which the placement rules judge.</summary>
    public string? LastSelectedCoordinate { get; set; }
    public string? Id { get; set; }
    public string? Version { get; set; }
    public string? Revision { get; set; }
    public int ShotsCount { get; set; }
    public string? CharacterId { get; set; }
    public ZezCharacterProgressionConfig? ZezCharacterProgressionConfig { get; set; }

    public event Action<string>? LevelConfigFilePathChanged;

    /// <summary>The editor's current file; empty when the level has none yet.</summary>
    public string LevelConfigFilePath
    {
        get => _prefs.GetString(BubbleEditorConst.LastOpenedFilePathPlayerPrefsKey);
        set
        {
            var path = value ?? "";
            _prefs.SetString(BubbleEditorConst.LastOpenedFilePathPlayerPrefsKey, path);
            LevelConfigFilePathChanged?.Invoke(path);
        }
    }

    /// <summary>The cell with this grid id, if any.</summary>
    public BubbleEditorVo? Find(string coordinate) => EditorBubbles.Find(b => b.Coordinate == coordinate);

    /// <summary>Removes every placed item and every image the grid shows of them.</summary>
    public void ClearBubbles()
    {
        EditorBubbles.Clear();
        foreach (var cell in GridItems.Values) cell.Clear();
    }

    public void Clear()
    {
        Id = Version = Revision = null;
        ShotsCount = 0;
        EditorBubbles = new List<BubbleEditorVo>();
        Goals.Clear();
        FailConditions.Clear();
        LevelConfigFilePath = "";
        CharacterId = null;
        ZezCharacterProgressionConfig = null;
    }
}

/// <summary>
/// Which layer keys the grid shows and which cells hold an image of each, so a layer can be hidden or erased.
/// </summary>
public sealed class BubbleEditorLayerModel : IDisposable
{
    public Dictionary<int, List<string>> LayersStorage { get; } = new();
    public int SelectedLayer { get; set; }
    /// <summary>Layers above the plain bubbles drawn see-through, to find what lies under ice or a box.</summary>
    public ObservableValue<bool> IsSemiTransparent { get; } = new(false);

    public event Action<int>? LayerAdded;
    public event Action<int>? LayerRemoved;
    public event Action<int>? LayerInteracted;

    public void AddItem(int key, string cell)
    {
        if (LayersStorage.TryGetValue(key, out var cells))
        {
            cells.Add(cell);
            LayerInteracted?.Invoke(key);
            return;
        }
        LayersStorage[key] = new List<string> { cell };
        LayerAdded?.Invoke(key);
    }

    public void RemoveItem(int key, string cell)
    {
        if (!LayersStorage.TryGetValue(key, out var cells)) return;
        cells.Remove(cell);
        if (cells.Count > 0) return;
        LayersStorage.Remove(key);
        LayerRemoved?.Invoke(key);
    }

    public void Dispose()
    {
        SelectedLayer = 0;
        LayersStorage.Clear();
    }
}
