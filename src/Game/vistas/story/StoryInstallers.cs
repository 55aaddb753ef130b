using Engine.Container;
using Engine.Story;
using Engine.UI;

namespace Bubbles.Vistas.Story;

/// <summary>
/// The story's part of the lobby: the module's story windows, the script player, the engine's start step and the
/// A/B variable, the camera offset for the map, and the dialog skip button. The engine itself belongs to the project
/// (<see cref="StoryProjectInstaller"/>); a composition without it gets one of its own.
/// </summary>
public sealed class StoryInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        if (!container.HasBinding<StoryEngine>()) container.Install(new StoryProjectInstaller());
        // The module composed without a window layer (tests of its start-up) plays its stories behind no window.
        var windows = container.HasBinding<UIFrame>();
        if (windows)
        {
            container.BindInterfacesAndSelfTo<UIFrameVistasScreensRegistrar>().AsSingle().WithArguments(StoryScreenTemplates.All().Concat(TaskScreenTemplates.All()).ToList());
            container.BindExecutionOrder<UIFrameVistasScreensRegistrar>(VistasBindingsExecutionOrder.UIFrameVistasScreensRegistrar);
            container.Bind<IStoryWindowFrame>().To<UIFrameStoryWindowFrame>().AsSingle().IfNotBound();
        }
        else container.Bind<IStoryWindowFrame>().To<NoStoryWindows>().AsSingle().IfNotBound();
        if (!container.HasBinding<IStoryScriptPlayer>()) container.BindInterfacesAndSelfTo<StoryScriptPlayer>().AsSingle();
        container.BindInterfacesTo<StoryEngineController>().AsSingle();
        container.BindInterfacesTo<StoryVariablesController>().AsSingle();
        container.BindInterfacesAndSelfTo<StoryChoiceVariables>().AsSingle().NonLazy();
        container.BindInterfacesAndSelfTo<StoryCameraOffset>().AsSingle();
        container.BindInterfacesTo<StoryMapLink>().AsSingle();
        container.Install(new StoryWindowsInstaller());
        container.Install(new DialogsInstaller());
        container.Install(new NotificationInstaller());
        container.Bind<StoryCast>().FromMethod(_ => StoryCast.LoadOrEmpty(StoryCast.DefaultPath)).AsSingle().IfNotBound();
        container.BindInterfacesAndSelfTo<StoryContentChecker>().AsSingle().NonLazy();
        if (container.HasBinding<DevStoryRequest>()) container.BindInterfacesTo<DevStoryAutoPlay>().AsSingle().NonLazy();
    }
}

/// <summary>The dialog skip button: its configuration, the engine it watches, the button's maker and its logic.</summary>
public sealed class DialogsInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.BindInterfacesAndSelfTo<PlayerNameWindowController>().AsSingle();
        if (container.HasBinding<Player.IUserModel>()) container.BindInterfacesAndSelfTo<PlayerNameBridge>().AsSingle().NonLazy();
        if (!container.HasBinding<UIFrame>()) return;
        container.Bind<DialogSkipButtonConfig>().FromInstance(DialogSkipButtonConfig.CreateDefault()).IfNotBound();
        container.BindInterfacesTo<StoryEngineDialogs>().AsSingle();
        container.Bind<ISkipDialogButtonFactory>().To<StoryWindowSkipButtonFactory>().AsSingle().IfNotBound();
        container.BindInterfacesAndSelfTo<SkipDialogButtonPresenter>().AsSingle().NonLazy();
        container.BindExecutionOrder<SkipDialogButtonPresenter>(VistasBindingsExecutionOrder.SkipDialogButtonPresenter);
    }
}

/// <summary>
/// The windows scripts open by id: the stand-in window for the listed ids first, so that presenters bound later (the
/// lobby's) take over their ids.
/// </summary>
public sealed class StoryWindowsInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.Bind<StubStoryWindowConfig>().FromInstance(StubStoryWindowConfig.CreateDefault()).IfNotBound();
        container.BindInterfacesAndSelfTo<StubStoryWindowPresenter>().AsSingle();
        container.Bind<StoryWindowPresenterProvider>().AsSingle();
    }
}

/// <summary>The "New Task" toasts and what closes them.</summary>
public sealed class NotificationInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.BindInterfacesAndSelfTo<NotificationPresenter>().AsSingle();
        container.BindInterfacesAndSelfTo<ToastsPresenter>().AsSingle();
        container.BindInterfacesTo<ScriptPlayerToastsActivityController>().AsSingle().NonLazy();
    }
}

public sealed class NoStoryWindows : IStoryWindowFrame
{
    public bool Open(string windowId) => false;
    public void Close(string windowId, bool animate = true) { }
}
