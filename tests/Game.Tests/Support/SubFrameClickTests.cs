/*
 * Sends taps whose press and release both come before the next host step, and checks what that
 * step makes of them. One test boots the game to its menu and starts the level; the other uses a
 * combat fixture, where the ammo counter carries over its three taps.
 */
using QuarterTime.Engine;
using QuarterTime.Game.Tests.Combat;
using StandardAssets;

namespace QuarterTime.Game.Tests;

/// <summary>Clicks shorter than a frame (a press and its release between two frames) play the game like any tap.</summary>
public class SubFrameClickTests
{
    [Fact]
    public void A_click_within_one_frame_on_the_start_control_starts_the_level()
    {
        using var run = new GameRun();
        run.BootToMenu();
        var start = GameRun.Component<RectTransform>("Tap To Start").GetScreenRect().center;
        run.host.QuickTap(start.X, start.Y);
        // A single step has to deliver the whole click, since no later frame runs before the
        // asserts.
        run.host.Step();
        Assert.True(SA.IsGame);
        Assert.Contains(PanelType.game, run.Panels());
    }

    [Fact]
    public void A_click_within_one_frame_fires_exactly_one_shot_and_on_the_ultimate_button_fires_none()
    {
        using var f = new CombatFixture();
        f.ReadyToShoot(timeScale: 0.25f);
        var ahead = f.camera.WorldToScreenPoint(CombatFixture.Ahead);
        f.host.QuickTap(ahead.X, ahead.Y);
        f.host.Step();
        Assert.Equal(1, f.shooter.ammoCounter);
        Assert.Equal(1, f.BulletsInFlight());
        f.host.StepSeconds(0.3f);
        Assert.Equal(1, f.shooter.ammoCounter);   // the release frame is no second press

        var button = f.hud.ultiButton!.GetComponent<RectTransform>()!.GetScreenRect().center;
        f.host.QuickTap(button);
        f.host.StepSeconds(0.3f);
        // The first bullet must still be flying after both 0.3 s waits, so a count of 1 means the
        // button tap added none.
        Assert.Equal(1, f.BulletsInFlight());
        Assert.Same(f.hud.ultiButton.sceneObject, EventSystem.current.currentSelectedGameObject);

        // The button is still selected here; the counter going from 1 to 2 shows that this does
        // not block a shot.
        f.host.QuickTap(ahead.X, ahead.Y);
        f.host.Step();
        Assert.Equal(2, f.shooter.ammoCounter);
    }
}
