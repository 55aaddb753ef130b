using Bubbles.DevTools.Debug;
using Engine.Container;
using Engine.Logging;
using Engine.Story;

namespace Bubbles.DevTools.Story;

/// <summary>
/// What the development scripts keep for the whole run (not saved): the mode as last switched, which every lobby's
/// controller starts from, and the master-provider switch the mode turned off.
/// </summary>
public sealed class DevelopmentStoryScriptsSession
{
    public bool EnabledOnCreation { get; set; }
    public bool? RememberedMasterProvider { get; set; }
}

/// <summary>
/// Plays the lobby's stories from a folder of the writer's own: the folder is picked in the file browser, its script
/// files are copied flat into the working folder, the engine is pointed at that copy alone and the lobby reloads.
/// Switching back gives the engine its packaged scripts again.
/// </summary>
public sealed class DevelopmentStoryScriptsController : IInitializable, IDisposable
{
    private readonly StoryEngine _engine;
    private readonly DevelopmentStoryScriptsSession _session;
    private readonly DevelopmentStoryScriptsFolder _folder;
    private readonly ISceneReloader _reloader;
    private readonly IFileBrowser? _browser;
    private readonly FileBrowserModel? _browserModel;
    private CancellationTokenSource? _lifetime;
    private bool _hooked;

    public DevelopmentStoryScriptsController(StoryEngine engine, DevelopmentStoryScriptsSession session, DevelopmentStoryScriptsFolder folder,
        ISceneReloader reloader, [InjectOptional] IFileBrowser? browser = null, [InjectOptional] FileBrowserModel? browserModel = null)
    {
        _engine = engine;
        _session = session;
        _folder = folder;
        _reloader = reloader;
        _browser = browser;
        _browserModel = browserModel;
        DevelopmentScriptsEnabledValue = session.EnabledOnCreation;
    }

    public event Action? WorkingDirectorySelected;

    private bool DevelopmentScriptsEnabledValue { get; set; }

    public DevelopmentStoryScriptsFolder Folder => _folder;

    /// <summary>A source folder is known and the engine reads local files from the copy.</summary>
    public bool IsWorkingDirectorySelected =>
        _engine.IsInitialized && _engine.Scripts.LocalRootPath.Length > 0 && _folder.OriginScriptsFolderPath.Length > 0;

    /// <summary>
    /// The mode. Switching on copies first: a refused copy (no source, a name clash, a missing folder) leaves the
    /// mode, the copy and the lobby as they were. Either switch reloads the lobby.
    /// </summary>
    public bool DevelopmentScriptsEnabled
    {
        get => DevelopmentScriptsEnabledValue;
        set
        {
            if (value == DevelopmentScriptsEnabledValue) return;
            if (_engine.Scripts.LocalRootPath.Length == 0)
            {
                Log.Warning($"{nameof(DevelopmentStoryScriptsController)}: Could not enable. Path to working directory is not specified");
                return;
            }
            if (value && !_folder.Copy().Succeeded) return;
            _session.EnabledOnCreation = value;
            DevelopmentScriptsEnabledValue = value;
            Log.Info($"{nameof(DevelopmentStoryScriptsController)}: mode switched, enabled=\"{value}\"");
            ApplyToEngine();
            Reload();
        }
    }

    public void Initialize()
    {
        _lifetime = new CancellationTokenSource();
        // The engine starts once per run; a later lobby finds it running and is set up at once.
        if (_engine.IsInitialized) ApplyToEngine();
        else
        {
            _engine.InitializationProgress += OnEngineInitializing;
            _hooked = true;
        }
    }

    public void Dispose()
    {
        if (_hooked) _engine.InitializationProgress -= OnEngineInitializing;
        _hooked = false;
        var lifetime = _lifetime;
        _lifetime = null;
        if (lifetime == null) return;
        lifetime.Cancel();
        lifetime.Dispose();
    }

    /// <summary>Copies again and reloads the lobby, while the mode is on.</summary>
    public void ReloadScripts()
    {
        if (!DevelopmentScriptsEnabledValue) return;
        if (!_folder.Copy().Succeeded) return;
        Reload();
    }

    public void OpenScriptsFolderSelector()
    {
        if (_browser == null)
        {
            Log.Error($"{nameof(DevelopmentStoryScriptsController)}: no file browser in this scene");
            return;
        }
        if (_browserModel?.Opened == true)
        {
            Log.Warning($"{nameof(DevelopmentStoryScriptsController)}: Can't open FileBrowser. It is already opened");
            return;
        }
        _ = PickAsync(_lifetime?.Token ?? CancellationToken.None);
    }

    private async Task PickAsync(CancellationToken token)
    {
        FileBrowserResult result;
        try
        {
            var start = _folder.OriginScriptsFolderPath;
            result = await _browser!.WaitForFolderDialogAsync(Directory.Exists(start) ? start : "").WaitAsync(token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (token.IsCancellationRequested || !result.Success || result.Result.Count == 0) return;
        var picked = result.Result[0];
        var problem = _folder.CheckSource(picked);
        if (problem != null)
        {
            Log.Error($"{nameof(DevelopmentStoryScriptsController)}: folder refused, {problem}");
            return;
        }
        try { _folder.OriginScriptsFolderPath = picked; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{nameof(DevelopmentStoryScriptsController)}: can't remember the folder, error=\"{e.Message}\"");
            return;
        }
        _engine.Scripts.LocalRootPath = _folder.CopyFolder;
        Log.Info($"{nameof(DevelopmentStoryScriptsController)}: folder picked, source=\"{picked}\"");
        WorkingDirectorySelected?.Invoke();
    }

    private void OnEngineInitializing(float progress)
    {
        _engine.InitializationProgress -= OnEngineInitializing;
        _hooked = false;
        ApplyToEngine();
    }

    /// <summary>Points the engine at the copy alone while the mode is on, and gives the packaged scripts back when it is off.</summary>
    private void ApplyToEngine()
    {
        var scripts = _engine.Scripts;
        scripts.LocalRootPath = _folder.CopyFolder;
        if (DevelopmentScriptsEnabledValue)
        {
            _session.RememberedMasterProvider ??= scripts.MasterProviderEnabled;
            scripts.MasterProviderEnabled = false;
            scripts.LoaderConfiguration = ScriptLoaderConfiguration.LocalOnly;
        }
        else if (_session.RememberedMasterProvider is { } master)
        {
            scripts.MasterProviderEnabled = master;
            scripts.LoaderConfiguration = ScriptLoaderConfiguration.Default;
            _session.RememberedMasterProvider = null;
        }
        scripts.UnloadAll();
    }

    private void Reload()
    {
        _engine.Scripts.UnloadAll();
        _reloader.ReloadScene();
    }
}
