using Engine.Logging;

namespace Engine.Rendering;

/// <summary>
/// Ordered sorting layers: a renderer on a later layer draws over every renderer on an earlier one. "Default" is
/// always present (first unless placed elsewhere). Unknown names sort as "Default", with one warning per name.
/// </summary>
public sealed class SortingLayers
{
    public const string DefaultLayer = "Default";

    // Replaced whole on a change, so a reader on another host's thread never sees one half-built.
    private Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private string[] _names = Array.Empty<string>();

    /// <summary>The game's layers; configured once at start (again with the same names by every host: no change).</summary>
    public static SortingLayers Default { get; } = new();

    public SortingLayers(params string[] names) => Configure(names);

    public IReadOnlyList<string> Names => _names;
    /// <summary>Changes on every <see cref="Configure"/>, so renderers know their cached index is stale.</summary>
    public int Version { get; private set; }

    public void Configure(params string[] names)
    {
        var list = new List<string>(names.Length + 1);
        if (Array.IndexOf(names, DefaultLayer) < 0) list.Add(DefaultLayer);
        list.AddRange(names);
        if (list.SequenceEqual(_names)) return;
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < list.Count; i++)
            if (!index.TryAdd(list[i], i)) throw new ArgumentException($"SortingLayers: duplicate layer name=\"{list[i]}\"", nameof(names));
        _names = list.ToArray();
        _index = index;
        lock (_warned) _warned.Clear();
        Version++;
    }

    /// <summary>The layer's position, or -1 when unknown.</summary>
    public int IndexOf(string name) => _index.TryGetValue(name, out var i) ? i : -1;

    internal int Resolve(string name)
    {
        if (_index.TryGetValue(name, out var i)) return i;
        bool first;
        lock (_warned) first = _warned.Add(name);
        if (first) Log.Warning($"SortingLayers: unknown layer, drawn as Default name=\"{name}\"");
        return _index.TryGetValue(DefaultLayer, out var d) ? d : 0;
    }
}

/// <summary>A sorting layer name with its index cached against a <see cref="SortingLayers"/> version.</summary>
internal struct SortingLayerSlot
{
    private string _name;
    private SortingLayers? _layers;
    private int _version;
    private int _index;

    public SortingLayerSlot() => _name = SortingLayers.DefaultLayer;

    public string Name
    {
        readonly get => _name;
        set
        {
            _name = value ?? SortingLayers.DefaultLayer;
            _layers = null;
        }
    }

    public int IndexIn(SortingLayers layers)
    {
        if (_layers != layers || _version != layers.Version)
        {
            _index = layers.Resolve(_name);
            _layers = layers;
            _version = layers.Version;
        }
        return _index;
    }
}
