using QuarterTime.Engine;
using QuarterTime.Fuzzing;

namespace QuarterTime.Game.Tests.Combat;

public class ShootingAllocationTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Taps_shots_reloads_and_the_bullet_row_allocate_nothing_once_warm(int fps)
    {
        using var f = new CombatFixture();
        f.ReadyToShoot(timeScale: 0.25f);
        f.host.frameTime = 1f / fps;
        var touches = new ContactWatch();
        long allocated = 0, measured = 0, leftOut = 0;
        var frames = new List<(int shot, long bytes)>(64);
        int fired = 0;
        for (int round = 0; round < 10; round++)
        {
            // a magazine of taps a third of a second apart, then a reload
            for (int shot = 0; shot < 5; shot++)
            {
                int before = f.shooter.ammoCounter;
                var s = f.camera.WorldToScreenPoint(CombatFixture.Ahead);
                f.host.Tap(s.X, s.Y);
                for (int frame = 0; frame < fps / 3; frame++) Step();
                if (f.shooter.ammoCounter == before + 1) fired++;
            }
            f.player.Reload(true);
            for (int frame = 0; frame < fps * 3 / 2; frame++) Step();
        }

        void Step()
        {
            touches.Watch();
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // warm once every projectile of the pool has flown (its trail and particles have joined the render
            // lists) and the bullet row has run through; frames where bodies of the physics world first touch grow
            // the physics library's own contact sets
            if (touches.TakeTouched()) leftOut++;
            else if (fired > f.shooter.projectileCount) { allocated += bytes; measured++; if (bytes > 0) frames.Add((fired, bytes)); }
        }

        Assert.Equal(50, fired);
        Assert.True(measured > fps * 10, $"{measured} frames measured, {leftOut} left out");
        Assert.Empty(frames);
        Assert.Equal(0, allocated);
    }
}
