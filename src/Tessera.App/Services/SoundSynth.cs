using Tessera.Platform.Services;

namespace Tessera.App.Services;

/// <summary>
/// Makes the game's five sound effects in code (mono, 44.1 kHz), so the game ships no audio files and every
/// sound is its own. The same call always gives the same samples.
/// </summary>
public static class SoundSynth
{
    /// <summary>The sample rate of every clip.</summary>
    public const int SampleRate = 44100;

    private const double TwoPi = Math.PI * 2;

    /// <summary>The five clips in the order of <see cref="SoundType"/>.</summary>
    public static AudioClip[] CreateAll() => [ButtonClick(), FinishOneColor(), FinishAll(), Bome(), FillColor()];

    /// <summary>Gives a sound manager its five clips.</summary>
    public static void Fill(SoundManager soundManager)
    {
        var clips = CreateAll();
        soundManager._buttonClickSfx = clips[(int)SoundType.ButtonClick];
        soundManager._finishOneColorSfx = clips[(int)SoundType.FinishOneColor];
        soundManager._finishAllSfx = clips[(int)SoundType.FinishAll];
        soundManager._bomeSfx = clips[(int)SoundType.Bome];
        soundManager._fillColorSfx = clips[(int)SoundType.FillColor];
    }

    /// <summary>A soft tick: a band-passed noise burst under a short sine blip, 40 ms.</summary>
    public static AudioClip ButtonClick()
    {
        var s = new float[Length(0.040)];
        var noise = new Noise(0x1F2E3D4C);
        // Two band-passes in a row keep the burst a tick rather than a hiss.
        var first = new BandPass(3000, 1.4);
        var second = new BandPass(3000, 1.4);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)SampleRate;
            var burst = second.Next(first.Next(noise.Next())) * Math.Exp(-t / 0.004);
            var blip = Math.Sin(TwoPi * 1500 * t) * Math.Exp(-t / 0.009) * 0.7;
            s[i] = (float)(burst + blip);
        }
        return Finish(nameof(SoundType.ButtonClick), s, peak: 0.5f, fadeIn: 0.001, fadeOut: 0.008);
    }

    /// <summary>A bright two-note bell (B5 then E6) with decaying harmonics, half a second.</summary>
    public static AudioClip FinishOneColor()
    {
        var s = new float[Length(0.5)];
        Bell(s, 987.77, 0.0, 0.8);
        Bell(s, 1318.51, 0.09, 1.0);
        return Finish(nameof(SoundType.FinishOneColor), s, peak: 0.7f, fadeIn: 0.002, fadeOut: 0.05);
    }

    /// <summary>A fanfare: a rising C major arpeggio, then the full chord held and fading, 1.6 s.</summary>
    public static AudioClip FinishAll()
    {
        var s = new float[Length(1.6)];
        double[] arpeggio = [523.25, 659.26, 783.99, 1046.50];
        for (var n = 0; n < arpeggio.Length; n++) Tone(s, arpeggio[n], n * 0.11, 0.18, 0.6);
        const double chordAt = 0.48;
        foreach (var f in arpeggio) Tone(s, f, chordAt, 1.6 - chordAt, 0.4);
        return Finish(nameof(SoundType.FinishAll), s, peak: 0.75f, fadeIn: 0.003, fadeOut: 0.12);
    }

    /// <summary>A low thump: a sine falling from 120 Hz to 40 Hz over a short dull noise hit, 0.35 s.</summary>
    public static AudioClip Bome()
    {
        var s = new float[Length(0.35)];
        var noise = new Noise(0x5EED0B0E);
        double low1 = 0, low2 = 0;
        var phase = 0.0;
        var duration = s.Length / (double)SampleRate;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)SampleRate;
            // An exponential sweep sounds like a drum skin losing tension rather than a siren.
            var f = 120 * Math.Pow(40.0 / 120.0, t / duration);
            phase += TwoPi * f / SampleRate;
            var body = Math.Sin(phase) * Math.Exp(-t / 0.12);
            // Two one-pole low-passes near 280 Hz: a dull hit, not a hiss.
            low1 += (noise.Next() - low1) * 0.04;
            low2 += (low1 - low2) * 0.04;
            var hit = low2 * Math.Exp(-t / 0.03) * 8;
            s[i] = (float)(body + hit);
        }
        return Finish(nameof(SoundType.Bome), s, peak: 0.85f, fadeIn: 0.002, fadeOut: 0.04);
    }

    /// <summary>A whoosh: noise through a band-pass that sweeps up and back down, 0.6 s.</summary>
    public static AudioClip FillColor()
    {
        var s = new float[Length(0.6)];
        var noise = new Noise(0x0F111C0F);
        // Two band-passes in a row give steeper skirts, so the sweep is heard as air moving rather than hiss.
        var first = new BandPass(400, 1.0);
        var second = new BandPass(400, 1.0);
        for (var i = 0; i < s.Length; i++)
        {
            var u = i / (double)s.Length;
            var rise = u < 0.4 ? u / 0.4 : (1 - u) / 0.6;
            var centre = 300 * Math.Pow(2800.0 / 300.0, rise);
            first.SetFrequency(centre);
            second.SetFrequency(centre);
            var envelope = Math.Pow(Math.Sin(Math.PI * u), 1.5);
            s[i] = (float)(second.Next(first.Next(noise.Next())) * envelope);
        }
        return Finish(nameof(SoundType.FillColor), s, peak: 0.6f, fadeIn: 0.005, fadeOut: 0.02);
    }

    private static int Length(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Adds one struck bell note: partials at whole-number ratios, the higher ones dying faster.</summary>
    private static void Bell(float[] s, double frequency, double start, double gain)
    {
        (double Ratio, double Amp, double Tau)[] partials = [(1, 1, 0.16), (2, 0.45, 0.1), (3, 0.22, 0.07), (4.2, 0.1, 0.045)];
        var first = Length(start);
        for (var i = first; i < s.Length; i++)
        {
            var t = (i - first) / (double)SampleRate;
            var attack = Math.Min(1, t / 0.002);
            double v = 0;
            foreach (var p in partials)
                if (frequency * p.Ratio < SampleRate / 2.5) v += p.Amp * Math.Exp(-t / p.Tau) * Math.Sin(TwoPi * frequency * p.Ratio * t);
            s[i] += (float)(v * attack * gain);
        }
    }

    /// <summary>
    /// Adds one note that is mostly triangle with a little square, built from a few odd harmonics so it stays
    /// mellow and free of aliasing; attack, a short fall to a sustain level and an exponential tail.
    /// </summary>
    private static void Tone(float[] s, double frequency, double start, double length, double gain)
    {
        var first = Length(start);
        var count = Math.Min(Length(length), s.Length - first);
        var releaseLength = Length(0.012);
        for (var i = 0; i < count; i++)
        {
            var t = i / (double)SampleRate;
            double triangle = 0, square = 0;
            for (var k = 1; k <= 9 && k * frequency < 7000; k += 2)
            {
                var sine = Math.Sin(TwoPi * k * frequency * t);
                triangle += ((k / 2) % 2 == 0 ? 1 : -1) * sine / (k * k);
                square += sine / k;
            }
            var wave = 0.75 * triangle * 8 / (Math.PI * Math.PI) + 0.25 * square * 4 / Math.PI;
            var attack = Math.Min(1, t / 0.01);
            var level = 0.7 + 0.3 * Math.Exp(-t / 0.06);
            var tail = Math.Exp(-Math.Max(0, t - length * 0.35) / (length * 0.3));
            var release = Math.Min(1, (count - i) / (double)releaseLength); // no click where the note stops
            s[first + i] += (float)(wave * attack * level * tail * release * gain);
        }
    }

    /// <summary>Removes any offset, scales to <paramref name="peak"/> and fades both ends in and out.</summary>
    private static AudioClip Finish(string name, float[] s, float peak, double fadeIn, double fadeOut)
    {
        // A DC blocker (about 10 Hz) keeps the noise parts from drifting off centre.
        double x1 = 0, y1 = 0;
        const double r = 1 - TwoPi * 10 / SampleRate;
        for (var i = 0; i < s.Length; i++)
        {
            var y = s[i] - x1 + r * y1;
            x1 = s[i];
            y1 = y;
            s[i] = (float)y;
        }
        var max = 0f;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max > 0)
            for (var i = 0; i < s.Length; i++) s[i] *= peak / max;
        var inLength = Math.Max(1, Length(fadeIn));
        var outLength = Math.Max(1, Length(fadeOut));
        for (var i = 0; i < inLength && i < s.Length; i++) s[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / inLength));
        for (var i = 0; i < outLength && i < s.Length; i++) s[s.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / outLength));
        return new AudioClip(name, SampleRate, s);
    }

    /// <summary>White noise in -1..1 from a fixed seed (xorshift), so the clips are the same on every run.</summary>
    private sealed class Noise(uint seed)
    {
        private uint _state = seed == 0 ? 1u : seed;

        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (double)uint.MaxValue * 2 - 1;
        }
    }

    /// <summary>A state-variable band-pass whose centre can move while it runs.</summary>
    private sealed class BandPass
    {
        private readonly double _damping;
        private double _f;
        private double _low;
        private double _band;

        public BandPass(double frequency, double q)
        {
            _damping = 1 / q;
            SetFrequency(frequency);
        }

        public void SetFrequency(double frequency) => _f = 2 * Math.Sin(Math.PI * frequency / SampleRate);

        public double Next(double input)
        {
            _low += _f * _band;
            var high = input - _low - _damping * _band;
            _band += _f * high;
            return _band;
        }
    }
}
