using Engine.Story;

namespace Bubbles.Vistas.Story;

/// <summary>
/// The scripts the game ships, then those of the downloaded seasons: a package's ".story" files, each read only after
/// its catalogue check. A shipped script keeps its name; a package cannot replace it.
/// </summary>
public sealed class SeasonScriptProvider : IRefreshableScriptProvider
{
    private readonly IScriptProvider _shipped;
    private readonly SeasonPackageStore _packages;

    public SeasonScriptProvider(IScriptProvider shipped, SeasonPackageStore packages)
    {
        _shipped = shipped;
        _packages = packages;
    }

    public IEnumerable<string> Names => _shipped.Names.Concat(PackageScripts().Select(p => p.Name)).Distinct(StringComparer.Ordinal);

    public bool TryRead(string name, out string source, out string? path)
    {
        if (_shipped.TryRead(name, out source, out path)) return true;
        foreach (var (scriptName, entryPath) in PackageScripts())
        {
            if (scriptName != name) continue;
            var text = _packages.TryReadText(entryPath);
            if (text == null) break;
            source = text;
            path = Path.Combine(_packages.Root, entryPath);
            return true;
        }
        source = "";
        path = null;
        return false;
    }

    public void Refresh()
    {
        if (_shipped is IRefreshableScriptProvider refreshable) refreshable.Refresh();
    }

    private IEnumerable<(string Name, string Path)> PackageScripts() =>
        _packages.AllEntries()
            .Where(e => e.Path.EndsWith(ScriptSyntax.FileExtension, StringComparison.Ordinal))
            .Select(e => (System.IO.Path.GetFileNameWithoutExtension(e.Path), e.Path))
            .Where(p => ScriptNames.IsValid(p.Item1))
            .DistinctBy(p => p.Item1, StringComparer.Ordinal);
}
