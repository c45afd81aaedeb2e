/*
 * Reads the samples of each clip named in GameSounds.names and judges the waveform by its peak,
 * its RMS level and its two ends. Names feeds the theory, so a sound added to that list is tested
 * without a change here. The main music is held to the rules of a loop, the others to those of a
 * short one-shot.
 */
using QuarterTime.Engine;

namespace QuarterTime.Game.Tests.Effects;

public class GameSoundsTests
{
    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (string n in GameSounds.names) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EachBuiltInSoundIsAudibleUnclippedAndClickFree(string name)
    {
        var clip = GameSounds.BuiltIn(name);
        Assert.Same(clip, GameSounds.BuiltIn(name));   // made once, then shared
        Assert.Equal(name, clip.name);
        var d = new float[clip.samples * clip.channels];
        Assert.True(clip.GetData(d, 0));

        float peak = 0f;
        double energy = 0;
        foreach (float s in d)
        {
            Assert.True(float.IsFinite(s));
            peak = MathF.Max(peak, MathF.Abs(s));
            energy += s * s;
        }
        float rms = (float)Math.Sqrt(energy / d.Length);
        // The upper limit leaves headroom below full scale at 1. The RMS check that follows
        // catches a clip that has one loud spike but is otherwise almost silent.
        Assert.InRange(peak, 0.4f, 0.95f);
        Assert.True(rms > 0.02f, $"{name} is nearly silent (rms {rms})");

        if (name == GameSounds.MainMusic)
        {
            Assert.InRange(clip.length, 8f, 30f);
            // the loop joins without a jump from the last sample back to the first
            Assert.True(MathF.Abs(d[^1] - d[0]) < 0.05f, $"seam {d[^1]} → {d[0]}");
        }
        else
        {
            Assert.InRange(clip.length, 0.05f, 2f);
            // A one-shot starts from silence and ends in it, so a first or last sample far from
            // zero would be heard as a jump.
            Assert.True(MathF.Abs(d[0]) < 0.01f && MathF.Abs(d[^1]) < 0.01f, $"{name} starts or ends with a click");
        }
    }
}
