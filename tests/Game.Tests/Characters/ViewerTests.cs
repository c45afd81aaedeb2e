/*
 * Runs the character viewer scene from start to finish and treats any log entry above Info level
 * as a failure. The test wraps Run with a capturing log sink; Run loads the scene, records each
 * showcase's steps over many frames, and finally taps the screen to move an aim target.
 */
using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Viewer;

namespace QuarterTime.Game.Tests.Characters;

public class ViewerTests
{
    [Fact]
    public void The_viewer_cycles_every_character_through_its_clips_and_a_tap_moves_the_nearest_aim_target_there()
    {
        var host = new HeadlessHost();
        var log = new CapturingLogSink();
        Log.AddSink(log);
        // The sink is removed even when Run throws, so it does not go on collecting entries from
        // later tests.
        try { Run(host); }
        finally { Log.RemoveSink(log); }
        // no missing bone, parameter, state or event receiver along the way
        Assert.Empty(log.entries.Where(e => e.level != LogLevel.Info).Select(e => e.message));
    }

    static void Run(HeadlessHost host)
    {
        ViewerScene.Register(42);
        Scene.LoadNow(42);
        host.Step();
        var shows = SceneObject.FindObjectsOfType<CharacterShowcase>();
        Assert.Equal(6, shows.Length);
        var seen = new HashSet<string>();
        // two full rounds of the longest cycle (seven clips)
        for (int i = 0; i < 2 * 7 * 200; i++)
        {
            host.Step();
            // Sampled on every frame so that short steps are not missed; the set keeps one entry
            // per character and step.
            foreach (var s in shows) seen.Add(s.name + ": " + s.currentStep);
        }
        foreach (var step in new[] { "run", "tpose", "tposerun", "climbing", "reload", "ragdoll" })
            Assert.Contains("Stickman Stand: " + step, seen);
        foreach (var step in new[] { "aim", "aimdown", "die", "ragdoll" })
            Assert.Contains("Enemy Normal: " + step, seen);
        Assert.Contains("Enemy Stone: stone: 2nd part", seen);
        Assert.Contains("Enemy Skeleton: skeleton", seen);

        var cam = Camera.main!;
        var medusa = Array.Find(shows, s => s.name == "Medusa Stand")!;
        // The offset has no z part, since a screen tap carries no depth of its own, and it is
        // small enough to keep Medusa's target the nearest one.
        Vector3 aimAt = medusa.target!.position + new Vector3(0.3f, 0.4f, 0f);
        Vector3 screen = cam.WorldToScreenPoint(aimAt);
        host.Tap(screen.X, screen.Y);
        host.Step();
        Assert.True(Vector3.Distance(aimAt, medusa.target.position) < 0.01f, $"target at {medusa.target.position}, tapped at {aimAt}");
    }
}
