/*
 * Tests when ObservableValue tells its subscribers: at once with the current value, then on real
 * changes only. The other tests change the subscribers or the value while a notification is still
 * running.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class ObservableValueTests
{
    [Fact]
    public void Subscribe_DeliversCurrentAtOnce_ThenChangesOnly_UntilDisposed()
    {
        var value = new ObservableValue<int>(3);
        var seen = new List<int>();
        var subscription = value.Subscribe(seen.Add);
        value.Value = 3;
        value.Value = 4;
        value.Value = 4;
        value.Value = 5;
        subscription.Dispose();
        value.Value = 6;
        Assert.Equal([3, 4, 5], seen);
        Assert.Equal(0, value.SubscriberCount);
    }

    [Fact]
    public void SubscriberDisposingAnother_DuringNotification_StopsItAtOnce()
    {
        var value = new ObservableValue<string>("a");
        var seen = new List<string>();
        IDisposable? second = null;
        value.Subscribe(v => { if (v == "b") second!.Dispose(); });
        second = value.Subscribe(v => seen.Add(v));
        // The first subscriber is told first and disposes the second, which must then miss "b"
        // although it was subscribed when the change began.
        value.Value = "b";
        Assert.Equal(["a"], seen);
    }

    [Fact]
    public void SubscriberSettingTheValue_LeavesEveryoneOnTheNewest()
    {
        var value = new ObservableValue<int>();
        // The nested set delivers 2 to the later subscriber; the outer round must then drop its
        // outdated 1, or the list would end as 0, 2, 1.
        value.Subscribe(v => { if (v == 1) value.Value = 2; });
        var seen = new List<int>();
        value.Subscribe(seen.Add);
        value.Value = 1;
        Assert.Equal([0, 2], seen);
        Assert.Equal(2, value.Value);
    }
}
