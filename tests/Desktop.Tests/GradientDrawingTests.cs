using System.Numerics;
using System.Runtime.InteropServices;
using QuarterTime.Engine;
using QuarterTime.Game;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace QuarterTime.Desktop.Tests;

/// <summary>A gradient drawn by the painter in a real window of this process, on an X server of the test's own.</summary>
public partial class GradientDrawingTests
{
    const int W = 120, H = 200;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNative(string name, string value, int overwrite);
    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetNative(string name);

    [SkippableFact]
    public void TheSlowMotionGradientShowsItsPictureAfterTextAndLeavesTheNextShapePlain()
    {
        Skip.IfNot(VirtualDisplay.CanStart, "Xvfb is not installed (apt-get install xvfb), so no X server can be started");
        using var x = new VirtualDisplay();
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        // the window library reads the process's own environment, not the managed copy
        Environment.SetEnvironmentVariable("DISPLAY", x.name);
        SetNative("DISPLAY", x.name, 1);
        try
        {
            Assert.True(DisplayProbe.Available(out string why), why);
            var gradient = SlowMotionLookTemplate.Gradient;
            byte[] expected = GradientTextures.Pixels(gradient);
            var white = new RlColor(255, 255, 255, 255);
            var red = new Engine.Color(1f, 0f, 0f, 1f);
            Raylib_cs.Image shot;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(W, H, "gradient");
            // closing a window that never opened is not safe: leave it
            Assert.True(Raylib.IsWindowReady(), "no window could be opened on the virtual screen");
            try
            {
                using var textures = new GradientTextures();
                Assert.True(textures.TryGet(gradient, out var tex));
                // an equal gradient made anew shares the picture
                Assert.True(textures.TryGet(new RadialGradient(Stops(gradient)), out var again));
                Assert.Equal(tex.Id, again.Id);
                Assert.Equal(1, textures.count);

                Raylib.BeginDrawing();
                Raylib.ClearBackground(white);
                // the painter's state for the interface
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthTest();
                // glyphs leave their font's picture bound and the same kind of primitive as the gradient's quad
                Raylib.DrawText("Ab", 4, 4, 10, new RlColor(255, 255, 255, 1));
                UiPainter.GradientQuad(tex, new RectF(0, 0, W, H), white);
                UiPainter.Box(0, H - 8, 8, H, red);
                Rlgl.DrawRenderBatchActive();
                shot = Raylib.LoadImageFromScreen();
                Raylib.EndDrawing();
            }
            finally { Raylib.CloseWindow(); }

            try
            {
                // the shape after the gradient is its own plain colour
                Assert.Equal(new RlColor(255, 0, 0, 255), Raylib.GetImageColor(shot, 3, H - 4));
                // each sampled point: the picture's colour laid over white, within the rounding of 8-bit sampling
                int checkedPoints = 0;
                for (int py = 10; py < H; py += 23)
                    for (int px = 10; px < W; px += 17)
                    {
                        var want = Over(expected, (px + 0.5f) / W, (py + 0.5f) / H);
                        var got = Raylib.GetImageColor(shot, px, py);
                        Assert.True(Math.Abs(got.R - want.X) <= 3 && Math.Abs(got.G - want.Y) <= 3 && Math.Abs(got.B - want.Z) <= 3,
                            $"at ({px}, {py}) drew {got.R} {got.G} {got.B}, the picture gives {want.X:F0} {want.Y:F0} {want.Z:F0}");
                        checkedPoints++;
                    }
                Assert.True(checkedPoints > 40);
                // and it is visible: the corners are plainly darker than the middle
                var corner = Raylib.GetImageColor(shot, W - 2, 1);
                var middle = Raylib.GetImageColor(shot, W / 2, H / 2);
                Assert.True(corner.R + 60 < middle.R, $"corner {corner.R}, middle {middle.R}");
            }
            finally { Raylib.UnloadImage(shot); }
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            if (display == null) UnsetNative("DISPLAY"); else SetNative("DISPLAY", display, 1);
        }
    }

    static (float, Engine.Color)[] Stops(RadialGradient g)
    {
        var s = new (float, Engine.Color)[g.stopCount];
        for (int i = 0; i < s.Length; i++) s[i] = (g.RadiusAt(i), g.ColorAt(i));
        return s;
    }

    /// <summary>The picture sampled at (u, v) across it (nearest pixel) and laid over white, in 0..255.</summary>
    static Vector3 Over(byte[] px, float u, float v)
    {
        int n = GradientTextures.Size;
        int x = Math.Clamp((int)(u * n), 0, n - 1), y = Math.Clamp((int)(v * n), 0, n - 1);
        int i = (y * n + x) * 4;
        float a = px[i + 3] / 255f;
        return new Vector3(px[i] * a + 255 * (1 - a), px[i + 1] * a + 255 * (1 - a), px[i + 2] * a + 255 * (1 - a));
    }
}
