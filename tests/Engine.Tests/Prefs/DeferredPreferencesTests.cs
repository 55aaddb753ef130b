/*
 * Checks that making a DeferredPreferences does not wait for its loader, that a read does, and
 * that writes and deletes go through to the store the loader returned. A ManualResetEventSlim
 * holds the loader back, so the test decides when loading may end. A loader that throws hands its
 * exception to the calls that need the store.
 */
using Engine.Prefs;

namespace Engine.Tests.Prefs;

public class DeferredPreferencesTests
{
    [Fact]
    public async Task The_preferences_load_on_a_worker_and_the_first_use_waits_for_them()
    {
        using var release = new ManualResetEventSlim();
        var real = new MemoryPreferences();
        real.SetInt("Level", 3);
        // Made at once although the load is held up: a load in place would block here until the release.
        var prefs = new DeferredPreferences(() =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            return real;
        });

        var reading = Task.Run(() => prefs.GetInt("Level"));
        // A read that has not started yet also counts as incomplete, so a slow machine cannot fail
        // this check.
        await Task.Delay(50);
        Assert.False(reading.IsCompleted);
        release.Set();
        Assert.Equal(3, await reading);

        prefs.SetString("Name", "Ada");
        prefs.DeleteKey("Level");
        Assert.Equal("Ada", real.GetString("Name"));
        Assert.False(real.HasKey("Level"));
        Assert.Same(real, prefs.Loaded);
    }

    [Fact]
    public void A_failed_load_fails_the_uses_as_it_would_have_in_place()
    {
        var prefs = new DeferredPreferences(() => throw new UnauthorizedAccessException("preferences.json"));
        Assert.Throws<UnauthorizedAccessException>(() => prefs.HasKey("Level"));
        Assert.Throws<UnauthorizedAccessException>(() => prefs.Save());
    }
}
