using System.Runtime.CompilerServices;

namespace QuarterTime.Game;

/// <summary>White noise from a seeded xorshift generator, so every sound comes out the same on every run.</summary>
internal struct Noise
{
    uint _s;

    public Noise(uint seed) { _s = seed == 0 ? 0x1234567u : seed; }

    /// <summary>-1 to 1.</summary>
    public float Next()
    {
        uint x = _s;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _s = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>0 to 1.</summary>
    public float Next01() => Next() * 0.5f + 0.5f;

    public float Range(float min, float max) => min + (max - min) * Next01();
}

/// <summary>
/// A state-variable filter (trapezoidal, stable for any cutoff below half the rate) giving low-, band- and
/// high-pass outputs at once; the cutoff may change every sample for sweeps.
/// </summary>
internal struct Svf
{
    float _ic1, _ic2;
    float _g, _k, _a1, _a2, _a3, _fc, _q;
    public float low, band, high;

    /// <summary>Filters one sample; <see cref="band"/> is scaled to unit gain at the centre.</summary>
    public void Process(float x, float cutoff, float q, int rate)
    {
        if (cutoff != _fc || q != _q)
        {
            _fc = cutoff; _q = q;
            float fc = Math.Clamp(cutoff, 10f, rate * 0.45f);
            _g = MathF.Tan(MathF.PI * fc / rate);
            _k = 1f / MathF.Max(0.05f, q);
            _a1 = 1f / (1f + _g * (_g + _k));
            _a2 = _g * _a1;
            _a3 = _g * _a2;
        }
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        low = v2;
        band = v1 * _k;
        high = x - _k * v1 - v2;
    }

    public float Low(float x, float cutoff, int rate, float q = 0.7071f) { Process(x, cutoff, q, rate); return low; }
    public float Band(float x, float cutoff, float q, int rate) { Process(x, cutoff, q, rate); return band; }
    public float High(float x, float cutoff, int rate, float q = 0.7071f) { Process(x, cutoff, q, rate); return high; }
}

/// <summary>A one-pole low-pass filter (a gentle 6 dB per octave smoothing).</summary>
internal struct OnePole
{
    float _y;
    public float Low(float x, float cutoff, int rate)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / rate);
        _y += a * (x - _y);
        return _y;
    }
}

internal enum Wave { Sine, Triangle, Square, Saw }

/// <summary>Small building blocks of the game's synthesised sounds: envelopes, oscillators, pitch and finishing touches.</summary>
internal static class Synth
{
    public const float TwoPi = MathF.PI * 2f;

    /// <summary>A linear rise over <paramref name="attack"/> seconds, then an exponential fall with time constant <paramref name="tau"/>.</summary>
    public static float Env(float t, float attack, float tau)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / tau);
    }

    /// <summary>Seconds until <see cref="Env"/> falls below 1/10000.</summary>
    public static float EnvLength(float attack, float tau) => attack + tau * 9.2f;

    /// <summary>One sample of a waveform at phase <paramref name="phase"/> (in cycles).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Osc(Wave w, float phase)
    {
        float p = phase - MathF.Floor(phase);
        return w switch
        {
            Wave.Sine => MathF.Sin(p * TwoPi),
            Wave.Triangle => p < 0.5f ? 4f * p - 1f : 3f - 4f * p,
            Wave.Square => p < 0.5f ? 1f : -1f,
            _ => 2f * p - 1f,
        };
    }

    /// <summary>The frequency of a MIDI note number (69 = A 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>A soft limit that keeps peaks round instead of cutting them.</summary>
    public static float SoftClip(float x, float drive) => MathF.Tanh(x * drive) / MathF.Tanh(drive);

    /// <summary>Scales the samples so that the loudest one reaches <paramref name="peak"/>.</summary>
    public static void Normalize(float[] d, float peak)
    {
        float max = 0f;
        for (int i = 0; i < d.Length; i++) max = MathF.Max(max, MathF.Abs(d[i]));
        if (max < 1e-6f) return;
        float g = peak / max;
        for (int i = 0; i < d.Length; i++) d[i] *= g;
    }

    /// <summary>Removes the average (a constant offset makes a click when a sound starts and stops).</summary>
    public static void RemoveDc(float[] d)
    {
        double sum = 0;
        for (int i = 0; i < d.Length; i++) sum += d[i];
        float mean = (float)(sum / Math.Max(1, d.Length));
        for (int i = 0; i < d.Length; i++) d[i] -= mean;
    }

    /// <summary>Short fades at both ends so a one-shot starts and stops without a click.</summary>
    public static void FadeEdges(float[] d, int rate, float fadeIn = 0.001f, float fadeOut = 0.01f)
    {
        int a = Math.Min(d.Length, (int)(fadeIn * rate));
        for (int i = 0; i < a; i++) d[i] *= (float)i / a;
        int b = Math.Min(d.Length, (int)(fadeOut * rate));
        for (int i = 0; i < b; i++) d[d.Length - 1 - i] *= (float)i / b;
    }

    /// <summary>DC removal, normalising and edge fades: what every one-shot gets last.</summary>
    public static float[] FinishOneShot(float[] d, int rate, float peak)
    {
        RemoveDc(d);
        Normalize(d, peak);
        FadeEdges(d, rate);
        return d;
    }

    /// <summary>
    /// Adds a decaying tone starting at <paramref name="start"/> seconds. With <paramref name="wrap"/> the tail that
    /// runs past the end continues at the start, so a loop joins without a seam. The envelope, vibrato and the
    /// closing filter are stepped incrementally, so a long music bed renders quickly.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddTone(float[] d, int rate, float start, float freq, float amp, Wave wave, float attack, float tau,
        float maxLength = float.MaxValue, float vibratoHz = 0f, float vibratoDepth = 0f, float brightness = 0f, bool wrap = false)
    {
        const int Block = 32;   // samples between updates of the slowly moving values
        float len = MathF.Min(EnvLength(attack, tau), maxLength);
        int n = (int)(len * rate);
        int i0 = (int)(start * rate);
        int attackN = Math.Max(1, (int)(attack * rate));
        int releaseN = Math.Max(1, (int)(MathF.Min(0.01f, len * 0.3f) * rate));
        float decay = MathF.Exp(-1f / (tau * rate));
        float env = 1f, inc = freq / rate, phase = 0f, lpY = 0f, lpA = 1f;
        float perAttack = 1f / attackN, perRelease = 1f / releaseN;
        for (int j = 0; j < n; j++)
        {
            int i = i0 + j;
            if (i >= d.Length)
            {
                if (!wrap) break;
                i %= d.Length;
            }
            float e;
            if (j < attackN) e = j * perAttack;
            else { e = env; env *= decay; }
            if ((j & (Block - 1)) == 0)
            {
                float t = (float)j / rate;
                inc = freq / rate;
                if (vibratoDepth > 0f) inc *= 1f + vibratoDepth * MathF.Sin(TwoPi * vibratoHz * t);
                // a filter that closes as the note fades: bright attack, mellow tail
                if (brightness > 0f) lpA = 1f - MathF.Exp(-TwoPi * freq * (1.5f + brightness * 12f * e) / rate);
            }
            phase += inc;
            if (phase >= 1f) phase -= 1f;
            float s = Osc(wave, phase);
            if (brightness > 0f) { lpY += lpA * (s - lpY); s = lpY; }
            int left = n - j;
            if (left < releaseN) e *= left * perRelease;
            if (i >= 0) d[i] += s * amp * e;
        }
    }
}
