using System.Runtime.CompilerServices;

namespace QuarterTime.Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// The draw list is a buffer reused from frame to frame: when it gets shorter, the graphics past its new end
    /// must not stay referenced from it, or a closed panel (and the scene around it) could never be collected.
    /// </summary>
    [Fact]
    public void Graphics_that_left_the_draw_list_can_be_collected()
    {
        var host = new HeadlessHost(720, 1280);
        var canvas = Ui.Canvas();
        Ui.Image(canvas.transform, "kept", 0, 0, 10, 10);
        var gone = AddAndDestroy(host, canvas, 6);

        Assert.Equal(1, UiSystem.BuildDrawList().Length);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(gone, w => Assert.False(w.IsAlive, "a destroyed image is still referenced"));
    }

    /// <summary>Adds images drawn for a frame, then destroys them; only weak references come back.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<WeakReference> AddAndDestroy(HeadlessHost host, Canvas canvas, int count)
    {
        var images = new List<Image>();
        for (int i = 0; i < count; i++) images.Add(Ui.Image(canvas.transform, $"panel {i}", 20 * i, 20, 10, 10));
        host.Step();
        Assert.Equal(count + 1, UiSystem.BuildDrawList().Length);
        foreach (var img in images) Component.Destroy(img.sceneObject);
        host.Step();
        return images.Select(i => new WeakReference(i)).ToList();
    }
}
