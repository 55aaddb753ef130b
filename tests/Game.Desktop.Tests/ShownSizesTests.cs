using Engine.RaylibBackend;
using Engine.Rendering;

namespace Bubbles.Desktop.Tests;

public sealed class ShownSizesTests
{
    private sealed class Cache
    {
        public readonly ShownSizes<string> Sizes;
        public readonly List<string> Made = new();
        public readonly List<string> Unloaded = new();
        public bool Fails;

        public Cache(int maxTextures = 8, long maxBytes = 1 << 20) => Sizes = new ShownSizes<string>(maxTextures, maxBytes);

        /// <summary>One drawn frame: the places its list draws, then the promotion; answers which had their texture.</summary>
        public bool[] Frame(long frame, params ShownSizes<string>.Place[] places)
        {
            var had = places.Select(k => Sizes.Touch(k, frame)).ToArray();
            Sizes.Promote(frame, (k, e) =>
            {
                if (Fails) return false;
                e.Texture = $"{k.Sprite.Name}@{k.Width}x{k.Height}";
                Made.Add(e.Texture);
                return true;
            }, Unloaded.Add);
            return had;
        }
    }

    private static readonly Sprite Bubble = new("bubble", 128, 128);
    private static readonly Sprite Star = new("star", 64, 64);

    /// <summary>The sprite at a size, held still at (x, y).</summary>
    private static ShownSizes<string>.Place K(Sprite s, int w, int h = -1, float x = 10.5f, float y = 20.25f) => new(new(s, w, h < 0 ? w : h), x, y);

    [Fact]
    public void ASpriteHeldStill_EarnsItsSizeOneTexture_SharedByEveryPlaceAndKept()
    {
        var cache = new Cache();
        // Drawn many times in one frame still counts as one frame.
        cache.Frame(1, K(Bubble, 45), K(Bubble, 45), K(Bubble, 45));
        cache.Frame(2, K(Bubble, 45));
        Assert.Empty(cache.Made);
        cache.Frame(3, K(Bubble, 45));
        Assert.Equal(["bubble@45x45"], cache.Made);
        Assert.Equal([K(Bubble, 45)], cache.Sizes.Earned);
        // Another bubble of that size held still elsewhere takes the same texture.
        for (var f = 4; f <= 6; f++) cache.Frame(f, K(Bubble, 45), K(Bubble, 45, x: 80f));
        Assert.Equal([K(Bubble, 45, x: 80f)], cache.Sizes.Earned);
        Assert.Equal(["bubble@45x45"], cache.Made);
        Assert.Equal(1, cache.Sizes.Count);
        // From the next frame on it draws with it, and it is not made again.
        for (var f = 7; f < 40; f++) Assert.True(cache.Frame(f, K(Bubble, 45), K(Star, 20))[0]);
        Assert.True(cache.Frame(40, K(Bubble, 45))[0]);
        Assert.Equal(["bubble@45x45", "star@20x20"], cache.Made);
        Assert.Empty(cache.Sizes.Earned);
        Assert.Equal(45 * 45 * 4 + 20 * 20 * 4, cache.Sizes.Bytes);
    }

    [Fact]
    public void SizesMetInPassing_AndMovingSprites_MakeNoTexture()
    {
        var cache = new Cache();
        // A pop's scale tween: a new size every frame, a bubble growing in beside it, and one in flight.
        for (var f = 1; f <= 30; f++) cache.Frame(f, K(Bubble, 40 + f), K(Star, f, 2 * f), K(Bubble, 45, x: 3.7f * f));
        Assert.Empty(cache.Made);
        Assert.Equal(0, cache.Sizes.Count);
        // Once it lands, it takes one.
        for (var f = 31; f <= 33; f++) Assert.False(cache.Frame(f, K(Bubble, 45, x: 120f))[0]);
        Assert.True(cache.Frame(34, K(Bubble, 45, x: 120f))[0]);
        // Not drawn for a while: the counts are forgotten too, so a size met now and then never adds up.
        cache.Frame(35, K(Bubble, 41));
        cache.Sizes.DropUnused(35 + ShownSizes<string>.UnusedFrames + 1, _ => { });
        cache.Frame(200, K(Bubble, 41));
        Assert.Equal(["bubble@45x45"], cache.Made);
    }

    [Fact]
    public void AtTheCap_TheLongestUnusedIsLetGo_NeverOneTheFrameDraws()
    {
        var cache = new Cache(maxTextures: 2);
        var a = K(Bubble, 45);
        var b = K(Bubble, 30);
        var c = K(Star, 20);
        for (var f = 1; f <= 3; f++) cache.Frame(f, a, b);
        Assert.Equal(2, cache.Sizes.Count);
        // Full, and both held are on screen: the third waits, drawn the general way.
        for (var f = 4; f <= 6; f++) Assert.False(cache.Frame(f, a, b, c)[2]);
        Assert.Empty(cache.Unloaded);
        Assert.Null(cache.Sizes.Shown(c));
        // Once one held is off screen, the oldest of those goes.
        cache.Frame(7, b, c);
        Assert.Equal(["bubble@45x45"], cache.Unloaded);
        Assert.NotNull(cache.Sizes.Shown(c));
        Assert.Null(cache.Sizes.Shown(a));
        Assert.Equal(2, cache.Sizes.Count);
        // Unused for long: let go, its bytes with it.
        cache.Sizes.DropUnused(7 + ShownSizes<string>.UnusedFrames + 1, cache.Unloaded.Add);
        Assert.Equal(0, cache.Sizes.Count);
        Assert.Equal(0, cache.Sizes.Bytes);
    }

    [Fact]
    public void ByBytes_ASizeTooBigForTheCapStaysOnTheGeneralPath()
    {
        var cache = new Cache(maxBytes: 50 * 50 * 4);
        for (var f = 1; f <= 4; f++) cache.Frame(f, K(Bubble, 64), K(Star, 20));
        Assert.Equal(["star@20x20"], cache.Made);
        Assert.Null(cache.Sizes.Shown(K(Bubble, 64)));
    }

    [Fact]
    public void ATextureThatCannotBeMade_IsNotTriedEveryFrame()
    {
        var cache = new Cache { Fails = true };
        var tries = 0;
        for (var f = 1; f <= 60; f++)
        {
            // Two places of the size, each held still.
            cache.Sizes.Touch(K(Bubble, 45), f);
            cache.Sizes.Touch(K(Bubble, 45, x: 90f), f);
            cache.Sizes.Promote(f, (_, _) => { tries++; return false; }, _ => { });
        }
        Assert.Equal(1, tries);
        Assert.Null(cache.Sizes.Shown(K(Bubble, 45)));
    }

    public static TheoryData<int, int, int, int> Scales => new()
    {
        { 6, 6, 3, 3 },      // a whole 2:1
        { 5, 7, 3, 4 },      // parts of pixels both ways
        { 128, 128, 45, 45 }, // a bubble in the small window
        { 9, 4, 9, 4 },      // its own size: a copy
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void AreaFilter_MatchesTheAverageOfTheCoveredArea(int sw, int sh, int w, int h)
    {
        var rng = new Random(sw * 31 + w);
        var source = new byte[sw * sh * 4];
        rng.NextBytes(source);
        // Some clear pixels, whose colour must not show.
        for (var i = 3; i < source.Length; i += 4 * 5) source[i] = 0;
        var target = new byte[w * h * 4];
        ShownSizes<string>.AreaFilter(source, sw, sh, target, w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Straight from the definition: every source pixel by its overlap with the target pixel's area.
                double r = 0, g = 0, b = 0, a = 0, area = 0;
                double x0 = x * (double)sw / w, x1 = (x + 1) * (double)sw / w, y0 = y * (double)sh / h, y1 = (y + 1) * (double)sh / h;
                for (var sy = 0; sy < sh; sy++)
                {
                    for (var sx = 0; sx < sw; sx++)
                    {
                        var overlap = Math.Max(0, Math.Min(x1, sx + 1) - Math.Max(x0, sx)) * Math.Max(0, Math.Min(y1, sy + 1) - Math.Max(y0, sy));
                        if (overlap <= 0) continue;
                        var i = (sy * sw + sx) * 4;
                        var alpha = source[i + 3] * overlap;
                        r += source[i] * alpha;
                        g += source[i + 1] * alpha;
                        b += source[i + 2] * alpha;
                        a += alpha;
                        area += overlap;
                    }
                }
                var t = (y * w + x) * 4;
                Assert.InRange(target[t + 3], a / area - 1, a / area + 1);
                if (a == 0) continue;
                Assert.InRange(target[t], r / a - 1, r / a + 1);
                Assert.InRange(target[t + 1], g / a - 1, g / a + 1);
                Assert.InRange(target[t + 2], b / a - 1, b / a + 1);
            }
        }
    }
}
