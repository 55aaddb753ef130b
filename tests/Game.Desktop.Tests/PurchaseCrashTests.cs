using System.Diagnostics;
using System.Text.Json;
using Bubbles.Server.Storage;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// The real game buying coin packs by itself (<c>--dev --buy</c>), killed at random moments of the purchases, run after
/// run on one data folder. The coins always match the orders granted, and once a last run has settled what the
/// kills left pending, every order the server recorded as paid is granted exactly once.
/// </summary>
[Collection(FourthWindowCollection.Name)]
public sealed class PurchaseCrashTests
{
    private const int PackCoins = 1000;
    // A new player's sign-up gift.
    private const int StartCoins = 1000;
    private const int Purchases = 20;

    private readonly DisplayFixture _display;

    public PurchaseCrashTests(FourthDisplay display) => _display = TestDisplay.Use(display);

    [SkippableFact]
    public void KilledDuringPurchases_EveryPaidOrderIsGrantedExactlyOnce()
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        using var data = DataFolder.Create("bubbles-purchases-");
        data.WritePreferences($$"""{ "Init.TermsAndConditions.Agreed": { "int": 1 }, "Tutorials.Enabled": { "int": 0 } }""");
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var clock = Stopwatch.StartNew();
        var kills = 0;

        // The packs are bought from about a second after the start, a few tenths of a second each.
        while (Orders(data).Count < Purchases && kills < 20)
        {
            var killAfter = random.Next(1500, 4500);
            using (var game = GameRun.Start("--dev", "--hidden", "--buy", "6", "--frames", "100000", "--data-dir", data.Path))
            {
                Thread.Sleep(killAfter);
                game.Kill();
                game.WaitForExit(TimeSpan.FromSeconds(10));
            }
            kills++;
            var (coins, granted) = Granted(data);
            var context = $"kill=\"{kills}\", seed=\"{seed}\", killAfterMs=\"{killAfter}\"";
            // Coins and the record of their order reach the disk together, and only for an order the server made.
            Assert.True(granted.Count == granted.Distinct().Count(), $"an order was granted twice, {context}");
            // (A kill before the sign-up leaves no coins and nothing granted.)
            Assert.True(coins == StartCoins + PackCoins * granted.Count || (coins == 0 && granted.Count == 0),
                $"coins=\"{coins}\" for granted=\"{granted.Count}\", {context}");
            Assert.Empty(granted.Except(Orders(data).Select(o => o.OrderId)));
            Assert.Empty(Directory.GetFiles(data.Path, "preferences.json.corrupt-*"));
        }

        // A start without purchases delivers what the kills left between the server's answer and the grant.
        using (var last = GameRun.Start("--dev", "--hidden", "--frames", "240", "--data-dir", data.Path)) last.AssertFinishedCleanly(TimeSpan.FromSeconds(60));
        var orders = Orders(data);
        var (finalCoins, finalGranted) = Granted(data);
        Console.WriteLine($"purchase crash kills={kills} orders={orders.Count} seed={seed} seconds={clock.Elapsed.TotalSeconds:F1}");
        Assert.True(orders.Count >= Purchases, $"too few orders were made, orders=\"{orders.Count}\", seed=\"{seed}\"");
        Assert.Equal(orders.Select(o => o.OrderId).Order(), finalGranted.Order());
        Assert.Equal(StartCoins + PackCoins * orders.Count, finalCoins);
        Assert.All(orders, o => Assert.Equal(StoreOrder.Delivered, o.State));
        Assert.Equal(0, data.IntPreferences().GetValueOrDefault("Shop.PendingOrdersCount"));
        Assert.DoesNotContain("[Error]", data.Log.Text);
    }

    private static IReadOnlyList<StoreOrder> Orders(DataFolder data)
    {
        var path = Path.Combine(data.Path, "server", "server.db");
        if (!File.Exists(path)) return [];
        var store = SqliteGameStore.OpenAsync(path).GetAwaiter().GetResult();
        try { return store.GetOrdersAsync().GetAwaiter().GetResult(); }
        finally { store.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    private static (int Coins, List<string> Granted) Granted(DataFolder data)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(data.PreferencesFile));
        var root = doc.RootElement;
        int Int(string key) => root.TryGetProperty(key, out var v) && v.TryGetProperty("int", out var i) ? i.GetInt32() : 0;
        var granted = new List<string>();
        for (var i = 0; i < Int("Shop.GrantedOrdersCount"); i++)
            granted.Add(root.GetProperty("Shop.GrantedOrders" + i).GetProperty("string").GetString()!);
        return (Int("UserCoins"), granted);
    }
}
