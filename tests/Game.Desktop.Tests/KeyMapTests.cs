/*
 * Checks RaylibInput.ToRaylib from two sides. The walk over the whole enum shows that each code
 * but None has a raylib key of its own, yet it would still pass if two keys were swapped. The
 * table catches that for the pairs it lists.
 */
using Engine.Input;
using Engine.RaylibBackend;
using Raylib_cs;

namespace Bubbles.Desktop.Tests;

public sealed class KeyMapTests
{
    [Fact]
    public void EveryEngineKey_MapsToItsOwnRaylibKey()
    {
        // Keyed by the raylib key, so a second code that lands on the same key fails TryAdd and
        // the message can name both codes.
        var seen = new Dictionary<KeyboardKey, KeyCode>();
        foreach (var code in Enum.GetValues<KeyCode>())
        {
            if (code == KeyCode.None) continue;
            var key = RaylibInput.ToRaylib(code);
            Assert.True(key != KeyboardKey.Null, $"no raylib key for code=\"{code}\"");
            Assert.True(seen.TryAdd(key, code), $"code=\"{code}\" and code=\"{seen.GetValueOrDefault(key)}\" share key=\"{key}\"");
        }
        Assert.Equal(KeyboardKey.Null, RaylibInput.ToRaylib(KeyCode.None));
        // A number cast to the enum without being a key must give Null too, not an exception.
        Assert.Equal(KeyboardKey.Null, RaylibInput.ToRaylib((KeyCode)9999));
    }

    [Theory]
    [InlineData(KeyCode.A, KeyboardKey.A)]
    [InlineData(KeyCode.T, KeyboardKey.T)]
    [InlineData(KeyCode.Alpha0, KeyboardKey.Zero)]
    [InlineData(KeyCode.Alpha9, KeyboardKey.Nine)]
    [InlineData(KeyCode.Return, KeyboardKey.Enter)]
    [InlineData(KeyCode.Space, KeyboardKey.Space)]
    [InlineData(KeyCode.F12, KeyboardKey.F12)]
    [InlineData(KeyCode.LeftControl, KeyboardKey.LeftControl)]
    [InlineData(KeyCode.RightControl, KeyboardKey.RightControl)]
    [InlineData(KeyCode.LeftCommand, KeyboardKey.LeftSuper)]
    [InlineData(KeyCode.RightCommand, KeyboardKey.RightSuper)]
    [InlineData(KeyCode.UpArrow, KeyboardKey.Up)]
    [InlineData(KeyCode.LeftArrow, KeyboardKey.Left)]
    public void KeyCodes_MeanTheSameKeyOnRaylib(KeyCode code, KeyboardKey key) => Assert.Equal(key, RaylibInput.ToRaylib(code));
}
