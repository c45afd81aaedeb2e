using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game.Tests.UI;

/// <summary>Taps land where the controls are drawn, from a small portrait window to a wide full screen.</summary>
public class WindowSizeTapTests
{
    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    public void The_settings_gear_opens_the_settings_where_it_is_drawn(int width, int height)
    {
        using var run = new GameRun();
        Screen.width = width; Screen.height = height;
        run.BootToMenu();
        run.host.StepSeconds(1f);
        var gear = GameRun.Component<Button>("Settings Button").GetComponent<RectTransform>()!;
        var r = gear.GetScreenRect();
        Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= width && r.yMax <= height, $"the gear is drawn at {r}, off a {width} x {height} screen");

        // the whole menu under the gear starts the level: the tap must reach the gear, not the menu
        var centre = new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
        run.host.Tap(centre);
        run.host.Step(2);
        Assert.Contains(PanelType.settings, run.Panels());
        Assert.False(SA.IsGame);
    }
}
