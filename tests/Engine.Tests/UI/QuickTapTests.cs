using System.Numerics;

namespace QuarterTime.Engine.Tests.UI;

/// <summary>Clicks shorter than a frame, and several presses between two frames: each is one whole tap.</summary>
public class QuickTapTests
{
    public enum Press { HeldForAFrame, WithinOneFrame }

    static void Deliver(HeadlessHost host, Press press, float x, float y)
    {
        if (press == Press.WithinOneFrame) host.QuickTap(x, y);
        else host.Tap(x, y);
    }

    /// <summary>
    /// A press on a button clicks it once, on its release (in the press's own frame when both came within it) and
    /// the game sees nothing; a press beside it reaches the game exactly once.
    /// </summary>
    [Theory]
    [InlineData(Press.HeldForAFrame, true, 2)]
    [InlineData(Press.WithinOneFrame, true, 1)]
    [InlineData(Press.HeldForAFrame, false, 2)]
    [InlineData(Press.WithinOneFrame, false, 1)]
    public void Every_press_is_one_tap_for_the_UI_or_for_the_game(Press press, bool onButton, int releaseFrame)
    {
        var host = new HeadlessHost(720, 1280);
        var game = new SceneObject("game").AddComponent<PointerProbe>();
        var canvas = Ui.Canvas();
        var (button, clicks) = Ui.Button(canvas.transform, "start", 200, 200, 200, 100);
        host.Step();

        Deliver(host, press, onButton ? 300 : 600, onButton ? 250 : 1000);
        int clickFrame = 0, gameReleaseFrame = 0;
        for (int frame = 1; frame <= 4; frame++)
        {
            host.Step();
            if (clickFrame == 0 && clicks.Count > 0) clickFrame = frame;
            if (gameReleaseFrame == 0 && game.ups > 0) gameReleaseFrame = frame;
            // held for a frame, the press is down at the end of its first frame; within one frame it is not
            if (frame == 1) Assert.Equal(press == Press.HeldForAFrame, onButton ? button.isPressed : Input.GetMouseButton(0));
        }

        Assert.Equal(onButton ? releaseFrame : 0, clickFrame);
        Assert.Equal(onButton ? 0 : releaseFrame, gameReleaseFrame);
        Assert.Equal(onButton ? 1 : 0, clicks.Count);
        Assert.Equal(onButton ? 0 : 1, game.downs);
        Assert.Equal(onButton ? 0 : 1, game.ups);
        Assert.Equal(onButton ? button.sceneObject : null, EventSystem.current.currentSelectedGameObject);
        Assert.False(button.isPressed);
    }

    [Fact]
    public void Presses_queued_between_two_frames_arrive_one_a_frame_and_none_is_lost()
    {
        var host = new HeadlessHost(720, 1280);
        var game = new SceneObject("game").AddComponent<PointerProbe>();
        var canvas = Ui.Canvas();
        var (_, left) = Ui.Button(canvas.transform, "left", 0, 0, 200, 200);
        var (_, right) = Ui.Button(canvas.transform, "right", 500, 0, 200, 200);
        host.Step();

        host.QuickTap(100, 100);
        host.Tap(600, 100);
        host.QuickTap(600, 100);
        host.Tap(360, 900);
        host.Step(6);

        Assert.Single(left);
        Assert.Equal(2, right.Count);
        Assert.Equal(1, game.downs);
        Assert.Equal(1, game.ups);
    }

    static void Frame(Vector2 p, bool down = false, bool held = false, bool up = false)
    {
        Input.SetFrame(new InputFrame { pointer = p, pointerDown = down, pointerHeld = held, pointerUp = up });
        Runtime.Frame(1f / 60f);
    }

    /// <summary>
    /// As a window host reports it: a release and a new press in one frame, with the button down at its end, ends
    /// the press before and starts a new one, which clicks only on its own release.
    /// </summary>
    [Fact]
    public void A_release_and_a_new_held_press_in_one_frame_click_the_new_button_only_when_it_is_let_go()
    {
        new HeadlessHost(720, 1280);
        var canvas = Ui.Canvas();
        var (a, aClicks) = Ui.Button(canvas.transform, "a", 0, 0, 200, 200);
        var (b, bClicks) = Ui.Button(canvas.transform, "b", 500, 0, 200, 200);
        Frame(new Vector2(100, 100));

        Frame(new Vector2(100, 100), down: true, held: true);
        Frame(new Vector2(600, 100), down: true, held: true, up: true);
        Assert.Empty(aClicks);           // let go over the other button
        Assert.Empty(bClicks);
        Assert.False(a.isPressed);
        Assert.True(b.isPressed);

        Frame(new Vector2(600, 100), held: true);
        Assert.Empty(bClicks);
        Frame(new Vector2(600, 100), up: true);
        Assert.Single(bClicks);
        Assert.Empty(aClicks);

        // a press and its release in one frame: down and up both seen, the button not held at the frame's end
        Frame(new Vector2(100, 100), down: true, up: true);
        Assert.Single(aClicks);
        Assert.False(a.isPressed);
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(new Vector2(100, 100), Input.mousePosition);
    }
}
