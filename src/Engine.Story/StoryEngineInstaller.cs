using Engine.Container;
using Engine.Tasks;

namespace Engine.Story;

/// <summary>
/// Binds one story engine for the whole run in the project container, with its main services by type. Without
/// packaged scripts in the options, the packaged scripts are the files under "content/story" next to the executable.
/// </summary>
public sealed class StoryEngineInstaller(StoryEngineOptions? options = null) : Installer
{
    public const string PackagedScriptsFolder = "content/story";

    public override void InstallBindings(DiContainer container)
    {
        container.Bind<StoryEngine>().FromMethod(c =>
        {
            var o = options ?? new StoryEngineOptions();
            return new StoryEngine(o with
            {
                // A composition without a frame scheduler of its own (a test) runs on the current thread's.
                Scheduler = o.Scheduler ?? c.TryResolve<FrameScheduler>(),
                PackagedScripts = o.PackagedScripts ?? new FolderScriptProvider(Path.Combine(AppContext.BaseDirectory, PackagedScriptsFolder)),
            });
        }).AsSingle();
        container.Bind<StoryPlayer>().FromMethod(c => c.Resolve<StoryEngine>().Player).AsSingle();
        container.Bind<ScriptManager>().FromMethod(c => c.Resolve<StoryEngine>().Scripts).AsSingle();
        container.Bind<CustomVariables>().FromMethod(c => c.Resolve<StoryEngine>().Variables).AsSingle();
        container.Bind<StoryActors>().FromMethod(c => c.Resolve<StoryEngine>().Actors).AsSingle();
        container.Bind<StoryCameraService>().FromMethod(c => c.Resolve<StoryEngine>().Services.Camera).AsSingle();
    }
}
