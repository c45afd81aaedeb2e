/*
 * Plays 400 frames of level 1 with the scripted player, then calls the live recorder's Frame
 * directly, outside the host's step, so that the byte count covers the recorder alone.
 */
using QuarterTime.Engine;
using QuarterTime.Game.Replay;

namespace QuarterTime.Game.Tests.Replay;

public class RecorderCostTests
{
    [Fact]
    public void Recording_a_level_frame_allocates_nothing()
    {
        using var run = new GameRun(register: false);
        GameEntry.Boot(new GameOptions { level = 1, dataDir = run.dataDir });
        var driver = new AutoplayDriver();
        for (int i = 0; i < 400; i++)
        {
            if (driver.TryGetTap(out var p)) run.host.Tap(p);
            run.host.Step();
        }
        var recorder = Replays.recorder!;
        Action<float> nothing = _ => { };
        Input.SetFrame(new InputFrame { pointer = new System.Numerics.Vector2(10, 20), pointerDown = true, pointerHeld = true });
        // Round 0 is a warm-up: its one-time costs, such as JIT compilation, are measured but not
        // asserted. Round 1 must add 0 bytes over its 200 frames.
        for (int round = 0; round < 2; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) recorder.Frame(1f / 60f, nothing);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (round == 1) Assert.Equal(0, allocated);
        }
        Assert.True(recorder.segment!.checks.Count > 0);
    }
}
