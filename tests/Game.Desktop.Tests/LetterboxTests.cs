/*
 * Checks the window arithmetic with plain numbers and no window: how the canvas is scaled and
 * centred, how points map between window and canvas, and what size the window starts with.
 */
using System.Numerics;
using Engine.RaylibBackend;

namespace Bubbles.Desktop.Tests;

public sealed class LetterboxTests
{
    private static readonly Vector2 Canvas = new(720, 1280);

    /// <summary>
    /// The smaller ratio sets the scale. For 360 x 1000 that is 360 / 720 = 0.5, not 1000 / 1280;
    /// the canvas then takes 360 x 640, and the 360 left over is split into 180 above and 180
    /// below.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 1f, 0f, 0f)]     // exact fit
    [InlineData(1000, 1280, 1f, 140f, 0f)]  // bars left and right
    [InlineData(360, 1000, 0.5f, 0f, 180f)] // bars above and below
    [InlineData(1440, 2560, 2f, 0f, 0f)]    // larger than the canvas
    public void Fit_CentresTheScaledCanvas_AndMapsTheMouseBack(float windowW, float windowH, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(new Vector2(windowW, windowH), Canvas);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(new Vector2(offsetX, offsetY), box.Offset);
        Assert.Equal(Vector2.Zero, box.WindowToCanvas(new Vector2(offsetX, offsetY)));
        Assert.Equal(Canvas, box.WindowToCanvas(new Vector2(windowW - offsetX, windowH - offsetY)));
        var p = new Vector2(123, 456);
        Assert.True(Vector2.Distance(p, box.WindowToCanvas(box.CanvasToWindow(p))) < 1e-3f);
    }

    /// <summary>
    /// For 1280 x 1024 the height is 85 % of the monitor's, 870, and the width follows from
    /// 720:1280. For 400 x 2000 the width rules instead, 95 % of 400.
    /// </summary>
    [Theory]
    [InlineData(1280, 1024, 490, 870)]  // a virtual display
    [InlineData(1920, 1080, 516, 918)]
    [InlineData(400, 2000, 380, 676)]   // too narrow for the height: width-limited
    [InlineData(0, 0, 540, 960)]        // nonsense from the monitor
    [InlineData(100, 100, 540, 960)]
    public void InitialWindowSize_FitsTheMonitor_WithTheCanvasAspect(int monitorW, int monitorH, int width, int height)
    {
        Assert.Equal((width, height), Letterbox.InitialWindowSize(monitorW, monitorH, Canvas));
    }
}
