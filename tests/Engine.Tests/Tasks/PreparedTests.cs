/*
 * Checks Prepared, which makes a value on a worker after Start and hands it to the first Take. A
 * later Take, or one after a failure, calls the factory again.
 */
using Engine.Tasks;

namespace Engine.Tests.Tasks;

public class PreparedTests
{
    [Fact]
    public void The_first_taker_gets_the_prepared_value_and_later_takers_a_fresh_one()
    {
        var made = 0;
        var prepared = new Prepared<object>(() => { Interlocked.Increment(ref made); return new object(); });
        prepared.Start();
        // The second Start must not make another value: the count of 2 is one prepared value plus
        // one for the second Take.
        prepared.Start();
        var first = prepared.Take();
        var second = prepared.Take();

        Assert.NotSame(first, second);
        Assert.Equal(2, made);
    }

    [Fact]
    public async Task A_take_waits_for_a_value_still_being_made()
    {
        using var release = new ManualResetEventSlim();
        // The time limit keeps the worker from blocking forever if the test fails before it sets
        // the event.
        var prepared = new Prepared<int>(() => { release.Wait(TimeSpan.FromSeconds(10)); return 42; });
        prepared.Start();
        var taking = Task.Run(prepared.Take);
        await Task.Delay(20);
        Assert.False(taking.IsCompleted);
        release.Set();
        Assert.Equal(42, await taking);
    }

    [Fact]
    public void A_failure_on_the_worker_reaches_the_taker_and_the_next_take_tries_again()
    {
        var calls = 0;
        var prepared = new Prepared<string>(() => ++calls == 1 ? throw new InvalidDataException("broken") : "ok");
        prepared.Start();

        Assert.Throws<InvalidDataException>(prepared.Take);
        Assert.Equal("ok", prepared.Take());
    }
}
