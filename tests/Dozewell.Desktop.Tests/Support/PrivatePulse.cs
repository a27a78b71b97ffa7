using System.Diagnostics;
using Dozewell.Engine.Audio;

namespace Dozewell.Desktop.Tests.Support;

/// <summary>
/// A PulseAudio server of the test's own with one null sink, which can be killed and started again on the same
/// socket (a sound server restarting under a running app), and recordings of what reaches its sink.
/// </summary>
public sealed class PrivatePulse : IDisposable
{
    public const string Sink = "dozewell_rec";
    private readonly string _dir = Env.TempDir("pulse");
    private Process? _server;

    public PrivatePulse() => Start();

    public string Socket => Path.Combine(_dir, "native");

    /// <summary>What a client of this server needs in its environment.</summary>
    public Dictionary<string, string?> ClientEnv => new()
    {
        ["HOME"] = _dir, ["XDG_RUNTIME_DIR"] = _dir, ["PULSE_RUNTIME_PATH"] = _dir, ["PULSE_SERVER"] = "unix:" + Socket,
    };

    /// <summary>What the app needs: the server's address only (it keeps its own home).</summary>
    public Dictionary<string, string?> AppEnv => new() { ["PULSE_SERVER"] = "unix:" + Socket };

    public void Start()
    {
        if (File.Exists(Socket)) File.Delete(Socket);
        _server = Spawn("pulseaudio", ["-n", "--daemonize=no", "--exit-idle-time=-1", "--disable-shm=true", "--log-target=stderr",
            "-L", $"module-null-sink sink_name={Sink} rate={AudioFormat.SampleRate} channels=2",
            "-L", $"module-native-protocol-unix socket={Socket} auth-anonymous=1"], ClientEnv);
        var sw = Stopwatch.StartNew();
        while (!File.Exists(Socket) && sw.ElapsedMilliseconds < 10000 && !_server.HasExited) Thread.Sleep(50); // a child process is starting
        Assert.True(File.Exists(Socket), "the private PulseAudio did not start");
    }

    /// <summary>Ends the server at once, as a crash or a restart by the desktop does.</summary>
    public void Kill()
    {
        if (_server is null) return;
        _server.Kill();
        _server.WaitForExit(5000);
        _server.Dispose();
        _server = null;
        var pid = Path.Combine(_dir, "pid");
        if (File.Exists(pid)) File.Delete(pid);
    }

    /// <summary>The streams the server plays now (pactl's short list of sink inputs).</summary>
    public string SinkInputs() => Env.Tool("pactl", ["list", "short", "sink-inputs"], ClientEnv).Out;

    /// <summary>Whether each stream the server holds now is corked, from pactl's long list.</summary>
    public bool[] Corked() =>
        Env.Tool("pactl", ["list", "sink-inputs"], ClientEnv).Out.Split('\n')
            .Select(l => l.Trim()).Where(l => l.StartsWith("Corked:", StringComparison.Ordinal))
            .Select(l => l.EndsWith("yes", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Records the sink's monitor while <paramref name="during"/> runs and until it holds at least
    /// <paramref name="milliseconds"/> of the sink's sound in all; left and right interleaved. The length is the
    /// server's own count: an idle sink hands its monitor sound late and in lumps, so the test's clock would cut a
    /// recording short (a quick program's whole tone could fall after the cut).
    /// </summary>
    public float[] Record(int milliseconds, Action? during = null)
    {
        using var recording = Listen();
        during?.Invoke();
        return recording.Finish(milliseconds / 1000.0);
    }

    /// <summary>
    /// Ends parec with SIGTERM, so it writes out what it still holds (a killed parec loses its buffer, which is
    /// all of it while the sink idles).
    /// </summary>
    public static void Stop(Process parec)
    {
        if (!parec.HasExited) Env.Tool("kill", ["-TERM", parec.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        if (!parec.WaitForExit(5000)) parec.Kill();
        parec.WaitForExit(5000);
    }

    /// <summary>Records the sink's monitor from now on, readable while it grows.</summary>
    public Listening Listen() => new(Parec());

    /// <summary>
    /// Starts parec on the sink's monitor and returns once the server holds its recording stream: a sound played
    /// before that (a quick tap's short tone on a loaded machine) would be missing from the recording.
    /// </summary>
    private Process Parec()
    {
        var before = RecordingStreams();
        var parec = Spawn("parec", ["-d", Sink + ".monitor", "--format=float32le", $"--rate={AudioFormat.SampleRate}", "--channels=2", "--raw", "--latency-msec=20"], ClientEnv, keepStdout: true);
        var sw = Stopwatch.StartNew();
        while (RecordingStreams() <= before && !parec.HasExited && sw.ElapsedMilliseconds < 10000) Thread.Sleep(20); // the child connects
        return parec;
    }

    private int RecordingStreams() =>
        Env.Tool("pactl", ["list", "short", "source-outputs"], ClientEnv).Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;

    public static double RmsDb(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return s.Length == 0 ? double.NegativeInfinity : 10 * Math.Log10(sum / s.Length + 1e-30);
    }

    private static Process Spawn(string program, string[] args, Dictionary<string, string?> env, bool keepStdout = false)
    {
        var psi = new ProcessStartInfo(Env.Which(program)!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        if (!keepStdout)
        {
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
        }
        return p;
    }

    public void Dispose() => Kill();

    /// <summary>parec's output as it grows: stereo float frames.</summary>
    public sealed class Listening : IDisposable
    {
        private readonly Process _parec;
        private readonly List<float> _samples = new();
        private readonly Thread _reader;

        internal Listening(Process parec)
        {
            _parec = parec;
            _reader = new Thread(Read) { IsBackground = true };
            _reader.Start();
        }

        private void Read()
        {
            var stream = _parec.StandardOutput.BaseStream;
            var buf = new byte[19200];
            var carry = 0;
            try
            {
                int n;
                while ((n = stream.Read(buf, carry, buf.Length - carry)) > 0)
                {
                    var total = carry + n;
                    var whole = total / 4 * 4;
                    lock (_samples)
                        for (var i = 0; i < whole; i += 4) _samples.Add(BitConverter.ToSingle(buf, i));
                    carry = total - whole;
                    Array.Copy(buf, whole, buf, 0, carry);
                }
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }

        public int Frames { get { lock (_samples) return _samples.Count / 2; } }

        /// <summary>
        /// Waits until the recording holds <paramref name="seconds"/> of the sink's sound (bounded), then ends parec
        /// so that it writes out what it still holds, and returns every sample.
        /// </summary>
        public float[] Finish(double seconds)
        {
            var want = (int)(seconds * AudioFormat.SampleRate);
            var sw = Stopwatch.StartNew();
            while (Frames < want && sw.Elapsed < TimeSpan.FromSeconds(seconds * 4 + 10)) Thread.Sleep(20); // parec is writing
            Stop(_parec);
            _reader.Join(5000);
            lock (_samples) return [.. _samples];
        }

        /// <summary>
        /// Waits until <paramref name="seconds"/> more of the sink's sound have been recorded (the server's pace,
        /// not the test's clock), and returns the frame it waited from.
        /// </summary>
        public int After(double seconds)
        {
            var from = Frames;
            var want = from + (int)(seconds * AudioFormat.SampleRate);
            var sw = Stopwatch.StartNew();
            while (Frames < want && sw.Elapsed < TimeSpan.FromSeconds(seconds * 4 + 10)) Thread.Sleep(20); // parec is writing
            Assert.True(Frames >= want, $"the sink delivered {(Frames - from) / (double)AudioFormat.SampleRate:0.0} s of {seconds} s");
            return from;
        }

        /// <summary>The RMS (linear) of frames <paramref name="fromFrame"/> up to <paramref name="toFrame"/>; 0 for none.</summary>
        public double Rms(int fromFrame, int toFrame)
        {
            lock (_samples)
            {
                double sum = 0;
                var n = 0;
                for (var i = fromFrame * 2; i < Math.Min(toFrame * 2, _samples.Count); i++, n++) sum += (double)_samples[i] * _samples[i];
                return n == 0 ? 0 : Math.Sqrt(sum / n);
            }
        }

        /// <summary>The RMS level in dB of the last <paramref name="seconds"/> recorded (-200 for digital silence or nothing yet).</summary>
        public double Level(double seconds)
        {
            int frames;
            lock (_samples) frames = _samples.Count / 2;
            var rms = Rms(Math.Max(0, frames - (int)(seconds * AudioFormat.SampleRate)), frames);
            return rms > 0 ? 20 * Math.Log10(rms) : -200;
        }

        public void Dispose()
        {
            try { _parec.Kill(); } catch (InvalidOperationException) { }
            _parec.WaitForExit(5000);
            _reader.Join(2000);
            _parec.Dispose();
        }
    }
}
