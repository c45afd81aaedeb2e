/*
 * Drives the floating text pool through simulated frames and checks its slots directly. Build
 * makes a camera and a DamageIndicator, then steps one frame, because damageTexts is filled by
 * that frame and Show needs it. Each test then calls Show, advances time with StepSeconds and
 * reads the slots, with Showing counting those whose object is active. A slot is expected to go
 * from hidden to shown and back to hidden under the same parent, so the pool is reused and not
 * rebuilt.
 */
using System.Numerics;
using QuarterTime.Engine;
using QuarterTime.Game.Content;
using CT = QuarterTime.Game.DamageIndicator.ColorType;

namespace QuarterTime.Game.Tests.Effects;

public class FloatingTextTests
{
    static readonly Vector3 CameraAt = new(0f, 3f, -12f);

    /// <summary>A camera and the floating texts, their pool made by the first frame.</summary>
    static DamageIndicator Build(GameRun run, Action<DamageIndicator>? change = null)
    {
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = CameraAt;
        cam.AddComponent<Camera>();
        var di = EffectsTemplates.CreateDamageIndicator(null).GetComponent<DamageIndicator>()!;
        // The change has to run before the first step, so that the curves or colours it sets are
        // already in place when that frame makes the pool.
        change?.Invoke(di);
        run.host.Step();
        Assert.Same(di, DamageIndicator.scr);
        return di;
    }

    static int Showing(DamageIndicator di) => di.damageTexts.Count(t => t.sceneObject.activeSelf);

    [Fact]
    public void AShownTextRisesFacingTheCameraThenReturnsToThePool()
    {
        using var run = new GameRun(register: false);
        var di = Build(run);
        Assert.Equal(10, di.damageTexts.Length);
        Assert.All(di.damageTexts, t => Assert.Same(di.transform, t.transform.parent));
        Assert.Equal(0, Showing(di));

        var at = new Vector3(6f, 2f, 0f);
        di.Show(at, "HEADSHOT!", CT.White);
        var text = di.damageTexts[0];
        Assert.True(text.active && text.sceneObject.activeSelf && text.isWorld);
        Assert.Equal(at, text.transform.position);
        Assert.Equal("HEADSHOT!", text.txt!.text);
        Assert.Equal(di.GetColor(CT.White)!.color, text.txt.color);
        // The text looks away from the camera, along the line from camera to text, here (6, -1,
        // 12) normalised. A dot product above 0.999 allows about 2.5 degrees of error.
        var facing = Vector3.Normalize(at - CameraAt);
        Assert.True(Vector3.Dot(text.transform.forward, facing) > 0.999f);

        float y0 = text.trMove!.localPosition.Y;
        run.StepSeconds(0.3f);
        float y1 = text.trMove.localPosition.Y;
        run.StepSeconds(0.3f);
        float y2 = text.trMove.localPosition.Y;
        Assert.True(y0 < y1 && y1 < y2, $"heights {y0}, {y1}, {y2}");
        Assert.True(text.trMove.localScale.X > 0.5f);
        Assert.Equal(at, text.transform.position);   // the text rises inside its canvas; the spawn point stays

        // This brings the total to 1.1 s, past the end of the text's run, so the slot must have
        // hidden itself without any call from the test.
        run.StepSeconds(0.5f);
        Assert.False(text.active);
        Assert.False(text.sceneObject.activeSelf);
        Assert.Equal(0, Showing(di));
        Assert.Same(di.transform, text.transform.parent);
    }

    [Fact]
    public void TextsRunOnScaledTime()
    {
        using var run = new GameRun(register: false);
        var di = Build(run);
        Time.timeScale = 0.25f;
        di.Show(Vector3.Zero, "NO AMMO", CT.White);
        run.StepSeconds(2f);                 // half a curve second of slow motion
        Assert.True(di.damageTexts[0].active);
        Assert.InRange(di.damageTexts[0].t, 0.45f, 0.55f);
        // 4.1 s of real time at a scale of 0.25 is 1.025 s of game time, just past the end. On
        // unscaled time the text would already have been gone at the check above.
        run.StepSeconds(2.1f);
        Assert.False(di.damageTexts[0].active);
    }

    [Fact]
    public void TheEleventhShowInOneFrameTakesOverTheFirstSlot()
    {
        using var run = new GameRun(register: false);
        var di = Build(run);
        // No frame runs between the calls, so no text can expire and free its slot. The index
        // counts on to 11 while the slots wrap round at 10: the eleventh text lands in slot 0 and
        // the second is still in slot 1.
        for (int i = 1; i <= 11; i++) di.Show(new Vector3(i, 0, 0), i.ToString(), CT.White);
        Assert.Equal(11, di.index);
        Assert.Equal(10, Showing(di));
        Assert.Equal("11", di.damageTexts[0].txt!.text);
        Assert.Equal(new Vector3(11, 0, 0), di.damageTexts[0].transform.position);
        Assert.Equal("2", di.damageTexts[1].txt!.text);
    }

    [Fact]
    public void ATextStaysUntilBothCurvesHaveRunOut()
    {
        using var run = new GameRun(register: false);
        var di = Build(run, d =>
        {
            // The curves get different lengths, 1 s for the move and 0.5 s for the scale. At 0.75
            // s only the scale has run out and the text must stay; at 1.05 s both have, and it
            // must go.
            d.moveCurve = AnimationCurve.Linear(0f, 0f, 1f, 100f);
            d.scaleCurve = AnimationCurve.Linear(0f, 1f, 0.5f, 0f);
        });
        di.Show(Vector3.Zero, "x", CT.White);
        var text = di.damageTexts[0];
        run.StepSeconds(0.75f);
        Assert.True(text.active);
        Assert.Equal(1f, text.moveCurveLength);
        Assert.Equal(0.5f, text.scaleCurveLength);
        run.StepSeconds(0.3f);
        Assert.False(text.active);
    }

    [Fact]
    public void AColourMissingFromTheTableIsNotShown()
    {
        using var run = new GameRun(register: false);
        var di = Build(run, d => d.colors = [new(CT.White, Color.White)]);
        di.Show(Vector3.Zero, "x", CT.Purple);
        // The second request for the same missing colour checks that the warning is logged once
        // and not once per call.
        di.Show(Vector3.Zero, "y", CT.Purple);
        Assert.Equal(0, Showing(di));
        Assert.Equal(1, run.Warnings("no colour 'Purple'"));
        // A refused colour must not block later texts whose colour is in the table.
        di.Show(Vector3.Zero, "z", CT.White);
        Assert.Equal(1, Showing(di));
    }

    [Fact]
    public void TheExampleEmitterShowsTenInRedAtItsRate()
    {
        using var run = new GameRun(register: false);
        var di = Build(run);
        var ex = new SceneObject("Example").AddComponent<DamageIndicatorExample>();
        ex.transform.position = new Vector3(1, 2, 3);
        ex.world = true;
        ex.seconds = 0.5f;
        // With an interval of 0.5 s, shows at about 0.5 s and 1 s give the expected index of 2; a
        // show at the very start would make it 3. The extra 0.1 s keeps frame rounding from
        // deciding the result.
        run.StepSeconds(1.1f);
        Assert.Equal(2, di.index);
        Assert.Equal("10", di.damageTexts[0].txt!.text);
        Assert.Equal(di.GetColor(CT.Red)!.color, di.damageTexts[0].txt!.color);
        Assert.Equal(new Vector3(1, 2, 3), di.damageTexts[0].transform.position);
    }
}
