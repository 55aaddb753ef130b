/*
 * Measures one headless frame, and one pointer query, on a host that Setup builds once for the
 * run. Frames is the only path that advances it, and Setup uses it to run 60 frames before and 60
 * after opening the popup, so measured frames do not include the opening.
 */
using BenchmarkDotNet.Attributes;
using Bubbles.App;
using Bubbles.DevTools;
using Bubbles.Toolkit;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;

namespace Bubbles.Bench;

/// <summary>One frame of the windows showcase with its popup open: layout, drawing into the list and the pointer's raycast.</summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    private EngineHost _host = null!;
    private ScriptedInputDevice _device = null!;
    private readonly DrawList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        _device = new ScriptedInputDevice();
        _host = GameComposition.CreateHost(EnginePlatform.Headless(_device), isDevBuild: true);
        _host.Start(WindowsShowcaseScene.SceneName);
        Frames(60);
        _host.Project.Container.Resolve<Engine.UI.UIFrame>().OpenWindow(ScreenIds.SamplePopup);
        Frames(60);
        // The point PointerOverUi asks about.
        _device.MoveTo(new System.Numerics.Vector2(360, 640));
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _device.BeginFrame();
            _host.Frame(1f / 60f, _list);
        }
    }

    [Benchmark]
    public int Frame()
    {
        Frames(1);
        // Returning the count gives BenchmarkDotNet a result to consume, so the work cannot be
        // dropped as dead code.
        return _list.Count;
    }

    [Benchmark]
    public bool PointerOverUi() => _host.Project.Container.Resolve<Engine.UI.UIEventSystem>().IsPointerOverBlockingElement(new System.Numerics.Vector2(360, 640));
}
