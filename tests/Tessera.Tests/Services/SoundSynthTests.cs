/*
 * Checks the synthesized clips by measuring their samples. Length, peak, offset and edges are read
 * from the samples directly, while timbre goes through a small spectrum chain: AverageSpectrum
 * cuts a clip into overlapping windowed frames, Fft transforms each in place, and SpectralCentroid
 * and Distance reduce the result to one number. The clips are made once into a static array
 * indexed by the sound type's numeric value.
 */
using System.Numerics;
using Tessera.App.Services;
using Tessera.Platform.Services;

namespace Tessera.Tests.Services;

public class SoundSynthTests
{
    private static readonly AudioClip[] Clips = SoundSynth.CreateAll();

    [Theory]
    [InlineData(SoundType.ButtonClick, 0.03, 0.06)]
    [InlineData(SoundType.FinishOneColor, 0.4, 0.7)]
    [InlineData(SoundType.FinishAll, 1.4, 1.8)]
    [InlineData(SoundType.Bome, 0.3, 0.45)]
    [InlineData(SoundType.FillColor, 0.5, 0.75)]
    public void A_clip_is_short_audible_unclipped_and_starts_and_ends_in_silence(SoundType type, double minSeconds, double maxSeconds)
    {
        var clip = Clips[(int)type];
        var s = clip.Samples;
        Assert.Equal(type.ToString(), clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Duration, minSeconds, maxSeconds);
        var peak = s.Max(Math.Abs);
        Assert.InRange(peak, 0.3f, 0.9f);
        Assert.True(Math.Abs(s.Average()) < 0.005, "offset from zero");
        // Both ends fade: no jump from silence at the start, none into silence at the end.
        Assert.True(Math.Abs(s[0]) < 1e-3 && Math.Abs(s[^1]) < 1e-3, "edge samples");
        // Eight samples are about 0.18 ms at 44100 Hz; the limit is relative to the clip's own
        // peak, so quiet and loud clips are judged alike.
        Assert.True(s.Take(8).Max(Math.Abs) < 0.1f * peak && s.TakeLast(8).Max(Math.Abs) < 0.1f * peak, "edge ramps");
        // A second synthesis must give the same samples one by one, so any noise in a clip has to
        // be repeatable.
        Assert.Equal(s, SoundSynth.CreateAll()[(int)type].Samples);
    }

    [Fact]
    public void The_clips_sound_different_with_the_thump_lowest_and_the_click_and_whoosh_brightest()
    {
        var centroid = Clips.Select(c => SpectralCentroid(c.Samples, c.SampleRate)).ToArray();
        double C(SoundType t) => centroid[(int)t];
        Assert.True(C(SoundType.Bome) < 400, $"thump centroid {C(SoundType.Bome):F0} Hz");
        Assert.Equal(SoundType.Bome, Enum.GetValues<SoundType>().MinBy(C));
        Assert.True(C(SoundType.FinishAll) < C(SoundType.FinishOneColor), "the fanfare sits below the chime");
        Assert.True(C(SoundType.FinishOneColor) < Math.Min(C(SoundType.ButtonClick), C(SoundType.FillColor)), "noise clips are brightest");
        // Starting b at a + 1 takes each pair once and skips a clip against itself, whose distance
        // would be 0.
        for (var a = 0; a < centroid.Length; a++)
        for (var b = a + 1; b < centroid.Length; b++)
            Assert.True(Distance(Clips[a], Clips[b]) > 0.5, $"{Clips[a].Name} and {Clips[b].Name} have alike spectra");
    }

    [Fact]
    public void Fill_gives_the_sound_manager_a_clip_for_every_type()
    {
        var manager = new SoundManager();
        SoundSynth.Fill(manager);
        Assert.All(Enum.GetValues<SoundType>(), t => Assert.Equal(t.ToString(), manager.GetSoundFromType(t)?.Name));
    }

    /// <summary>
    /// Must stay a power of two for Fft. At 44100 Hz a bin is about 21.5 Hz wide.
    /// </summary>
    private const int FrameSize = 2048;

    /// <summary>The magnitude-weighted mean frequency of the clip's averaged spectrum.</summary>
    private static double SpectralCentroid(float[] samples, int rate)
    {
        var spectrum = AverageSpectrum(samples);
        double weighted = 0, total = 0;
        // Bin 0 is left out, as it holds the constant offset and not a tone.
        for (var k = 1; k < spectrum.Length; k++)
        {
            // Bin k stands for k * rate / FrameSize Hz: bin 100 at 44100 Hz is about 2153 Hz.
            weighted += k * (double)rate / FrameSize * spectrum[k];
            total += spectrum[k];
        }
        return weighted / total;
    }

    /// <summary>One minus the cosine similarity of two clips' averaged spectra.</summary>
    private static double Distance(AudioClip a, AudioClip b)
    {
        var x = AverageSpectrum(a.Samples);
        var y = AverageSpectrum(b.Samples);
        double dot = 0, nx = 0, ny = 0;
        for (var k = 0; k < x.Length; k++)
        {
            dot += x[k] * y[k];
            nx += x[k] * x[k];
            ny += y[k] * y[k];
        }
        // Magnitudes are not negative, so this runs from 0 for the same shape to 1 for no shared
        // bins; loudness and frame count cancel out.
        return 1 - dot / Math.Sqrt(nx * ny);
    }

    /// <summary>
    /// Returns the sum over the frames, not divided by their number; both callers form ratios in
    /// which that factor drops out.
    /// </summary>
    private static double[] AverageSpectrum(float[] samples)
    {
        // Half the bins are enough, since the spectrum of real samples mirrors itself in the upper
        // half.
        var sum = new double[FrameSize / 2];
        // The test for start 0 gives a clip shorter than one frame its single, zero-padded frame.
        // Otherwise only whole frames count: 5000 samples give starts 0, 1024 and 2048, and the
        // rest is dropped.
        for (var start = 0; start == 0 || start + FrameSize <= samples.Length; start += FrameSize / 2)
        {
            var frame = new Complex[FrameSize];
            for (var i = 0; i < FrameSize && start + i < samples.Length; i++)
                frame[i] = samples[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (FrameSize - 1)));
            Fft(frame);
            for (var k = 0; k < sum.Length; k++) sum[k] += frame[k].Magnitude;
        }
        return sum;
    }

    private static void Fft(Complex[] a)
    {
        var n = a.Length;
        // Puts the entries in bit-reversed order, with j counting in reversed bits: for n = 8, i =
        // 1, 2, 3 gives j = 4, 2, 6. Swapping only when i < j keeps a pair from being swapped
        // back.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (var i = 0; i < n; i += len)
            {
                var wk = Complex.One;
                for (var k = 0; k < len / 2; k++)
                {
                    // Both inputs are read before either slot is overwritten, which is what lets
                    // the transform work in place.
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * wk;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    wk *= w;
                }
            }
        }
    }
}
