using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content.Characters;

namespace QuarterTime.Game.Tests.Characters;

public class CurveAndRecoilTests
{
    [Theory]
    [InlineData(0f, 1f, 0f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 0f, 0f, 0f)]
    [InlineData(2f, 5f, 3f, 1f, 3f)]
    [InlineData(0f, 2f, 4f, 0.25f, 1f)]      // a straight line through its control point
    [InlineData(0f, 1f, 0f, 2f, -4f)]        // past the end the curve carries on: 2·(1−2)·2 + …
    [InlineData(0f, 1f, 0f, -1f, -4f)]
    public void The_unclamped_number_curve_is_the_quadratic_through_its_control_point(float a, float b, float c, float t, float expected)
    {
        Assert.Equal(expected, CurveManager.CurveUnclamped(a, b, c, t), 5);
        // the same as two rounds of linear interpolation, with the vector form agreeing
        var v = CurveManager.CurveUnclamped(new Vector3(a), new Vector3(b), new Vector3(c), t);
        Assert.Equal(expected, v.X, 5);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(3f, 0f)]
    public void The_clamped_curves_stop_at_their_ends(float t, float expected)
    {
        Vector3 a = Vector3.Zero, b = Vector3.UnitX, c = Vector3.Zero;
        Assert.Equal(expected, CurveManager.Curve(a, b, c, t).X, 5);

        Quaternion qa = Quaternion.Identity, qb = MathX.Euler(0f, 90f, 0f), qc = MathX.Euler(0f, 30f, 0f);
        var q = CurveManager.Curve(qa, qb, qc, t);
        Assert.Equal(1f, q.Length(), 5);
        if (t <= 0f) Assert.True(MathX.Angle(q, qa) < 0.01f);
        if (t >= 1f) Assert.True(MathX.Angle(q, qc) < 0.01f);
    }

    [Theory]
    [InlineData(1f / 60f, 1f)]
    [InlineData(1f / 60f, 0.25f)]
    [InlineData(1f / 30f, 1f)]
    [InlineData(1f / 144f, 1f)]
    public void A_recoil_kicks_toward_the_recoil_pose_and_comes_to_rest_exactly_where_it_started(float frame, float timeScale)
    {
        var host = new HeadlessHost { frameTime = frame };
        var hand = new SceneObject("Hand");
        var (gun, _) = CharacterLooks.Gun(hand.transform, Palette.Stickman());
        host.Step();
        Time.timeScale = timeScale;
        var gt = gun.transform;
        Vector3 start = gt.localPosition;
        Quaternion startRot = gt.localRotation;
        Vector3 kick = gun.recoilPos!.localPosition;

        gun.ActivateRecoil();
        float furthest = 0f;
        int frames = 0;
        while (gun.recoil && frames < 1000)
        {
            host.Step();
            frames++;
            float share = Vector3.Distance(gt.localPosition, start) / Vector3.Distance(kick, start);
            furthest = MathF.Max(furthest, share);
            // out to the recoil pose half way and back, on the recoil's own clock: the same course at any frame rate
            float t = MathF.Min(1f, frames * frame * timeScale / gun.recoilTime);
            if (gun.recoil) Assert.Equal(4f * t * (1f - t), share, 1e-3f);
        }
        Assert.False(gun.recoil);
        // 0.25 s of scaled time, give or take a frame
        Assert.InRange(frames * frame * timeScale, 0.25f - 1e-4f, 0.25f + frame * timeScale + 1e-4f);
        Assert.True(furthest > 0.95f, $"the gun only moved {furthest:P0} of the way to the recoil pose");
        Assert.Equal(start, gt.localPosition);
        Assert.Equal(startRot, gt.localRotation);

        // a second shot during the recoil starts it over from where the gun is
        gun.ActivateRecoil();
        host.Step(3);
        gun.ActivateRecoil();
        Assert.Equal(0f, gun.recoilElapsed);
        host.StepUntil(() => !gun.recoil, 1000);
        Assert.Equal(start, gt.localPosition);
    }
}
