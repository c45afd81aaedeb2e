using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Desktop.Tests;

/// <summary>The game's canvases follow the screen's shape when it changes after they were made.</summary>
public class CanvasFitTests
{
    [Theory]
    // made on a portrait screen (match width), then the screen changes: landscape matches the height
    [InlineData(540, 960, 1200, 675, 675f / 1280f)]
    [InlineData(540, 960, 1080, 1920, 1080f / 720f)]
    // made landscape, turned portrait: back to matching the width
    [InlineData(1200, 675, 540, 960, 540f / 720f)]
    public void ACanvasRefitsWhenTheScreenChangesShape(int w0, int h0, int w1, int h1, float expected)
    {
        var host = new HeadlessHost(w0, h0);
        var canvas = UiKit.Canvas("Menu", 0).GetComponent<Canvas>()!;
        host.Step();
        float before = canvas.scaleFactor;
        Screen.width = w1; Screen.height = h1;
        host.Step();
        Assert.Equal(expected, canvas.scaleFactor, 4);
        Assert.NotEqual(before, canvas.scaleFactor);
        // the matched side of the canvas is the reference layout's, so the layout fits
        var size = canvas.rectTransform.sizeDelta;
        Assert.True(MathF.Abs(size.X - 720f) < 0.5f || MathF.Abs(size.Y - 1280f) < 0.5f, $"canvas {size} for a {w1}x{h1} screen");
    }
}
