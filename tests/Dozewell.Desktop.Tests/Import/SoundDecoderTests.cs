/*
 * Encodes a synthetic stereo signal into various sound formats, decodes each file through
 * SndFileDecoder and compares the result with the samples it was made from. The format tests write
 * a WAV, pass it through a command-line encoder where the format needs one, then hand path and
 * source to Check, which scores each channel with BestCorrelation. The correlation floor and
 * length slack each test passes state how much its format may change the sound. The last test
 * instead carries the decoded MP3 on through SoundConditioner and measures the loudness of the
 * loop.
 */
using Dozewell.Desktop.Import;
using Dozewell.Desktop.Tests.Support;
using Dozewell.Engine.Services;
using Dozewell.Synth;
using Dozewell.Synth.Dsp;
using Dozewell.Synth.Import;

namespace Dozewell.Desktop.Tests.Import;

public class SoundDecoderTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the folder request and the log are made
    /// anew per case.
    /// </summary>
    private readonly string _dir = Env.TempDir("import");
    private readonly MemoryLog _log = new();

    private SndFileDecoder Decoder(DecodeLimits? limits = null) => new(_log, limits);

    /// <summary>
    /// Decodes <paramref name="path"/> and checks it against <paramref name="source"/> (stereo at
    /// <paramref name="sourceRate"/>): its rate, channels and length, then every channel's likeness to the source's
    /// at the best lag within 5 ms (a codec may shift it by its delay).
    /// </summary>
    private void Check(string path, float[] source, int sourceRate, int rate, int channels, double minCorrelation, int lengthSlack = 0)
    {
        var r = Decoder().Decode(path);
        Assert.True(r.Succeeded, r.Message);
        var s = r.Sound!;
        // The source is interleaved stereo, so half its length is its frame count. Three seconds
        // at 44100 Hz are 132300 frames, which become about 144000 at 48000 Hz.
        long expected = Resampler.OutputFrames(source.Length / 2, sourceRate, rate);
        Assert.True(s.SampleRate == rate && s.Channels == channels && Math.Abs(s.Frames - expected) <= lengthSlack,
            $"{s.SampleRate} Hz, {s.Channels} ch, {s.Frames} frames; expected {rate} Hz, {channels} ch, {expected} frames");
        // Correlation pairs frames by index, so the reference must first be at the decoded rate.
        var reference = sourceRate == rate ? source : Resampler.Convert(source, 2, sourceRate, rate);
        for (int c = 0; c < channels; c++)
        {
            // A mono file is compared with the mean of both source channels, a stereo one channel
            // by channel, so swapped channels score low. The lag limit of rate / 200 is 220 frames
            // at 44100 Hz.
            double best = BestCorrelation(s.Samples, channels, c, reference, channels == 1 ? -1 : c, rate / 200);
            Assert.True(best >= minCorrelation, $"channel {c}: correlation {best:F4}");
        }
    }

    /// <summary>Highest normalised correlation over lags up to <paramref name="maxLag"/>; ref channel -1 is the mean of both.</summary>
    private static double BestCorrelation(float[] x, int channels, int c, float[] reference, int refChannel, int maxLag)
    {
        // Dividing by the energies cancels any constant gain, so this score judges shape and
        // timing, not level.
        int n = x.Length / channels, m = reference.Length / 2;
        double Ref(int i) => refChannel < 0 ? (reference[2 * i] + reference[2 * i + 1]) / 2 : reference[2 * i + refChannel];
        double best = -1;
        for (int lag = -maxLag; lag <= maxLag; lag += 1)
        {
            double ab = 0, aa = 0, bb = 0;
            // Leaving maxLag frames out at both ends keeps i + lag inside the reference for every
            // lag. Every third frame is enough for the score and cuts the work.
            for (int i = maxLag; i < Math.Min(n, m) - maxLag; i += 3)
            {
                double u = x[i * channels + c], v = Ref(i + lag);
                ab += u * v;
                aa += u * u;
                bb += v * v;
            }
            // The tiny term keeps a silent channel from dividing zero by zero: it scores 0 instead
            // of NaN.
            best = Math.Max(best, ab / Math.Sqrt(aa * bb + 1e-30));
        }
        return best;
    }

    [Theory]
    [InlineData(44100, false)]
    [InlineData(22050, true)]
    public void Wav_from_our_writer_decodes_exactly(int rate, bool float32)
    {
        var src = Fixtures.Source(rate);
        Check(Fixtures.Wav(_dir, src, rate, float32), src, rate, rate, 2, 0.9999);
    }

    [NeedsToolsTheory("sox")]
    [InlineData("-b", "8", "-e", "unsigned-integer", 0.99)]
    [InlineData("-b", "24", "-e", "signed-integer", 0.9999)]
    [InlineData("-b", "32", "-e", "signed-integer", 0.9999)]
    [InlineData("-b", "64", "-e", "floating-point", 0.9999)]
    public void Wav_at_every_sample_size_decodes(string b, string bits, string e, string encoding, double minCorrelation)
    {
        // The intermediate WAV is float, so 16-bit rounding does not limit the larger sample
        // sizes. The 8-bit case has a lower floor for its coarse steps.
        var src = Fixtures.Source(48000);
        var path = Path.Combine(_dir, $"pcm{bits}.wav");
        Fixtures.Run("sox", Fixtures.Wav(_dir, src, 48000, float32: true), b, bits, e, encoding, path);
        Check(path, src, 48000, 48000, 2, minCorrelation);
    }

    [NeedsToolsTheory("sox")]
    [InlineData(16000)]
    public void A_mono_file_decodes_to_one_channel(int rate)
    {
        var src = Fixtures.Source(rate);
        var path = Path.Combine(_dir, "mono.wav");
        Fixtures.Run("sox", Fixtures.Wav(_dir, src, rate), "-c", "1", path);
        Check(path, src, rate, rate, 1, 0.999);
    }

    [NeedsToolsTheory("flac")]
    [InlineData(44100)]
    [InlineData(96000)]
    public void Flac_decodes_losslessly(int rate)
    {
        var src = Fixtures.Source(rate);
        var path = Path.Combine(_dir, "s.flac");
        Fixtures.Run("flac", "-s", "-f", "-o", path, Fixtures.Wav(_dir, src, rate));
        // The FLAC is made from a 16-bit WAV but compared with the float source, so the floor
        // leaves room for that rounding.
        Check(path, src, rate, rate, 2, 0.9999);
    }

    [NeedsToolsTheory("oggenc")]
    [InlineData(44100)]
    public void Ogg_vorbis_decodes(int rate)
    {
        var src = Fixtures.Source(rate);
        var path = Path.Combine(_dir, "s.ogg");
        Fixtures.Run("oggenc", "-Q", "-q", "6", "-o", path, Fixtures.Wav(_dir, src, rate));
        Check(path, src, rate, rate, 2, 0.99);
    }

    [NeedsToolsTheory("opusenc")]
    [InlineData(48000)]
    [InlineData(44100)] // Opus always decodes at 48 kHz
    public void Opus_decodes(int rate)
    {
        var src = Fixtures.Source(rate);
        var path = Path.Combine(_dir, "s.opus");
        Fixtures.Run("opusenc", "--quiet", "--bitrate", "160", Fixtures.Wav(_dir, src, rate), path);
        // The 44100 Hz case is compared with a resampled reference, and two frames of slack absorb
        // rounding in the length.
        Check(path, src, rate, 48000, 2, 0.99, lengthSlack: 2);
    }

    [NeedsToolsTheory("lame")]
    [InlineData(44100)]
    public void Mp3_decodes(int rate)
    {
        var src = Fixtures.Source(rate);
        var path = Path.Combine(_dir, "s.mp3");
        Fixtures.Run("lame", "--quiet", "-b", "192", Fixtures.Wav(_dir, src, rate), path);
        // An MP3 frame holds 1152 samples per channel, so the length may be off by one such frame.
        // The start may not: a shift beyond 5 ms still fails the correlation.
        Check(path, src, rate, rate, 2, 0.99, lengthSlack: 1152);
    }

    [NeedsToolsTheory("lame")]
    [InlineData(-40)]
    [InlineData(-6)]
    public void An_mp3_becomes_a_loop_at_the_library_loudness(double gainDb)
    {
        var src = Fixtures.Source(44100, 6);
        // Decibels to an amplitude factor: -40 gives 0.01, -6 about 0.501.
        float g = (float)Math.Pow(10, gainDb / 20);
        for (int i = 0; i < src.Length; i++) src[i] *= g;
        var path = Path.Combine(_dir, "quiet.mp3");
        // A float WAV keeps the quiet case from being rounded to 16-bit steps before encoding.
        Fixtures.Run("lame", "--quiet", "-b", "192", Fixtures.Wav(_dir, src, 44100, float32: true), path);
        var d = Decoder().Decode(path).Sound!;
        var loop = SoundConditioner.Condition(d.Samples, d.Channels, d.SampleRate).Sound!.Loop.Unpack().Select(v => v / LoopCache.SampleScale).ToArray();
        // Both gains must land in the same one-unit range although the inputs lie 34 dB apart, so
        // the level has to come from the conditioning.
        Assert.InRange(Loudness.IntegratedLufs(loop, circular: true), -27.5, -26.5);
    }
}
