namespace Bubbles.Player;

/// <summary>
/// An analytics event raised by the player's models: the event's name ("GoodsEarned", "GoodsSpent", "UserMessage")
/// and its parameters in the order they were added, values already in their sent form. The analytics pipeline
/// subscribes to it; nobody has to.
/// </summary>
public sealed record PlayerAnalyticsSignal(string EventName, IReadOnlyList<KeyValuePair<string, object>> Parameters)
{
    public const string GoodsEarned = "GoodsEarned";
    public const string GoodsSpent = "GoodsSpent";
    public const string UserMessage = "UserMessage";

    public object? this[string key]
    {
        get
        {
            foreach (var (k, v) in Parameters)
                if (k == key) return v;
            return null;
        }
    }

    /// <summary>"CurrencyConvert" becomes "currency_convert".</summary>
    public static string Snake(string memberName)
    {
        var b = new System.Text.StringBuilder(memberName.Length + 4);
        for (var i = 0; i < memberName.Length; i++)
        {
            var c = memberName[i];
            if (char.IsUpper(c))
            {
                if (i > 0) b.Append('_');
                b.Append(char.ToLowerInvariant(c));
            }
            else b.Append(c);
        }
        return b.ToString();
    }
}

public static class PlayerAnalyticsSignalExtensions
{
    /// <summary>Fires the event when the project declared it; models built without a bus or a declaration stay silent.</summary>
    public static void SendAnalytics(this Engine.Signals.SignalBus? bus, PlayerAnalyticsSignal signal)
    {
        if (bus != null && bus.IsDeclared<PlayerAnalyticsSignal>()) bus.Fire(signal);
    }
}
