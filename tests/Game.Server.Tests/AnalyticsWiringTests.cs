/*
 * Builds a headless host from the installers for the session, the player, the analytics pipeline
 * and the server connection, and checks what comes out of them together. The container must give
 * the event destinations in a fixed order. Then an analytics signal, a log signal and a logged
 * error are sent, and frames are run until the server has stored all three. The host is disposed
 * before the server stops, since it lives inside the try block.
 */
using System.Text.Json;
using Bubbles.Analytics;
using Bubbles.App;
using Bubbles.Player;
using Engine.Container;
using Engine.Prefs;
using Engine.Signals;
using Engine.Hosting;

namespace Bubbles.Server.Tests;

/// <summary>The pipeline as the project container composes it: destinations in their order, both signals reaching the server.</summary>
public sealed class AnalyticsWiringTests
{
    private static T Off<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    private sealed class Bind(Action<DiContainer> bind) : Installer
    {
        public override void InstallBindings(DiContainer container) => bind(container);
    }

    private static void Stop(GameServerHost server) => Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();

    [Fact]
    public void TheComposedPipeline_CallsItsDestinationsInOrder_AndBothSignalsReachTheLogEndpoint()
    {
        using var dir = new TempDir();
        var server = Off(() => TestServer.StartAsync(dir.Path));
        try
        {
            var session = new AnalyticsSession(dir.Combine("data"), "1.0.0", isDebug: false);
            using var host = new EngineHost(EnginePlatform.Headless(), new Installer[]
            {
                new Bind(c => c.BindInstance<IAnalyticsSession>(session)),
                new Bind(c => new PlayerInstaller(new PersistantLivesConfig()).InstallBindings(c)),
                new AnalyticsPipelineInstaller(),
                new ServerSessionInstaller(new ServerSessionSettings(server.Url, new MemoryCredentialStore())),
            });
            host.Project.Initialize();
            var container = host.Project.Container;
            var draw = new Engine.Rendering.DrawList();
            // Runs frames until the condition holds, for 30 seconds at most. Running out of time
            // does not fail here; the comparison that follows does, and shows what had arrived.
            void Until(Func<bool> done)
            {
                var watch = System.Diagnostics.Stopwatch.StartNew();
                while (!done() && watch.ElapsedMilliseconds < 30_000)
                {
                    host.Frame(1 / 60f, draw);
                    Thread.Sleep(1);
                }
            }
            {
                Assert.Equal(new[] { typeof(LogEndpointEventTracker), typeof(AnalyticsSdkEventTracker), typeof(AttributionService) },
                    container.ResolveAll<IAnalyticsEventTracker>().Select(t => t.GetType()));

                var bus = container.Resolve<SignalBus>();
                bus.Fire(new SendAnalyticsSignal(AnalyticsEvent.SceneLoaded, new AnalyticsEventParametersBuilder().SetSceneName("Lobby")));
                bus.Fire(new SendServerLogSignal(ServerLogType.ClientLog, "Task manually activated"));
                // No signal is fired for this one: the error log itself has to end up as a
                // client_error record.
                Engine.Logging.Log.Error("AnalyticsWiringTests: a logged error reaches the server");
                string[] mine = ["SceneLoaded", "Task manually activated", "AnalyticsWiringTests: a logged error reaches the server"];
                // Records with other messages are ignored, and sorting by log_type makes the
                // result independent of the order of arrival. The number is the count of top-level
                // members in the record.
                List<(string?, string?, int)> Stored() => Off(() => server.Store.GetLogRecordsAsync())
                    .Select(r => JsonDocument.Parse(r.Body).RootElement)
                    .Select(e => (e.GetProperty("log_type").GetString(), e.GetProperty("message").GetString(), e.EnumerateObject().Count()))
                    .Where(m => mine.Contains(m.Item2))
                    .OrderBy(m => m.Item1)
                    .ToList();
                Until(() => Stored().Count >= 3);

                // The counts add up from the parts of a record. The event has scene_name's one
                // sender key, 3 leading members, 10 user and session members and 14 build members:
                // 28. The log has 2 + 7 + 14 = 23, and the error has three error keys more: 26.
                Assert.Equal(new (string?, string?, int)[]
                {
                    ("bi", "SceneLoaded", 28), ("client_error", mine[2], 26), ("client_log", "Task manually activated", 23),
                }, Stored());
            }
        }
        finally
        {
            Stop(server);
        }
    }
}
