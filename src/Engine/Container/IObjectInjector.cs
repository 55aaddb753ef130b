namespace Engine.Container;

/// <summary>Injects an existing object: calls its Construct(...) methods with resolved arguments.</summary>
public interface IObjectInjector
{
    void Inject(object target);
    /// <summary>Injects with run-time arguments that take precedence over resolved ones, matched by type (nulls are skipped).</summary>
    void Inject(object target, params object?[] extraArguments);
}

/// <summary>The container of one loaded scene; disposing it disposes everything it owns.</summary>
public interface ISceneContainer : IDisposable
{
    string SceneName { get; }
    IObjectInjector Injector { get; }
    /// <summary>Runs the scene's initializable services (in execution order). Called once the scene's objects exist.</summary>
    void Initialize();
}

/// <summary>Builds the child container of a scene from the installers registered for that scene name.</summary>
public interface ISceneContainerFactory
{
    ISceneContainer Create(string sceneName);
}
