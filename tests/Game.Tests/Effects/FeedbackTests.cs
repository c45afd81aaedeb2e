/*
 * Tests the feedback word through its scale, its text and its clock: the pop follows popupCurve, a
 * restart begins again from zero, and praise words are drawn evenly. Build creates the word and
 * steps one frame before handing it over.
 */
using QuarterTime.Engine;
using QuarterTime.Game.Content;

namespace QuarterTime.Game.Tests.Effects;

public class FeedbackTests
{
    static FeedbackScript Build(GameRun run)
    {
        EffectsTemplates.CreateFeedback(null);
        run.host.Step();
        return FeedbackScript.Instance ?? throw new Xunit.Sdk.XunitException("no feedback word");
    }

    static float Scale(FeedbackScript fb) => fb.scaleObj!.localScale.X;

    [Fact]
    public void TheWordPopsInAlongTheCurveAndOutAndARestartBeginsAgain()
    {
        using var run = new GameRun(register: false);
        var fb = Build(run);
        Assert.Equal(0f, Scale(fb));   // hidden until it pops
        Assert.False(fb.isMoving);

        fb.StartFeedback(FeedbackScript.TryAgain);
        Assert.Equal("TRY AGAIN", fb.feedbackText!.text);
        run.StepSeconds(0.12f);
        Assert.True(Scale(fb) > 0.8f, $"scale {Scale(fb)} while popping in");
        run.StepSeconds(0.4f);
        // The scale is compared with the curve at the word's own elapsedTime, so the check does
        // not depend on how the stepped seconds divide into frames.
        Assert.Equal(fb.popupCurve.Evaluate(fb.elapsedTime), Scale(fb));
        Assert.InRange(Scale(fb), 0.95f, 1.05f);

        // a new start during the pop restarts it with the new text
        fb.StartFeedback("GREAT!");
        Assert.Equal(0f, fb.elapsedTime);
        run.host.Step();
        Assert.Equal("GREAT!", fb.feedbackText.text);
        Assert.True(Scale(fb) < 0.5f, $"scale {Scale(fb)} just after the restart");

        // Counted from the restart; the time spent on the first word must not shorten the second.
        run.StepSeconds(1.05f);
        Assert.False(fb.isMoving);
        Assert.Equal(0f, Scale(fb), 3);
    }

    [Fact]
    public void APraiseWordIsPickedUniformlyAtRandom()
    {
        using var run = new GameRun(register: false);
        var fb = Build(run);
        fb.feedbacks = ["GOOD", "NICE", "WOW"];
        // The fixed seed makes the counts repeatable. Of 3000 draws each word expects 1000, and
        // the allowed 100 either way is about four standard deviations.
        Rand.InitState(1234);
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 3000; i++)
        {
            fb.StartFeedback();
            counts[fb.feedbackText!.text] = counts.GetValueOrDefault(fb.feedbackText.text) + 1;
        }
        Assert.Equal(3, counts.Count);
        Assert.All(counts.Values, c => Assert.InRange(c, 900, 1100));
        Assert.True(fb.isMoving);
    }
}
