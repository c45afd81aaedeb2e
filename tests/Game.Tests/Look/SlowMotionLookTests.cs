/*
 * Checks how the slow-motion look answers Time.timeScale: how strongly it shows, how it fades,
 * whether it lets taps through and whether its frames allocate. Two tests build the look alone on
 * a HeadlessHost, one boots the game to its menu, and one calls the goal function with no scene at
 * all. The scene tests set the time scale and then step frames before they read the strength,
 * because the fade moves frame by frame.
 */
using QuarterTime.Engine;
using QuarterTime.Game.Content;

namespace QuarterTime.Game.Tests.Look;

public class SlowMotionLookTests
{
    [Fact]
    public void The_look_follows_the_time_scale_easing_in_and_out_on_real_time()
    {
        var host = new HeadlessHost();
        var look = SlowMotionLookTemplate.Build();
        var canvas = look.canvas!;
        var group = look.group!;
        host.Step(5);
        Assert.Equal(0f, look.strength);
        Assert.False(canvas.enabled);

        // time drops to a quarter: the look comes in over fadeInTime seconds of real time, not at once
        Time.timeScale = 0.25f;
        // Three frames start the fade but cannot finish it, so a look that jumped straight to full
        // would break the upper bound of 0.9.
        host.Step(3);
        Assert.InRange(look.strength, 0.01f, 0.9f);
        Assert.True(canvas.enabled);
        // game time runs four times slower; the look must not
        host.StepSeconds(look.fadeInTime);
        Assert.Equal(1f, look.strength);
        Assert.Equal(1f, group.alpha);

        // half way back to normal speed, half way in
        Time.timeScale = 0.625f;
        host.StepSeconds(look.fadeOutTime);
        Assert.Equal(0.5f, look.weight, 3);
        Assert.Equal(0.5f, group.alpha, 3);

        // normal speed: gone after fadeOutTime, and the canvas is off again
        Time.timeScale = 1f;
        // The fade out starts from the half weight reached above, so after two frames the strength
        // may not exceed 0.5 nor be gone already.
        host.Step(2);
        Assert.InRange(look.strength, 0.01f, 0.5f);
        host.StepSeconds(look.fadeOutTime);
        Assert.Equal(0f, look.strength);
        Assert.Equal(0f, group.alpha);
        Assert.False(canvas.enabled);
    }

    /// <summary>
    /// The goal is linear between the two speeds and held to 0..1: 0.625 gives (1 - 0.625) / (1 -
    /// 0.25) = 0.5, while 0 would give 1.33 and 1.5 a negative value.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(1.5f, 0f)]
    [InlineData(0.25f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(0.625f, 0.5f)]
    public void The_goal_is_full_at_a_quarter_and_none_at_normal_speed(float timeScale, float expected) =>
        Assert.Equal(expected, SlowMotionLook.TargetFor(timeScale, 0.25f), 4);

    [Fact]
    public void In_the_game_scene_it_lies_under_the_panels_and_catches_no_tap()
    {
        using var run = new GameRun();
        GameEntry.RegisterGame(new GameOptions());
        run.BootToMenu();
        var look = GameRun.Component<SlowMotionLook>(SlowMotionLookTemplate.Name);
        var panels = GameRun.Component<Canvas>("Canvas");
        Assert.True(look.canvas!.sortingOrder < panels.sortingOrder);

        var graphics = new List<Graphic>();
        look.sceneObject.GetComponentsInChildren(graphics, includeInactive: true);
        Assert.NotEmpty(graphics);
        Assert.All(graphics, g => Assert.False(g.raycastTarget, $"'{g.name}' catches taps"));
        Assert.False(look.group!.blocksRaycasts);

        // fully shown, a tap anywhere finds nothing of the look
        Time.timeScale = 0.25f;
        run.StepSeconds(0.5f);
        Assert.Equal(1f, look.strength);
        for (int k = 1; k < 10; k++)
        {
            // Nine points on a diagonal, from (0.1, 0.9) to (0.9, 0.1) of the screen; hitting
            // nothing or a menu object passes.
            var p = new System.Numerics.Vector2(Screen.width * k / 10f, Screen.height * (10 - k) / 10f);
            var hit = EventSystem.current.Raycast(p);
            Assert.True(hit.gameObject == null || !hit.gameObject.transform.IsChildOf(look.transform), $"a tap at {p} reached the look");
        }
    }

    [Fact]
    public void Frames_with_the_look_coming_in_shown_and_going_allocate_nothing()
    {
        var host = new HeadlessHost();
        var look = SlowMotionLookTemplate.Build();
        // a warm cycle, then the same cycle measured
        float shown = 0f, gone = 1f;
        long allocated = 0;
        for (int round = 0; round < 2; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Time.timeScale = 0.25f;
            host.Step(40);
            shown = look.strength;
            Time.timeScale = 1f;
            host.Step(40);
            gone = look.strength;
            // Overwritten each round, so only the warm second round is judged; the asserts wait
            // until after the loop to keep their own allocations out of the count.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(1f, shown);
        Assert.Equal(0f, gone);
        Assert.Equal(0, allocated);
    }
}
