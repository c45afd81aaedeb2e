using QuarterTime.Engine.Tests.UI;

namespace QuarterTime.Engine.Tests.Core;

/// <summary>
/// What a level builds hidden and shows in play (an enemy group, a health bar, a panel) wakes, starts, takes its
/// frame calls and is drawn without allocating: the lists it joins were given room when the build closed.
/// </summary>
public class ShowingAllocationTests
{
    sealed class Ticker : Component
    {
        public int updates, lates;
        protected internal override void Update() => updates++;
        protected internal override void LateUpdate() => lates++;
    }

    sealed class Quiet : Component { }

    /// <summary>A hidden group of <paramref name="count"/> objects, each with a ticker and a component without frame calls.</summary>
    static SceneObject HiddenGroup(Transform parent, string name, int count)
    {
        var group = new SceneObject(name, parent);
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject($"{name} {i}", group.transform);
            o.AddComponent<Ticker>();
            o.AddComponent<Quiet>();
        }
        group.SetActive(false);
        return group;
    }

    static long Allocated(Action a)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        a();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_group_built_hidden_wakes_starts_and_runs_without_allocating()
    {
        var host = new HeadlessHost();
        SceneObject warm, big;
        using (Scene.Building())
        {
            var level = new SceneObject("level");
            warm = HiddenGroup(level.transform, "warm", 4);
            big = HiddenGroup(level.transform, "big", 600);
        }
        host.Step(2);
        // the first showing runs every path once
        warm.SetActive(true);
        host.Step(2);

        long bytes = Allocated(() =>
        {
            big.SetActive(true);
            host.Step(3);
        });
        Assert.Equal(0, bytes);
        var t = big.transform.GetChild(599).sceneObject.GetComponent<Ticker>()!;
        Assert.Equal((3, 3), (t.updates, t.lates));
    }

    [Fact]
    public void A_panel_built_hidden_is_drawn_without_allocating()
    {
        Ui.UseRepoContent();
        var host = new HeadlessHost(720, 1280);
        SceneObject warm, big;
        using (Scene.Building())
        {
            var canvas = Ui.Canvas();
            warm = new SceneObject("warm", canvas.transform);
            Ui.Image(warm.transform, "w", 0, 0, 10, 10);
            new SceneObject("warm bar", warm.transform).AddComponent<Canvas>();
            warm.SetActive(false);
            big = new SceneObject("big", canvas.transform);
            for (int i = 0; i < 300; i++) Ui.Image(big.transform, $"image {i}", i % 30 * 20, i / 30 * 20, 10, 10);
            // a canvas of its own, first enabled in play (a health bar's)
            var bar = new SceneObject("bar", big.transform);
            bar.AddComponent<Canvas>();
            Ui.Image(bar.transform, "fill", 0, 0, 5, 5);
            big.SetActive(false);
        }
        host.Step(2);
        warm.SetActive(true);
        host.Step(2);

        long bytes = Allocated(() =>
        {
            big.SetActive(true);
            host.Step(2);
        });
        Assert.Equal(0, bytes);
        Assert.Equal(302, UiSystem.drawList.Length);
    }
}
