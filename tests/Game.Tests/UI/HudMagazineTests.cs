/*
 * Checks that the HUD's row of bullet icons follows the shooter's ammo when the A key adds 50
 * shots. The tests drive a CombatFixture frame by frame and read the row through its icon scales,
 * so they see what a player would see. One test adds the shots after the icons have popped in,
 * with none, some or all of the magazine used; the other adds them during the pop-in.
 */
using QuarterTime.Engine;
using QuarterTime.Game.Tests.Combat;

namespace QuarterTime.Game.Tests.UI;

public class HudMagazineTests
{
    /// <summary>
    /// Gives the indices of the visible icons. A fired icon stays in the array and is told apart by
    /// its scale, with 0.5 as the cut between shrunk and full.
    /// </summary>
    static int[] Shown(SettingsScript hud) =>
        Enumerable.Range(0, hud.bullets.Length).Where(k => hud.bullets[k].transform.localScale.X > 0.5f).ToArray();

    /// <summary>
    /// Imitates one shot by raising the counter and flagging the pop-down, then steps 0.07 s so the
    /// icon has shrunk before the next call.
    /// </summary>
    static void Shot(CombatFixture f)
    {
        f.shooter.ammoCounter++;
        f.hud.bulletsPopdown = true;
        f.host.StepSeconds(0.07f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)] // an empty magazine
    public void The_developer_key_fills_the_row_with_one_icon_per_added_shot(int shotsBefore)
    {
        using var f = new CombatFixture();
        var hud = f.hud;
        f.host.StepSeconds(1f); // the frame and the five icons have popped in
        Assert.Equal(5, Shown(hud).Length);
        for (int k = 0; k < shotsBefore; k++) Shot(f);
        Assert.Equal(5 - shotsBefore, Shown(hud).Length);

        f.host.PressKey(KeyCode.A);
        f.host.Step();
        Assert.Equal(55, f.shooter.maxAmmo);
        Assert.Equal(55, hud.bullets.Length);
        // Shots already fired stay spent: after 5 shots, 55 - 5 leaves icons 0 to 49 and a
        // bulletCounter of 49, the index of the top icon.
        int left = 55 - shotsBefore;
        Assert.Equal(Enumerable.Range(0, left), Shown(hud));
        Assert.Equal(left - 1, hud.bulletCounter);

        // every icon stays inside the frame, in order
        var frame = hud.bulletFull!.GetComponent<RectTransform>()!.GetScreenRect();
        var xs = hud.bullets.Select(b => b.GetComponent<RectTransform>()!.GetScreenRect()).ToArray();
        Assert.All(xs, r => Assert.InRange(r.center.X, frame.x, frame.x + frame.width));
        Assert.True(xs.Zip(xs.Skip(1), (a, b) => a.center.X < b.center.X).All(x => x));

        // the shots go on stepping the row down from the new top
        Shot(f);
        Assert.Equal(Enumerable.Range(0, left - 1), Shown(hud));
    }

    [Fact]
    public void Shots_added_while_the_icons_pop_in_show_when_the_pop_in_ends()
    {
        using var f = new CombatFixture();
        var hud = f.hud;
        // Stops part-way through the pop-in; the next assertion guards that timing, without which
        // the key press would test the settled case.
        f.host.StepSeconds(0.6f);
        Assert.True(hud.bulletsPopup);
        f.host.PressKey(KeyCode.A);
        f.host.Step();
        Assert.Equal(55, hud.bullets.Length);
        Assert.True(f.host.StepUntil(() => !hud.bulletsPopup, 400));
        f.host.Step();
        Assert.Equal(Enumerable.Range(0, 55), Shown(hud));
        Assert.Equal(54, hud.bulletCounter);
    }
}
