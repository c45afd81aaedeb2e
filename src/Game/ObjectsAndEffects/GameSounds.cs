using System.Runtime.CompilerServices;
using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>
/// The game's built-in sounds, synthesised by code the first time each is asked for and kept for the rest of the
/// run. <see cref="Load"/> prefers a file of the same name in the content folder's "sounds" (.wav or .ogg).
/// </summary>
public static class GameSounds
{
    /// <summary>Samples per second of the effects.</summary>
    public const int SampleRate = 44100;
    /// <summary>Samples per second of the music bed (plenty for a soft mix, and it renders in a fraction of the time).</summary>
    public const int MusicRate = 32000;

    public const string MainMusic = "MainMusic";
    public const string ButtonClick = "buttonclick";
    public const string ButtonHit = "buttonhit";
    public const string EnemyHit = "enemyhit";
    public const string GlassBreak = "glassbreak";
    public const string Jump = "jump";
    public const string Reload = "reload";
    public const string Gunfire = "gunfire";
    public const string Throw = "throw";
    public const string Medusa = "medusa";
    public const string Bone = "bone";
    public const string FootstepRight = "footstepright";
    public const string FootstepLeft = "footstepleft";

    /// <summary>Every built-in sound's name.</summary>
    public static readonly string[] names =
    [
        MainMusic, ButtonClick, ButtonHit, EnemyHit, GlassBreak, Jump, Reload, Gunfire, Throw, Medusa, Bone,
        FootstepRight, FootstepLeft,
    ];

    static readonly Dictionary<string, AudioClip> _builtIn = new(StringComparer.Ordinal);
    static readonly object _lock = new();

    /// <summary>The sound of this name: a content file when one reads, else the built-in one (made once per run).</summary>
    public static AudioClip Load(string name) => AudioClip.LoadOrCreate(name, () => BuiltIn(name));

    /// <summary>The synthesised sound of this name (made on the first call, then shared).</summary>
    public static AudioClip BuiltIn(string name)
    {
        lock (_lock)
        {
            if (_builtIn.TryGetValue(name, out var c)) return c;
            float[] d = Make(name) ?? throw new ArgumentException($"There is no built-in sound named '{name}'.", nameof(name));
            c = AudioClip.Create(name, d.Length, 1, name == MainMusic ? MusicRate : SampleRate, d);
            _builtIn[name] = c;
            return c;
        }
    }

    /// <summary>True when a built-in sound of this name exists.</summary>
    public static bool Exists(string name) => Array.IndexOf(names, name) >= 0;

    static float[]? Make(string name) => name switch
    {
        MainMusic => Music(),
        ButtonClick => Click(),
        ButtonHit => Ding(),
        EnemyHit => Hit(),
        GlassBreak => Glass(),
        Jump => JumpSound(),
        Reload => ReloadSound(),
        Gunfire => Gunshot(),
        Throw => Whoosh(),
        Medusa => MedusaSound(),
        Bone => BoneRattle(),
        FootstepRight => Footstep(0xF00Du, 1300f, 92f),
        FootstepLeft => Footstep(0xBEEFu, 1100f, 82f),
        _ => null,
    };

    const int R = SampleRate;

    static float[] Buffer(float seconds) => new float[(int)(seconds * R)];

    // ------------------------------------------------------------------ effects

    /// <summary>A punchy shot: a click, a bright crack of noise, a body of low noise and a falling low thump.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Gunshot()
    {
        var d = Buffer(0.5f);
        var n = new Noise(0x6A11u);
        Svf crack = default, body = default, tail = default;
        float ph = 0f;
        for (int i = 0; i < d.Length; i++)
        {
            float t = (float)i / R;
            float w = n.Next();
            float s = 0f;
            if (t < 0.003f) s += w * (1f - t / 0.003f);
            s += crack.Band(w, 2600f, 0.8f, R) * Synth.Env(t, 0.0005f, 0.035f) * 2.6f;
            s += w * Synth.Env(t, 0.0002f, 0.01f) * 0.9f;
            s += body.Low(w, 1100f, R) * Synth.Env(t, 0.001f, 0.07f) * 2.2f;
            float f = 52f + 120f * MathF.Exp(-t / 0.025f);
            ph += f / R;
            s += MathF.Sin(ph * Synth.TwoPi) * Synth.Env(t, 0.001f, 0.09f) * 0.7f;
            s += tail.Low(w, 380f, R) * Synth.Env(t, 0.01f, 0.18f) * 0.35f;
            d[i] = Synth.SoftClip(s, 1.6f);
        }
        return Synth.FinishOneShot(d, R, 0.9f);
    }

    /// <summary>A whoosh: noise through a resonant band that sweeps up and back down as the air rushes past.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Whoosh()
    {
        const float T = 0.42f;
        var d = Buffer(T);
        var n = new Noise(0x7A3Bu);
        Svf band = default, low = default;
        for (int i = 0; i < d.Length; i++)
        {
            float t = (float)i / R;
            float x = t / T;
            float env = MathF.Pow(x, 0.9f) * MathF.Pow(1f - x, 1.7f) * 4.2f;
            float fc = 450f + 2300f * MathF.Sin(MathF.PI * MathF.Pow(x, 0.8f));
            float w = n.Next();
            float s = band.Band(w, fc, 2.2f, R) * 1.2f + low.Low(w, 700f, R) * 0.35f;
            d[i] = s * env;
        }
        return Synth.FinishOneShot(d, R, 0.75f);
    }

    /// <summary>Glass shattering: a sharp crack, a crackling spray of high noise and a shower of little tinkles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Glass()
    {
        var d = Buffer(1.1f);
        var n = new Noise(0x61A55u);
        Svf hp = default, spray = default;
        float grain = 1f;
        int grainLeft = 0;
        for (int i = 0; i < d.Length; i++)
        {
            float t = (float)i / R;
            float w = n.Next();
            if (grainLeft-- <= 0) { grain = 0.25f + 0.75f * n.Next01(); grainLeft = (int)(n.Range(0.002f, 0.007f) * R); }
            float s = hp.High(w, 3200f, R) * Synth.Env(t, 0.0003f, 0.018f) * 1.2f;
            s += spray.Band(w, 5200f, 0.9f, R) * Synth.Env(t, 0.002f, 0.16f) * 0.55f * grain;
            s += MathF.Sin(Synth.TwoPi * 190f * t) * Synth.Env(t, 0.001f, 0.04f) * 0.35f;
            d[i] = s;
        }
        var r = new Noise(0x71C4u);
        for (int k = 0; k < 34; k++)
        {
            float u = r.Next01();
            float start = 0.015f + 0.75f * u * u;
            float f = r.Range(2300f, 7200f);
            float amp = r.Range(0.12f, 0.3f) * (1f - start);
            float tau = r.Range(0.025f, 0.085f);
            Synth.AddTone(d, R, start, f, amp, Wave.Sine, 0.0008f, tau, maxLength: 0.3f);
            Synth.AddTone(d, R, start, f * 2.76f, amp * 0.45f, Wave.Sine, 0.0008f, tau * 0.6f, maxLength: 0.2f);
        }
        return Synth.FinishOneShot(d, R, 0.85f);
    }

    /// <summary>A soft UI pop: a quick falling blip over a warm body.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Click()
    {
        var d = Buffer(0.09f);
        var n = new Noise(0xC1Cu);
        float ph = 0f;
        for (int i = 0; i < d.Length; i++)
        {
            float t = (float)i / R;
            float f = 900f + 700f * MathF.Exp(-t / 0.012f);
            ph += f / R;
            float s = MathF.Sin(ph * Synth.TwoPi) * Synth.Env(t, 0.0008f, 0.016f);
            s += MathF.Sin(Synth.TwoPi * 520f * t) * Synth.Env(t, 0.001f, 0.025f) * 0.35f;
            s += n.Next() * Synth.Env(t, 0.0001f, 0.0015f) * 0.3f;
            d[i] = s;
        }
        return Synth.FinishOneShot(d, R, 0.6f);
    }

    /// <summary>A bright bell-like ding for a button that was shot: inharmonic partials that die away at their own rates.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Ding()
    {
        var d = Buffer(0.75f);
        float f0 = Synth.Midi(84);   // C6
        Synth.AddTone(d, R, 0f, f0, 1f, Wave.Sine, 0.001f, 0.3f);
        Synth.AddTone(d, R, 0f, f0 * 2f, 0.5f, Wave.Sine, 0.001f, 0.18f);
        Synth.AddTone(d, R, 0f, f0 * 2.76f, 0.35f, Wave.Sine, 0.001f, 0.1f);
        Synth.AddTone(d, R, 0f, f0 * 5.4f, 0.2f, Wave.Sine, 0.001f, 0.04f);
        Synth.AddTone(d, R, 0.05f, Synth.Midi(91), 0.45f, Wave.Sine, 0.002f, 0.22f);  // G6: a cheerful second strike
        var n = new Noise(0xD1Bu);
        Svf b = default;
        for (int i = 0; i < d.Length; i++)
        {
            float t = (float)i / R;
            d[i] += b.Band(n.Next(), 3000f, 1.5f, R) * Synth.Env(t, 0.0002f, 0.006f) * 0.6f;
        }
        return Synth.FinishOneShot(d, R, 0.75f);
    }

    /// <summary>A meaty hit: a falling low thump under a short burst of dull noise and a little snap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Hit()
    {
        var d = Buffer(0.28f);
        var n = new Noise(0xE4E7u);
        Svf low = default, snap = default;
        float ph = 0f;
        for (int i = 0; i < d.Length; i++)
        {
            float t = (float)i / R;
            float f = 58f + 130f * MathF.Exp(-t / 0.03f);
            ph += f / R;
            float w = n.Next();
            float s = MathF.Sin(ph * Synth.TwoPi) * Synth.Env(t, 0.001f, 0.06f) * 0.7f;
            s += low.Low(w, 1800f, R) * Synth.Env(t, 0.0005f, 0.035f) * 2.4f;
            s += snap.Band(w, 3500f, 1.2f, R) * Synth.Env(t, 0.0002f, 0.008f) * 1.2f;
            d[i] = Synth.SoftClip(s, 1.4f);
        }
        return Synth.FinishOneShot(d, R, 0.85f);
    }

    /// <summary>A springy jump: a rising, slightly wobbling tone over a soft puff of air.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] JumpSound()
    {
        var d = Buffer(0.32f);
        var n = new Noise(0x10B0u);
        Svf puff = default;
        OnePole tone = default;
        float ph = 0f;
        for (int i = 0; i < d.Length; i++)
        {
            float t = (float)i / R;
            float f = 260f * MathF.Pow(2f, MathF.Min(t, 0.2f) / 0.2f * 1.35f) * (1f + 0.02f * MathF.Sin(Synth.TwoPi * 28f * t));
            ph += f / R;
            float s = 0.7f * Synth.Osc(Wave.Triangle, ph) + 0.3f * Synth.Osc(Wave.Square, ph);
            s = tone.Low(s, 2400f, R) * Synth.Env(t, 0.006f, 0.1f);
            s += puff.Low(n.Next(), 650f, R) * Synth.Env(t, 0.002f, 0.04f) * 0.6f;
            d[i] = s;
        }
        return Synth.FinishOneShot(d, R, 0.6f);
    }

    /// <summary>A reload: a metallic clack, the slide of the magazine, then a firmer lower clack as it locks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] ReloadSound()
    {
        var d = Buffer(0.56f);
        var n = new Noise(0x2E10u);
        Svf c1 = default, slide = default, c2 = default, body = default;
        for (int i = 0; i < d.Length; i++)
        {
            float t = (float)i / R;
            float w = n.Next();
            float s = c1.Band(w, 2900f, 4f, R) * Synth.Env(t, 0.0002f, 0.008f) * 1.4f;
            s += MathF.Sin(Synth.TwoPi * 1850f * t) * Synth.Env(t, 0.0003f, 0.014f) * 0.35f;
            float x = (t - 0.07f) / 0.22f;
            if (x > 0f && x < 1f) s += slide.Band(w, 1300f + 900f * x, 2.5f, R) * MathF.Sin(MathF.PI * x) * 0.22f;
            float t2 = t - 0.33f;
            s += c2.Band(w, 2200f, 3f, R) * Synth.Env(t2, 0.0002f, 0.01f) * 1.6f;
            s += body.Low(w, 700f, R) * Synth.Env(t2, 0.0005f, 0.025f) * 0.9f;
            if (t2 >= 0f) s += MathF.Sin(Synth.TwoPi * 920f * t2) * Synth.Env(t2, 0.0003f, 0.02f) * 0.4f;
            d[i] = s;
        }
        return Synth.FinishOneShot(d, R, 0.7f);
    }

    /// <summary>The Medusa ultimate: a hissing gaze, a sweeping magic swell and a shimmering minor arpeggio.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] MedusaSound()
    {
        const float T = 1.5f;
        var d = Buffer(T);
        var n = new Noise(0x3ED05Au);
        Svf hiss = default;
        float ph = 0f;
        for (int i = 0; i < d.Length; i++)
        {
            float t = (float)i / R;
            float trem = 0.6f + 0.4f * MathF.Sin(Synth.TwoPi * 17f * t);
            float hissEnv = MathF.Min(1f, t / 0.08f) * MathF.Exp(-t / 0.45f);
            float s = hiss.High(n.Next(), 4200f, R) * hissEnv * trem * 0.55f;
            float x = MathF.Min(1f, t / 0.5f);
            float f = 180f * MathF.Pow(2f, x * 2f);
            ph += f / R;
            s += (0.6f * Synth.Osc(Wave.Sine, ph) + 0.2f * Synth.Osc(Wave.Triangle, ph * 2f)) * MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.9f)) * 0.35f;
            d[i] = s;
        }
        int[] arp = [69, 72, 76, 81, 84, 88];   // A minor, rising
        for (int k = 0; k < arp.Length; k++)
            Synth.AddTone(d, R, 0.12f + k * 0.075f, Synth.Midi(arp[k]), 0.32f, Wave.Sine, 0.004f, 0.32f,
                vibratoHz: 6.5f, vibratoDepth: 0.006f);
        return Synth.FinishOneShot(d, R, 0.8f);
    }

    /// <summary>The Skeleton ultimate: a clattering run of hollow wooden knocks, like bones on a xylophone.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] BoneRattle()
    {
        var d = Buffer(1.0f);
        var r = new Noise(0xB0AEu);
        int[] notes = [72, 76, 79, 74, 77, 81, 76, 79, 84, 79, 83, 88];
        float at = 0f;
        for (int k = 0; k < notes.Length; k++)
        {
            float f = Synth.Midi(notes[k]);
            float amp = 0.5f + 0.2f * r.Next01();
            Synth.AddTone(d, R, at, f, amp, Wave.Sine, 0.0005f, 0.045f);
            Synth.AddTone(d, R, at, f * 3.93f, amp * 0.35f, Wave.Sine, 0.0003f, 0.012f);
            Synth.AddTone(d, R, at, f * 0.5f, amp * 0.3f, Wave.Triangle, 0.0005f, 0.03f);
            at += 0.045f + 0.03f * r.Next01();
        }
        Synth.AddTone(d, R, at + 0.04f, Synth.Midi(60), 0.8f, Wave.Sine, 0.0005f, 0.09f);
        Synth.AddTone(d, R, at + 0.04f, Synth.Midi(60) * 3.93f, 0.3f, Wave.Sine, 0.0003f, 0.02f);
        var n = new Noise(0xB0A1u);
        Svf click = default;
        for (int i = 0; i < d.Length; i++) d[i] += click.Band(n.Next(), 2500f, 1f, R) * 0.02f;
        return Synth.FinishOneShot(d, R, 0.75f);
    }

    /// <summary>A soft footstep: a muffled scuff of noise over a low thud.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Footstep(uint seed, float cutoff, float thud)
    {
        var d = Buffer(0.14f);
        var n = new Noise(seed);
        Svf low = default, grit = default;
        for (int i = 0; i < d.Length; i++)
        {
            float t = (float)i / R;
            float w = n.Next();
            float s = low.Low(w, cutoff, R) * Synth.Env(t, 0.003f, 0.028f) * 2.2f;
            s += MathF.Sin(Synth.TwoPi * thud * t) * Synth.Env(t, 0.002f, 0.03f) * 0.35f;
            s += grit.Band(w, 2100f, 1f, R) * Synth.Env(t, 0.001f, 0.012f) * 0.25f;
            d[i] = s;
        }
        return Synth.FinishOneShot(d, R, 0.5f);
    }

    // ------------------------------------------------------------------ music

    const int M = MusicRate;
    const float Bpm = 120f;
    const float Beat = 60f / Bpm;
    const float Bar = Beat * 4f;
    const int Bars = 8;

    /// <summary>
    /// A cheerful looping bed of eight bars at 120 beats per minute over C–G–Am–F: four-on-the-floor kick, claps,
    /// off-beat hats, a bouncing bass, a plucked arpeggio, a soft pad, and a tune in the second half. Tails that
    /// run past the end continue at the start, so the loop is seamless.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Music()
    {
        var d = new float[(int)(Bar * Bars * M)];
        int[] bass = [36, 43, 45, 41];
        int[][] chords = [[60, 64, 67, 72], [59, 62, 67, 71], [60, 64, 69, 72], [60, 65, 69, 72]];
        int[] bassSteps = [0, 0, 12, 0, 0, 12, 7, 12];
        int[] arpSteps = [0, 1, 2, 3, 2, 1, 2, 3];

        for (int bar = 0; bar < Bars; bar++)
        {
            int c = bar % 4;
            float b0 = bar * Bar;
            // bass: eighth notes bouncing between the root, its octave and fifth
            for (int e = 0; e < 8; e++)
                Synth.AddTone(d, M, b0 + e * Beat / 2f, Synth.Midi(bass[c] + bassSteps[e]), 0.2f, Wave.Triangle,
                    0.004f, 0.12f, maxLength: Beat / 2f * 0.95f, brightness: 0.25f, wrap: true);
            // arpeggio: sixteenth-note plucks an octave up, closing filter for a soft attack
            for (int s = 0; s < 16; s++)
            {
                int note = chords[c][arpSteps[s % 8]] + 12;
                float accent = s % 4 == 0 ? 1f : 0.7f;
                Synth.AddTone(d, M, b0 + s * Beat / 4f, Synth.Midi(note), 0.12f * accent, Wave.Square,
                    0.002f, 0.07f, maxLength: 0.28f, brightness: 0.35f, wrap: true);
            }
            // pad: the chord held over the bar, slowly rising in and fading
            foreach (int note in chords[c])
                Synth.AddTone(d, M, b0, Synth.Midi(note), 0.06f, Wave.Triangle, 0.25f, 0.9f, maxLength: Bar * 1.02f,
                    vibratoHz: 4.5f, vibratoDepth: 0.003f, wrap: true);
        }
        AddMelody(d);
        AddDrums(d);
        for (int i = 0; i < d.Length; i++) d[i] = Synth.SoftClip(d[i], 1.1f);
        Synth.RemoveDc(d);
        Synth.Normalize(d, 0.8f);
        return d;
    }

    static void AddMelody(float[] d)
    {
        // (bar, eighth, note, length in eighths) for bars 5 to 8
        (int bar, int at, int note, int len)[] tune =
        [
            (4, 0, 76, 2), (4, 2, 79, 2), (4, 4, 84, 2), (4, 6, 79, 2),
            (5, 0, 74, 2), (5, 2, 79, 2), (5, 4, 83, 2), (5, 6, 81, 1), (5, 7, 79, 1),
            (6, 0, 72, 2), (6, 2, 76, 2), (6, 4, 81, 2), (6, 6, 79, 1), (6, 7, 76, 1),
            (7, 0, 77, 2), (7, 2, 81, 2), (7, 4, 79, 4),
        ];
        foreach (var (bar, at, note, len) in tune)
        {
            float start = bar * Bar + at * Beat / 2f;
            float length = len * Beat / 2f;
            Synth.AddTone(d, M, start, Synth.Midi(note), 0.26f, Wave.Triangle, 0.01f, 0.35f, maxLength: length * 0.92f,
                vibratoHz: 5.5f, vibratoDepth: 0.004f, wrap: true);
            Synth.AddTone(d, M, start, Synth.Midi(note + 12), 0.06f, Wave.Square, 0.01f, 0.2f, maxLength: length * 0.9f,
                brightness: 0.2f, wrap: true);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddDrums(float[] d)
    {
        var n = new Noise(0xD2u);
        int beats = Bars * 4;
        for (int k = 0; k < beats; k++)
        {
            float at = k * Beat;
            // kick: a sine falling quickly in pitch
            int i0 = (int)(at * M);
            float ph = 0f;
            int kickLen = (int)(0.28f * M);
            for (int j = 0; j < kickLen; j++)
            {
                float t = (float)j / M;
                float f = 48f + 110f * MathF.Exp(-t / 0.03f);
                ph += f / M;
                d[(i0 + j) % d.Length] += MathF.Sin(ph * Synth.TwoPi) * Synth.Env(t, 0.001f, 0.08f) * 0.4f;
            }
            // clap on beats 2 and 4
            if (k % 2 == 1)
            {
                Svf bp = default;
                int len = (int)(0.2f * M);
                for (int j = 0; j < len; j++)
                {
                    float t = (float)j / M;
                    float flutter = t < 0.03f ? (((int)(t / 0.008f) & 1) == 0 ? 1f : 0.45f) : 1f;
                    float s = bp.Band(n.Next(), 1500f, 1.1f, M) * Synth.Env(t, 0.0008f, 0.05f) * flutter * 0.45f;
                    s += MathF.Sin(Synth.TwoPi * 210f * t) * Synth.Env(t, 0.001f, 0.03f) * 0.12f;
                    d[(i0 + j) % d.Length] += s;
                }
            }
            // hat on every off-beat eighth
            {
                Svf hp = default;
                int h0 = (int)((at + Beat / 2f) * M);
                int len = (int)(0.06f * M);
                for (int j = 0; j < len; j++)
                {
                    float t = (float)j / M;
                    d[(h0 + j) % d.Length] += hp.High(n.Next(), 7000f, M) * Synth.Env(t, 0.0005f, 0.018f) * 0.16f;
                }
            }
        }
    }
}
