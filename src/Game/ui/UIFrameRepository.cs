using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.UI;

/// <summary>
/// The screens alive in the UI frame, by template name. Lives as long as the app; each scene's registrar adds its
/// screens when the scene's container starts and removes and destroys them when it is discarded. The only code that
/// registers a screen with the frame, and only under an id of <see cref="ScreenIds"/>.
/// </summary>
public sealed class UIFrameRepository
{
    private readonly Dictionary<string, SceneObject> _registeredScreens = new(StringComparer.Ordinal);
    private readonly UIFrame _uiFrame;

    public UIFrameRepository(UIFrame uiFrame) => _uiFrame = uiFrame ?? throw new ArgumentNullException(nameof(uiFrame));

    public bool IsRegistered(string id) => _registeredScreens.TryGetValue(id, out var o) && SceneObject.Exists(o);

    /// <summary>
    /// Creates each template through <paramref name="creator"/> and registers it under the template's name; a name
    /// already alive fails, and so does one that is not in <see cref="ScreenIds"/>.
    /// </summary>
    public void RegisterScreens(IReadOnlyList<Template> templates, IObjectInjector creator)
    {
        // Analytics, logs and openers name screens by these ids: a screen under another name is refused before any is made.
        foreach (var template in templates)
            if (!ScreenIds.IsKnown(template.Name))
                throw new ArgumentException($"UIFrameRepository: the screen's id is not in ScreenIds id=\"{template.Name}\"", nameof(templates));
        foreach (var template in templates)
        {
            var id = template.Name;
            if (_registeredScreens.TryGetValue(id, out var known))
            {
                // A screen destroyed elsewhere must not block the next load of its scene.
                if (SceneObject.Exists(known)) throw new ArgumentException($"UIFrameRepository: screen already registered id=\"{id}\"", nameof(templates));
                Log.Warning($"UIFrameRepository: a registered screen was destroyed elsewhere, registering it again id=\"{id}\"");
                _registeredScreens.Remove(id);
            }
            var instance = template.Instantiate(null, creator);
            var controller = instance.GetComponent<UIScreenController>();
            if (controller == null)
            {
                SceneObject.Destroy(instance);
                throw new InvalidOperationException($"UIFrameRepository: the template has no screen controller id=\"{id}\"");
            }
            try { _uiFrame.RegisterScreen(id, controller, instance.Transform); }
            catch
            {
                SceneObject.Destroy(instance);
                throw;
            }
            instance.SetActive(false);
            _registeredScreens.Add(id, instance);
        }
    }

    public void UnregisterScreens(IReadOnlyList<Template> templates)
    {
        foreach (var template in templates)
        {
            var id = template.Name;
            if (!_registeredScreens.TryGetValue(id, out var instance))
            {
                Log.Error("UIFrameRepository: Attempt to unregister non-registered screen '" + id + "'");
                continue;
            }
            _registeredScreens.Remove(id);
            if (!SceneObject.Exists(instance)) continue;
            var controller = instance.GetComponent<UIScreenController>();
            switch (controller)
            {
                case IWindowController: _uiFrame.UnregisterWindow(id, controller); break;
                case IPanelController: _uiFrame.UnregisterPanel(id, controller); break;
            }
            SceneObject.Destroy(instance);
        }
    }
}

/// <summary>Registers a scene's screens when its container starts and removes them when it is discarded.</summary>
public sealed class UIFrameScreensRegistrar : IInitializable, IDisposable
{
    private readonly IObjectInjector _instantiator;
    private readonly IReadOnlyList<Template> _screens;
    private readonly UIFrameRepository _uiFrameRepository;
    private bool _registered;

    public UIFrameScreensRegistrar(IReadOnlyList<Template> screens, UIFrameRepository uiFrameRepository, IObjectInjector instantiator)
    {
        _screens = screens;
        _uiFrameRepository = uiFrameRepository;
        _instantiator = instantiator;
    }

    public void Initialize()
    {
        _registered = true;
        _uiFrameRepository.RegisterScreens(_screens, _instantiator);
    }

    public void Dispose()
    {
        if (!_registered) return;
        _registered = false;
        _uiFrameRepository.UnregisterScreens(_screens);
    }
}

/// <summary>A scene installer listing the scene's screen templates.</summary>
public sealed class UIFrameScreensInstaller : Installer
{
    private readonly IReadOnlyList<Template> _screensToRegister;

    public UIFrameScreensInstaller(IReadOnlyList<Template> screensToRegister) => _screensToRegister = screensToRegister;

    public override void InstallBindings(DiContainer container) =>
        container.BindInterfacesAndSelfTo<UIFrameScreensRegistrar>().AsSingle().WithArguments(_screensToRegister);
}
