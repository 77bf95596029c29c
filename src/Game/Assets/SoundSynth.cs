using System.Runtime.CompilerServices;
using FlipBox.Board;
using FlipBox.Engine.Audio;
using FlipBox.Engine.Core;

namespace FlipBox.Assets;

/// <summary>
/// A tiny deterministic synthesizer: renders oscillator notes, filtered noise and bells into a
/// mono float buffer, with filters, mixing and edge fades. The same calls always give the same
/// samples (the noise comes from a seeded generator).
/// </summary>
/// <remarks>
/// In loop mode every write wraps around the end of the buffer, so a note that rings past the
/// end continues at the start and the buffer plays back as a seamless loop.
/// </remarks>
public sealed class SoundSynth
{
    public enum Wave { Sine, Square, Triangle, Saw, Noise }

    /// <summary>
    /// Attack, decay and release in seconds, sustain as a level in [0, 1]. The release starts when
    /// the note's held time is over; the note lasts held + release.
    /// </summary>
    public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
    {
        /// <summary>A percussive shape: a quick rise and a decay to nothing over <paramref name="decay"/> (hold the note that long).</summary>
        public static Envelope Pluck(float decay, float attack = 0.003f) => new(attack, decay, 0f, 0.02f);

        /// <summary>Level at time <paramref name="t"/> after the note start, for a note held <paramref name="held"/> seconds.</summary>
        public float Level(float t, float held)
        {
            if (t < 0f) return 0f;
            if (t < held) return HeldLevel(t);
            if (Release <= 0f) return 0f;
            float r = (t - held) / Release;
            if (r >= 1f) return 0f;
            float k = 1f - r;
            return HeldLevel(held) * k * k;
        }

        private float HeldLevel(float t)
        {
            if (t < Attack) return Attack > 0f ? t / Attack : 1f;
            t -= Attack;
            if (Decay <= 0f) return Sustain;
            float d = t / Decay;
            if (d >= 1f) return Sustain;
            float k = 1f - d;
            return Sustain + (1f - Sustain) * k * k;
        }
    }

    private readonly float[] _buffer;
    private readonly bool _loop;
    private uint _rng;

    public SoundSynth(float seconds, int sampleRate = 44100, uint seed = 0x9E3779B9u, bool loop = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(seconds, 0f);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        SampleRate = sampleRate;
        _buffer = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
        _loop = loop;
        _rng = seed == 0 ? 1u : seed;
    }

    public int SampleRate { get; }
    public int Length => _buffer.Length;
    public float Seconds => _buffer.Length / (float)SampleRate;
    /// <summary>The samples rendered so far (the live buffer, not a copy).</summary>
    public float[] Samples => _buffer;

    /// <summary>Next value of the seeded noise generator, in [-1, 1).</summary>
    public float NextNoise()
    {
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Next value of the seeded generator, uniform in [0, 1).</summary>
    public float NextRandom() => (NextNoise() + 1f) * 0.5f;

    /// <summary>
    /// One oscillator note. The pitch glides from <paramref name="freq"/> to <paramref name="freqEnd"/>
    /// over the whole note (held + release) along an exponential curve; <paramref name="sweepCurve"/>
    /// above 1 makes the glide start slowly, below 1 start fast. Vibrato is a sine pitch wobble,
    /// its depth a fraction of the frequency.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Tone(float start, float held, float freq, float freqEnd, Wave wave, float amp, Envelope env,
        float sweepCurve = 1f, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        float total = held + env.Release;
        if (!Span(start, total, out int pos, out int n)) return;
        float dt = 1f / SampleRate;
        float phase = 0f;
        float lnRatio = MathF.Log(freqEnd / freq);
        bool sweep = MathF.Abs(lnRatio) > 1e-6f;
        // Pitch and loudness are worked out once per block and ramped across it.
        for (int b = 0; b < n; b += Block)
        {
            int m = Math.Min(Block, n - b);
            float t0 = b * dt, t1 = (b + m) * dt, tm = (t0 + t1) * 0.5f;
            float f = freq;
            if (sweep)
            {
                float u = tm / total;
                if (sweepCurve != 1f) u = MathF.Pow(u, sweepCurve);
                f = freq * MathF.Exp(lnRatio * u);
            }
            if (vibratoDepth != 0f) f *= 1f + vibratoDepth * Sin01(SineTable, Frac(vibratoHz * tm));
            float inc = f * dt;
            float a = amp * env.Level(t0, held);
            float da = (amp * env.Level(t1, held) - a) / m;
            switch (wave)
            {
                case Wave.Sine: Run<SineOsc>(ref pos, m, ref phase, inc, a, da); break;
                case Wave.Triangle: Run<TriangleOsc>(ref pos, m, ref phase, inc, a, da); break;
                case Wave.Square: Run<SquareOsc>(ref pos, m, ref phase, inc, a, da); break;
                case Wave.Saw: Run<SawOsc>(ref pos, m, ref phase, inc, a, da); break;
                default: Run<NoiseOsc>(ref pos, m, ref phase, inc, a, da); break;
            }
        }
    }

    // One block of one waveform; the oscillator is a type argument so each loop is compiled on its own.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Run<TOsc>(ref int pos, int m, ref float phase, float inc, float a, float da) where TOsc : struct, IOscillator
    {
        var buf = _buffer;
        int len = buf.Length;
        var osc = default(TOsc);
        var sine = SineTable;
        for (int i = 0; i < m; i++)
        {
            buf[pos] += osc.Sample(this, sine, phase, inc) * a;
            phase += inc;
            if (phase >= 1f) phase -= 1f;
            a += da;
            if (++pos == len) pos = 0;
        }
    }

    /// <summary>
    /// A frequency-modulated note (a sine carrier whose phase is pushed by a sine modulator at
    /// <paramref name="ratio"/> times the pitch). The modulation index falls from
    /// <paramref name="index"/> with time constant <paramref name="indexDecay"/>: bright at the
    /// attack, mellow as it rings, like a struck key or a mallet.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FmTone(float start, float held, float freq, float ratio, float index, float indexDecay, float amp, Envelope env)
    {
        float total = held + env.Release;
        if (!Span(start, total, out int pos, out int n)) return;
        float dt = 1f / SampleRate;
        // Phases are kept in [0, 1) turns; only the fraction of a step matters.
        float inc = Frac(freq * dt), incM = Frac(freq * dt * ratio);
        float phase = 0f, phaseM = 0f;
        float decayPerSample = indexDecay > 0f ? MathF.Exp(-dt / indexDecay) : 1f;
        // The index is in radians of the carrier; the table works in turns.
        float idx = index / (2f * MathF.PI);
        float lift = MathF.Ceiling(MathF.Abs(idx)) + 1f; // keeps the pushed phase positive
        var sine = SineTable;
        var buf = _buffer;
        int len = buf.Length;
        for (int b = 0; b < n; b += Block)
        {
            int m = Math.Min(Block, n - b);
            float a = amp * env.Level(b * dt, held);
            float da = (amp * env.Level((b + m) * dt, held) - a) / m;
            for (int i = 0; i < m; i++)
            {
                // Two table sines, written out here: this loop runs for every note of the music.
                float pm = phaseM * SineTableSize;
                int im = (int)pm;
                float mod = sine[im] + (sine[im + 1] - sine[im]) * (pm - im);
                float pc = phase + idx * mod + lift;
                pc = (pc - (int)pc) * SineTableSize;
                int ic = (int)pc;
                buf[pos] += (sine[ic] + (sine[ic + 1] - sine[ic]) * (pc - ic)) * a;
                phase += inc; if (phase >= 1f) phase -= 1f;
                phaseM += incM; if (phaseM >= 1f) phaseM -= 1f;
                idx *= decayPerSample;
                a += da;
                if (++pos == len) pos = 0;
            }
        }
    }

    /// <summary>
    /// A struck bell or chime: a few inharmonic sine partials, the higher ones dying faster.
    /// <paramref name="decay"/> is the time constant of the fundamental in seconds.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Bell(float start, float freq, float amp, float decay)
    {
        ReadOnlySpan<float> ratios = [1f, 2.76f, 5.40f, 8.93f];
        ReadOnlySpan<float> gains = [1f, 0.45f, 0.22f, 0.08f];
        float dt = 1f / SampleRate;
        float nyquist = SampleRate * 0.45f;
        var sine = SineTable;
        var buf = _buffer;
        int len = buf.Length;
        for (int p = 0; p < ratios.Length; p++)
        {
            float f = freq * ratios[p];
            if (f >= nyquist) break;
            float tau = decay / (1f + p * 1.6f);
            // Rings until 60 dB down, then stops (the last few samples fade to nothing).
            if (!Span(start, tau * 6.9f, out int pos, out int n)) break;
            float inc = f * dt, phase = 0f;
            float k = MathF.Exp(-dt / tau);
            float level = amp * gains[p];
            int attack = Math.Max(1, (int)(0.002f * SampleRate));
            int tail = Math.Min(n, Math.Max(1, (int)(0.01f * SampleRate)));
            for (int i = 0; i < n; i++)
            {
                float a = level;
                if (i < attack) a *= i / (float)attack;
                if (i >= n - tail) a *= (n - i) / (float)tail;
                float pt = phase * SineTableSize;
                int it = (int)pt;
                buf[pos] += (sine[it] + (sine[it + 1] - sine[it]) * (pt - it)) * a;
                phase += inc; if (phase >= 1f) phase -= 1f;
                level *= k;
                if (++pos == len) pos = 0;
            }
        }
    }

    /// <summary>
    /// Noise through a resonant band-pass filter whose centre glides from <paramref name="cutoff"/>
    /// to <paramref name="cutoffEnd"/> (exponentially) over the note: a whoosh, a hiss, a rustle.
    /// <paramref name="q"/> around 0.7 is broad, higher is narrower and more tonal; with
    /// <paramref name="lowPass"/> the filter keeps everything below the cutoff instead.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Noise(float start, float held, float amp, Envelope env, float cutoff, float cutoffEnd, float q = 0.8f,
        bool lowPass = false)
    {
        float total = held + env.Release;
        if (!Span(start, total, out int pos, out int n)) return;
        float dt = 1f / SampleRate;
        float k = 1f / MathF.Max(0.1f, q);
        float ic1 = 0f, ic2 = 0f;
        float lnRatio = MathF.Log(cutoffEnd / cutoff);
        float maxCut = SampleRate * 0.45f;
        // Band-pass output is scaled so a broad band keeps roughly the noise's own loudness.
        float gain = lowPass ? 1f : k;
        var buf = _buffer;
        int len = buf.Length;
        for (int b = 0; b < n; b += Block)
        {
            int m = Math.Min(Block, n - b);
            float t0 = b * dt, t1 = (b + m) * dt;
            float fc = MathF.Min(maxCut, cutoff * MathF.Exp(lnRatio * ((t0 + t1) * 0.5f / total)));
            float g = MathF.Tan(MathF.PI * fc / SampleRate);
            float a1 = 1f / (1f + g * (g + k));
            float a2 = g * a1;
            float a3 = g * a2;
            float a = gain * amp * env.Level(t0, held);
            float da = (gain * amp * env.Level(t1, held) - a) / m;
            for (int i = 0; i < m; i++)
            {
                float v0 = NextNoise();
                float v3 = v0 - ic2;
                float v1 = a1 * ic1 + a2 * v3;
                float v2 = ic2 + a2 * ic1 + a3 * v3;
                ic1 = 2f * v1 - ic1;
                ic2 = 2f * v2 - ic2;
                buf[pos] += (lowPass ? v2 : v1) * a;
                a += da;
                if (++pos == len) pos = 0;
            }
        }
    }

    // Samples per block for the pitch and loudness of a note.
    private const int Block = 32;

    // Where a note of the given length starts in the buffer and how many samples of it fit
    // (in loop mode all of them, wrapping around; otherwise up to the end).
    private bool Span(float start, float seconds, out int pos, out int n)
    {
        int first = Math.Max(0, (int)(start * SampleRate));
        n = (int)(seconds * SampleRate);
        if (_loop)
        {
            pos = first % _buffer.Length;
            n = Math.Min(n, _buffer.Length);
        }
        else
        {
            pos = first;
            n = Math.Min(n, _buffer.Length - first);
        }
        return n > 0;
    }

    /// <summary>One-pole low-pass over the whole buffer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void LowPass(float cutoff)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
        float y = _loop ? WarmUp(a, lowPass: true) : 0f;
        for (int i = 0; i < _buffer.Length; i++)
        {
            y += a * (_buffer[i] - y);
            _buffer[i] = y;
        }
    }

    /// <summary>One-pole high-pass over the whole buffer (removes rumble and offset).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void HighPass(float cutoff)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
        float y = _loop ? WarmUp(a, lowPass: false) : 0f;
        for (int i = 0; i < _buffer.Length; i++)
        {
            y += a * (_buffer[i] - y);
            _buffer[i] -= y;
        }
    }

    // A loop's filter state at its start is the state left by its end: run over the tail first.
    private float WarmUp(float a, bool lowPass)
    {
        float y = 0f;
        int from = Math.Max(0, _buffer.Length - SampleRate);
        for (int i = from; i < _buffer.Length; i++) y += a * (_buffer[i] - y);
        return y;
    }

    /// <summary>Soft saturation: rounds off peaks instead of clipping them.</summary>
    public void Saturate(float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < _buffer.Length; i++) _buffer[i] = MathF.Tanh(_buffer[i] * drive) * norm;
    }

    /// <summary>
    /// Adds <paramref name="other"/> at <paramref name="offset"/> seconds. A buffer at another sample
    /// rate is resampled by linear interpolation (a looping one wraps around its end), so a part
    /// with no high notes can be rendered at a lower rate and cost less.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Mix(SoundSynth other, float gain = 1f, float offset = 0f)
    {
        int first = (int)(offset * SampleRate);
        var src = other._buffer;
        if (other.SampleRate == SampleRate)
        {
            for (int i = 0; i < src.Length; i++) Add(first + i, src[i] * gain);
            return;
        }
        double step = other.SampleRate / (double)SampleRate;
        int n = (int)(src.Length / step);
        for (int i = 0; i < n; i++)
        {
            double p = i * step;
            int j = (int)p;
            float f = (float)(p - j);
            float a = src[j];
            float b = j + 1 < src.Length ? src[j + 1] : other._loop ? src[0] : 0f;
            Add(first + i, (a + (b - a) * f) * gain);
        }
    }

    /// <summary>A short feedback echo, mixed in: gives a dry sound some room.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Echo(float delaySeconds, float feedback, float wet)
    {
        int d = Math.Max(1, (int)(delaySeconds * SampleRate));
        var line = new float[d];
        int pos = 0;
        int passes = _loop ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
        {
            bool write = pass == passes - 1;
            for (int i = 0; i < _buffer.Length; i++)
            {
                float delayed = line[pos];
                line[pos] = _buffer[i] + delayed * feedback;
                pos = pos + 1 == d ? 0 : pos + 1;
                if (write) _buffer[i] += delayed * wet;
            }
        }
    }

    public float Peak()
    {
        float p = 0f;
        for (int i = 0; i < _buffer.Length; i++) p = MathF.Max(p, MathF.Abs(_buffer[i]));
        return p;
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public void Normalize(float peak)
    {
        float p = Peak();
        if (p <= 1e-9f) return;
        float g = peak / p;
        for (int i = 0; i < _buffer.Length; i++) _buffer[i] *= g;
    }

    /// <summary>Smooth fade-in and fade-out at the buffer's edges, so playback starts and stops without a click.</summary>
    public void FadeEdges(float fadeIn, float fadeOut)
    {
        int nIn = Math.Min(_buffer.Length, (int)(fadeIn * SampleRate));
        int nOut = Math.Min(_buffer.Length, (int)(fadeOut * SampleRate));
        for (int i = 0; i < nIn; i++)
        {
            float u = i / (float)nIn;
            _buffer[i] *= u * u * (3f - 2f * u);
        }
        for (int i = 0; i < nOut; i++)
        {
            float u = i / (float)nOut;
            _buffer[_buffer.Length - 1 - i] *= u * u * (3f - 2f * u);
        }
    }

    public AudioClip ToClip(string name) => new(name, (float[])_buffer.Clone(), SampleRate);

    private void Add(int index, float value)
    {
        if ((uint)index < (uint)_buffer.Length) _buffer[index] += value;
        else if (_loop && index >= 0) _buffer[index % _buffer.Length] += value;
    }

    private interface IOscillator
    {
        float Sample(SoundSynth synth, float[] sine, float phase, float inc);
    }

    private readonly struct SineOsc : IOscillator
    {
        public float Sample(SoundSynth synth, float[] sine, float phase, float inc) => Sin01(sine, phase);
    }

    private readonly struct TriangleOsc : IOscillator
    {
        public float Sample(SoundSynth synth, float[] sine, float phase, float inc) => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase;
    }

    private readonly struct SawOsc : IOscillator
    {
        public float Sample(SoundSynth synth, float[] sine, float phase, float inc) => 2f * phase - 1f - PolyBlep(phase, inc);
    }

    private readonly struct SquareOsc : IOscillator
    {
        public float Sample(SoundSynth synth, float[] sine, float phase, float inc)
        {
            float s = phase < 0.5f ? 1f : -1f;
            s += PolyBlep(phase, inc);
            float p2 = phase + 0.5f;
            if (p2 >= 1f) p2 -= 1f;
            return s - PolyBlep(p2, inc);
        }
    }

    private readonly struct NoiseOsc : IOscillator
    {
        public float Sample(SoundSynth synth, float[] sine, float phase, float inc) => synth.NextNoise();
    }

    private const int SineTableSize = 4096;
    private static readonly float[] SineTable = BuildSineTable();

    private static float[] BuildSineTable()
    {
        var t = new float[SineTableSize + 1];
        for (int i = 0; i <= SineTableSize; i++) t[i] = (float)Math.Sin(2.0 * Math.PI * i / SineTableSize);
        return t;
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>Sine of a phase in turns, <paramref name="phase"/> in [0, 1): a table with linear interpolation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Sin01(float[] table, float phase)
    {
        float p = phase * SineTableSize;
        int i = (int)p;
        if ((uint)i >= SineTableSize) i = i < 0 ? 0 : SineTableSize - 1;
        float f = p - i;
        float a = table[i];
        return a + (table[i + 1] - a) * f;
    }

    // Band-limits a hard edge at phase 0 (softens the aliasing of square and saw waves).
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }
}

/// <summary>
/// The game's sound effects and music, synthesized on first use and cached. Each clip is mono,
/// fades in and out, and peaks around 0.7 (the music lower).
/// </summary>
public static class SoundBank
{
    public const string RollName = "Roll";
    public const string WarningName = "Warning";
    public const string DeathName = "Death";
    public const string HopName = "Hop";
    public const string LaunchName = "Launch";
    public const string PassEffect1Name = "PassEffect1";
    public const string PassEffect2Name = "PassEffect2";
    public const string WinName = "Win";
    public const string CurrencyOutName = "CurrencyOut";
    public const string CurrencyInName = "CurrencyIn";
    public const string StarName = "Star";
    public const string ClickName = "Click";
    public const string MusicName = "Music";

    private const int Rate = 44100;
    private const int MusicRate = 22050;
    private const float Peak = 0.7f;

    private static readonly string[] _names =
    [
        RollName, WarningName, DeathName, HopName, LaunchName, PassEffect1Name, PassEffect2Name,
        WinName, CurrencyOutName, CurrencyInName, StarName, ClickName, MusicName,
    ];

    private static readonly Lazy<AudioClip> _roll = new(MakeRoll);
    private static readonly Lazy<AudioClip> _warning = new(MakeWarning);
    private static readonly Lazy<AudioClip> _death = new(MakeDeath);
    private static readonly Lazy<AudioClip> _hop = new(MakeHop);
    private static readonly Lazy<AudioClip> _launch = new(MakeLaunch);
    private static readonly Lazy<AudioClip> _passEffect1 = new(MakePassEffect1);
    private static readonly Lazy<AudioClip> _passEffect2 = new(MakePassEffect2);
    private static readonly Lazy<AudioClip> _win = new(MakeWin);
    private static readonly Lazy<AudioClip> _currencyOut = new(MakeCurrencyOut);
    private static readonly Lazy<AudioClip> _currencyIn = new(MakeCurrencyIn);
    private static readonly Lazy<AudioClip> _star = new(MakeStar);
    private static readonly Lazy<AudioClip> _click = new(MakeClick);
    private static readonly Lazy<AudioClip> _music = new(MakeMusic);
    private static readonly Lazy<AudioClip[]> _all = new(() =>
    {
        var all = new AudioClip[_names.Length];
        for (int i = 0; i < all.Length; i++) all[i] = Get(_names[i]);
        return all;
    });

    /// <summary>Soft wooden thud of the block landing after a roll.</summary>
    public static AudioClip Roll => _roll.Value;
    /// <summary>Low double blip of a refused move.</summary>
    public static AudioClip Warning => _warning.Value;
    /// <summary>Falling whoosh of the block dropping off the board.</summary>
    public static AudioClip Death => _death.Value;
    /// <summary>Springy hop on the goal.</summary>
    public static AudioClip Hop => _hop.Value;
    /// <summary>Rising whoosh of the block launching off the board.</summary>
    public static AudioClip Launch => _launch.Value;
    /// <summary>First sparkle burst of the level pass.</summary>
    public static AudioClip PassEffect1 => _passEffect1.Value;
    /// <summary>Second sparkle burst of the level pass.</summary>
    public static AudioClip PassEffect2 => _passEffect2.Value;
    /// <summary>Happy arpeggio jingle.</summary>
    public static AudioClip Win => _win.Value;
    /// <summary>Coins spilling out.</summary>
    public static AudioClip CurrencyOut => _currencyOut.Value;
    /// <summary>Coins arriving at the counter: a bright ding.</summary>
    public static AudioClip CurrencyIn => _currencyIn.Value;
    /// <summary>Sparkle of a star picked up.</summary>
    public static AudioClip Star => _star.Value;
    /// <summary>Interface button click.</summary>
    public static AudioClip Click => _click.Value;
    /// <summary>Calm background tune; loops seamlessly.</summary>
    public static AudioClip Music => _music.Value;

    /// <summary>The names <see cref="Get"/> knows, in the order of <see cref="All"/>.</summary>
    public static IReadOnlyList<string> Names => _names;

    /// <summary>Every clip (generating those not made yet).</summary>
    public static IReadOnlyList<AudioClip> All => _all.Value;

    /// <summary>True for clips meant to play on repeat (their end runs into their start).</summary>
    public static bool IsLoop(AudioClip clip) => clip.name == MusicName;

    public static AudioClip Get(string name) => name switch
    {
        RollName => Roll,
        WarningName => Warning,
        DeathName => Death,
        HopName => Hop,
        LaunchName => Launch,
        PassEffect1Name => PassEffect1,
        PassEffect2Name => PassEffect2,
        WinName => Win,
        CurrencyOutName => CurrencyOut,
        CurrencyInName => CurrencyIn,
        StarName => Star,
        ClickName => Click,
        MusicName => Music,
        _ => throw new KeyNotFoundException("no sound named " + name),
    };

    private static AudioClip Finish(SoundSynth s, string name, float peak = Peak, float fadeIn = 0.002f, float fadeOut = 0.02f)
    {
        s.Normalize(peak);
        s.FadeEdges(fadeIn, fadeOut);
        return s.ToClip(name);
    }

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static AudioClip MakeRoll()
    {
        var s = new SoundSynth(0.13f, Rate, seed: 11);
        // Body: a low knock whose pitch drops as it settles.
        s.Tone(0f, 0.01f, 190f, 85f, SoundSynth.Wave.Sine, 1f, new(0.002f, 0.06f, 0f, 0.05f), sweepCurve: 0.5f);
        // Wood: a short hollow resonance above it.
        s.Tone(0f, 0.005f, 520f, 430f, SoundSynth.Wave.Triangle, 0.25f, new(0.001f, 0.03f, 0f, 0.02f));
        // Contact: a dull tick of filtered noise.
        s.Noise(0f, 0.006f, 0.9f, new(0.0005f, 0.012f, 0f, 0.01f), 1400f, 500f, q: 0.9f);
        s.LowPass(2500f);
        s.HighPass(40f);
        return Finish(s, RollName, fadeOut: 0.03f);
    }

    private static AudioClip MakeWarning()
    {
        var s = new SoundSynth(0.24f, Rate, seed: 12);
        var env = new SoundSynth.Envelope(0.004f, 0.02f, 0.75f, 0.03f);
        for (int i = 0; i < 2; i++)
        {
            float t = i * 0.11f;
            s.Tone(t, 0.045f, 155f, 140f, SoundSynth.Wave.Square, 0.5f, env);
            s.Tone(t, 0.045f, 157f, 142f, SoundSynth.Wave.Saw, 0.3f, env);
        }
        // Keep the buzz rounded: no edge above the low mids.
        s.LowPass(900f);
        s.LowPass(1400f);
        s.HighPass(60f);
        // A little under the others: it comes often and is a buzz.
        return Finish(s, WarningName, peak: 0.6f, fadeOut: 0.02f);
    }

    private static AudioClip MakeDeath()
    {
        var s = new SoundSynth(0.8f, Rate, seed: 13);
        // A falling tone with a slow wobble, like something tumbling away.
        s.Tone(0f, 0.5f, 720f, 80f, SoundSynth.Wave.Triangle, 0.55f, new(0.01f, 0.3f, 0.6f, 0.28f),
            sweepCurve: 0.8f, vibratoHz: 7f, vibratoDepth: 0.03f);
        // Air rushing past, darkening as it falls.
        s.Noise(0f, 0.45f, 0.9f, new(0.06f, 0.2f, 0.7f, 0.33f), 2600f, 220f, q: 1.2f);
        s.LowPass(3500f);
        s.HighPass(50f);
        return Finish(s, DeathName, fadeOut: 0.06f);
    }

    private static AudioClip MakeHop()
    {
        var s = new SoundSynth(0.32f, Rate, seed: 14);
        // A boing: a pitch jump up with a springy wobble.
        s.Tone(0f, 0.16f, 210f, 640f, SoundSynth.Wave.Sine, 0.8f, new(0.004f, 0.12f, 0.5f, 0.15f),
            sweepCurve: 0.55f, vibratoHz: 18f, vibratoDepth: 0.05f);
        s.Tone(0f, 0.12f, 420f, 1280f, SoundSynth.Wave.Triangle, 0.12f, new(0.004f, 0.08f, 0.2f, 0.1f),
            sweepCurve: 0.55f, vibratoHz: 18f, vibratoDepth: 0.05f);
        s.LowPass(4000f);
        return Finish(s, HopName, fadeOut: 0.03f);
    }

    private static AudioClip MakeLaunch()
    {
        var s = new SoundSynth(0.7f, Rate, seed: 15);
        // A swell of air rising in pitch, with a soft rising tone inside it.
        s.Noise(0f, 0.5f, 1f, new(0.3f, 0.1f, 0.8f, 0.2f), 300f, 3600f, q: 1.4f);
        s.Tone(0.05f, 0.45f, 220f, 1100f, SoundSynth.Wave.Sine, 0.25f, new(0.25f, 0.1f, 0.7f, 0.15f), sweepCurve: 1.3f);
        s.LowPass(6000f);
        s.HighPass(80f);
        return Finish(s, LaunchName, fadeIn: 0.01f, fadeOut: 0.05f);
    }

    private static AudioClip MakePassEffect1()
    {
        var s = new SoundSynth(0.9f, Rate, seed: 16);
        // A soft pop, then a rising run of chimes.
        s.Noise(0f, 0.01f, 0.6f, new(0.001f, 0.05f, 0f, 0.04f), 900f, 300f, q: 0.8f);
        s.Tone(0f, 0.02f, 320f, 120f, SoundSynth.Wave.Sine, 0.5f, new(0.001f, 0.06f, 0f, 0.05f));
        int[] run = [84, 88, 91, 96];
        for (int i = 0; i < run.Length; i++) s.Bell(0.03f + i * 0.06f, Midi(run[i]), 0.35f, 0.22f);
        s.Noise(0.02f, 0.3f, 0.12f, new(0.05f, 0.2f, 0.3f, 0.3f), 7000f, 9000f, q: 1.5f);
        s.Echo(0.09f, 0.3f, 0.25f);
        return Finish(s, PassEffect1Name, fadeOut: 0.08f);
    }

    private static AudioClip MakePassEffect2()
    {
        var s = new SoundSynth(1.0f, Rate, seed: 17);
        // A scatter of high chimes in the major scale, falling gently like glitter.
        int[] notes = [96, 91, 93, 88, 91, 86, 88, 84];
        for (int i = 0; i < notes.Length; i++)
        {
            float t = i * 0.045f + s.NextRandom() * 0.015f;
            s.Bell(t, Midi(notes[i]), 0.3f - i * 0.02f, 0.2f);
        }
        s.Noise(0f, 0.35f, 0.1f, new(0.02f, 0.25f, 0.2f, 0.3f), 8000f, 6000f, q: 1.5f);
        s.Echo(0.11f, 0.3f, 0.25f);
        return Finish(s, PassEffect2Name, fadeOut: 0.08f);
    }

    private static AudioClip MakeWin()
    {
        var s = new SoundSynth(1.1f, Rate, seed: 18);
        // C major arpeggio up to the octave, then the chord rings.
        int[] run = [72, 76, 79, 84];
        var step = SoundSynth.Envelope.Pluck(0.25f);
        for (int i = 0; i < run.Length; i++)
        {
            float t = i * 0.09f;
            s.FmTone(t, 0.25f, Midi(run[i]), 1f, 1.2f, 0.12f, 0.45f, step);
            s.Tone(t, 0.25f, Midi(run[i]) * 2f, Midi(run[i]) * 2f, SoundSynth.Wave.Triangle, 0.08f, step);
        }
        var hold = new SoundSynth.Envelope(0.01f, 0.25f, 0.45f, 0.35f);
        float end = run.Length * 0.09f;
        int[] chord = [72, 76, 79, 84, 88];
        foreach (int m in chord) s.FmTone(end, 0.35f, Midi(m), 1f, 0.9f, 0.2f, 0.22f, hold);
        s.Tone(end, 0.35f, Midi(48), Midi(48), SoundSynth.Wave.Sine, 0.35f, hold);
        s.Echo(0.12f, 0.25f, 0.2f);
        s.LowPass(7000f);
        return Finish(s, WinName, fadeOut: 0.1f);
    }

    private static AudioClip MakeCurrencyOut()
    {
        var s = new SoundSynth(0.75f, Rate, seed: 19);
        // Many little coins, thick at first and thinning out.
        float t = 0f;
        for (int i = 0; i < 22 && t < 0.55f; i++)
        {
            float f = 2200f + s.NextRandom() * 1800f;
            float a = 0.25f * (1f - t * 1.1f) + 0.05f;
            s.Tone(t, 0.09f, f, f, SoundSynth.Wave.Sine, a, new(0.0015f, 0.09f, 0f, 0.03f));
            s.Tone(t, 0.05f, f * 1.47f, f * 1.47f, SoundSynth.Wave.Sine, a * 0.45f, new(0.0015f, 0.05f, 0f, 0.02f));
            s.Noise(t, 0.003f, a * 0.4f, new(0.001f, 0.006f, 0f, 0.005f), 5000f, 5000f, q: 2f);
            t += 0.012f + s.NextRandom() * 0.03f + t * 0.05f;
        }
        s.LowPass(9000f);
        s.HighPass(300f);
        return Finish(s, CurrencyOutName, fadeOut: 0.05f);
    }

    private static AudioClip MakeCurrencyIn()
    {
        var s = new SoundSynth(0.45f, Rate, seed: 20);
        // Two quick notes a fourth apart, the second ringing: a bright coin.
        var first = new SoundSynth.Envelope(0.002f, 0.05f, 0.4f, 0.02f);
        var second = new SoundSynth.Envelope(0.002f, 0.1f, 0.35f, 0.25f);
        s.Tone(0f, 0.06f, Midi(83), Midi(83), SoundSynth.Wave.Square, 0.22f, first);
        s.Tone(0f, 0.06f, Midi(83), Midi(83), SoundSynth.Wave.Sine, 0.35f, first);
        s.Tone(0.07f, 0.1f, Midi(88), Midi(88), SoundSynth.Wave.Square, 0.22f, second);
        s.Tone(0.07f, 0.1f, Midi(88), Midi(88), SoundSynth.Wave.Sine, 0.35f, second);
        s.Bell(0.07f, Midi(100), 0.1f, 0.12f);
        s.LowPass(5000f);
        return Finish(s, CurrencyInName, fadeOut: 0.05f);
    }

    private static AudioClip MakeStar()
    {
        var s = new SoundSynth(0.6f, Rate, seed: 21);
        // A quick upward sparkle: chimes on a major chord with a glittery hiss.
        int[] run = [88, 91, 96, 100];
        for (int i = 0; i < run.Length; i++) s.Bell(i * 0.04f, Midi(run[i]), 0.3f, 0.14f);
        s.FmTone(0f, 0.15f, Midi(84), 2f, 1.5f, 0.05f, 0.25f, SoundSynth.Envelope.Pluck(0.15f));
        s.Noise(0f, 0.15f, 0.08f, new(0.02f, 0.1f, 0.2f, 0.15f), 9000f, 7000f, q: 2f);
        s.Echo(0.07f, 0.25f, 0.2f);
        return Finish(s, StarName, fadeOut: 0.06f);
    }

    private static AudioClip MakeClick()
    {
        var s = new SoundSynth(0.06f, Rate, seed: 22);
        // A short rounded tock.
        s.Tone(0f, 0.002f, 1500f, 700f, SoundSynth.Wave.Sine, 0.8f, new(0.0008f, 0.025f, 0f, 0.015f), sweepCurve: 0.4f);
        s.Noise(0f, 0.001f, 0.35f, new(0.0003f, 0.004f, 0f, 0.003f), 3000f, 3000f, q: 1f);
        s.HighPass(150f);
        return Finish(s, ClickName, fadeIn: 0.001f, fadeOut: 0.01f);
    }

    // A calm loop of eight bars at 96 beats a minute (20 s): soft pad chords, a round bass,
    // a mallet melody and a faint shaker. Every note that rings past the end continues at the start.
    private static AudioClip MakeMusic()
    {
        const float beat = 60f / 96f;
        const int beats = 32;
        float seconds = beats * beat;

        // Chords, two bars each: Cmaj7, Am7, Fmaj7, G6 (bass root, then pad voices).
        int[][] chords =
        [
            [48, 64, 67, 71],
            [45, 60, 64, 67],
            [41, 57, 60, 64],
            [43, 59, 62, 64],
        ];

        // The pad holds no high notes and is filtered dark: half the sample rate is plenty.
        var pad = new SoundSynth(seconds, MusicRate / 2, seed: 31, loop: true);
        var padEnv = new SoundSynth.Envelope(1.2f, 1.5f, 0.7f, 1.6f);
        for (int c = 0; c < chords.Length; c++)
        {
            float t = c * 8 * beat;
            for (int v = 1; v < chords[c].Length; v++)
            {
                float f = Midi(chords[c][v]);
                pad.Tone(t, 8 * beat - 0.4f, f * 0.998f, f * 0.998f, SoundSynth.Wave.Triangle, 0.11f, padEnv);
                pad.Tone(t, 8 * beat - 0.4f, f * 1.003f, f * 1.003f, SoundSynth.Wave.Sine, 0.09f, padEnv,
                    vibratoHz: 0.25f + v * 0.07f, vibratoDepth: 0.002f);
            }
        }
        pad.LowPass(1100f);

        var mix = new SoundSynth(seconds, MusicRate, seed: 32, loop: true);
        mix.Mix(pad);

        // Bass: root on beat 1, fifth (or root) on beat 3 of every bar.
        var bassEnv = new SoundSynth.Envelope(0.01f, 0.5f, 0.35f, 0.3f);
        for (int bar = 0; bar < 8; bar++)
        {
            int root = chords[bar / 2][0];
            float t = bar * 4 * beat;
            mix.Tone(t, 1.6f * beat, Midi(root), Midi(root), SoundSynth.Wave.Sine, 0.34f, bassEnv);
            int second = bar % 2 == 0 ? root + 7 : root;
            mix.Tone(t + 2 * beat, 1.6f * beat, Midi(second), Midi(second), SoundSynth.Wave.Sine, 0.26f, bassEnv);
        }

        // Melody: (midi note, start beat, length in beats), C major pentatonic.
        (int note, float at, float len)[] melody =
        [
            (76, 0f, 1.5f), (79, 1.5f, 0.5f), (81, 2f, 1f), (79, 3f, 1f),
            (76, 4f, 2f), (74, 6f, 1f), (72, 7f, 1f),
            (72, 8f, 1.5f), (76, 9.5f, 0.5f), (79, 10f, 1f), (81, 11f, 1f),
            (79, 12f, 3f),
            (81, 16f, 1.5f), (79, 17.5f, 0.5f), (76, 18f, 1f), (72, 19f, 1f),
            (74, 20f, 2f), (76, 22f, 1f), (79, 23f, 1f),
            (74, 24f, 1.5f), (76, 25.5f, 0.5f), (74, 26f, 1f), (71, 27f, 1f),
            (74, 28f, 3f),
        ];
        foreach (var (note, at, len) in melody)
        {
            var env = new SoundSynth.Envelope(0.005f, 0.6f, 0.25f, 0.5f);
            mix.FmTone(at * beat, len * beat, Midi(note), 1f, 1.1f, 0.25f, 0.2f, env);
        }

        // Arpeggio: soft mallet eighths up through the chord, an octave above the pad.
        int[] pattern = [1, 2, 3, 2, 1, 2, 3, 1];
        for (int i = 0; i < beats * 2; i++)
        {
            int[] chord = chords[i / 16];
            int m = chord[pattern[i % pattern.Length]] + 12;
            float accent = i % 2 == 0 ? 1f : 0.7f;
            mix.FmTone(i * beat * 0.5f, 0.35f, Midi(m), 3f, 0.6f, 0.06f, 0.045f * accent, SoundSynth.Envelope.Pluck(0.35f));
        }

        // Shaker on the off-beats, barely there.
        for (int i = 0; i < beats; i++)
            mix.Noise((i + 0.5f) * beat, 0.01f, 0.05f, new(0.005f, 0.05f, 0f, 0.04f), 7000f, 7000f, q: 1f);

        mix.Echo(beat * 0.75f, 0.3f, 0.18f);
        mix.HighPass(30f);
        mix.Normalize(0.45f);
        return mix.ToClip(MusicName);
    }
}
