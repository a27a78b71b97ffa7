using System.Diagnostics;
using System.Globalization;

public static partial class DesktopBench
{
    /// <summary>Click-to-sink figures of real clicks on sound tiles, in milliseconds, one entry per click heard.</summary>
    private sealed record TapFigures(List<double> First, List<double> LaterOpen, List<double> LaterCorked)
    {
        /// <summary>Breaks (1 ms or more of exact silence) in what was heard between a tap and the tap that ends it.</summary>
        public int Gaps { get; set; }

        public List<double> Later => [.. LaterOpen, .. LaterCorked];
    }

    /// <summary>Leaves the language screen and shows the first sound tiles, touching nothing that sounds.</summary>
    private static readonly string[] TapActions = ["--verbose", "--actions",
        "wait 0.3; back; wait 0.5; scroll natureButton1; locate natureButton1; locate natureButton3; locate natureButton5"];

    /// <summary>
    /// Real clicks on sound tiles, each from silence, and the first 5 ms of the tile's sound over -60 dBFS in a
    /// recording of the sink. Per launch: the first tap after the start (stream corked since the start), then, once
    /// it is tapped off and silent, a tap on a second tile while the stream still runs, and a tap on a third once
    /// the stream has been corked again.
    /// </summary>
    private static TapFigures? TileTaps(string dll, XServer x, Pulse? pulse, int launches)
    {
        if (pulse is null || !File.Exists("/usr/bin/xdotool") || !File.Exists("/usr/bin/parec")) { Console.WriteLine("tile taps: need PulseAudio, parec and xdotool"); return null; }
        var figures = new TapFigures([], [], []);
        for (var r = 0; r < launches; r++)
        {
            using var run = Launch(dll, x, pulse, [.. TapActions, "--window", "540x960"], _ => { });
            if (!run.WaitForLog("Audio: playing through", 20000)) { Console.WriteLine("tile taps: no sound device"); return null; }
            if (!run.WaitForLog("Actions: natureButton5 centre", 20000)) { Console.WriteLine("tile taps: the tiles were not found"); return null; }
            var window = Tool("xdotool", ["search", "--sync", "--onlyvisible", "--pid", run.Process.Id.ToString(CultureInfo.InvariantCulture)], x.Name).Trim().Split('\n').Last();
            var lines = run.Log.Split('\n');
            (int X, int Y) Centre(string name)
            {
                var line = lines.First(l => l.Contains($"Actions: {name} centre", StringComparison.Ordinal));
                var xy = line[(line.LastIndexOf(' ') + 1)..].Split(',');
                // The 1080 x 1920 canvas, shown at half size in the window.
                return (int.Parse(xy[0], CultureInfo.InvariantCulture) / 2, int.Parse(xy[1], CultureInfo.InvariantCulture) / 2);
            }
            // One xdotool reading commands as they come: a click leaves when its line is written, with no process start
            // in between. The pointer rests on the tile long before, so the click is the only input then.
            var xdoInfo = new ProcessStartInfo("/usr/bin/xdotool", ["-"]) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
            xdoInfo.Environment["DISPLAY"] = x.Name;
            using var xdo = Process.Start(xdoInfo)!;
            xdo.OutputDataReceived += (_, _) => { };
            xdo.ErrorDataReceived += (_, _) => { };
            xdo.BeginOutputReadLine();
            xdo.BeginErrorReadLine();
            void Move(string tile)
            {
                var (px, py) = Centre(tile);
                xdo.StandardInput.WriteLine($"mousemove --window {window} {px} {py}");
                xdo.StandardInput.Flush();
            }
            long Click()
            {
                xdo.StandardInput.WriteLine("click 1");
                xdo.StandardInput.Flush();
                return Stopwatch.GetTimestamp();
            }

            Move("natureButton1");
            Thread.Sleep(6000); // the start's work settles; nothing has played, so the stream is corked
            using var rec = new SinkRecorder(pulse);
            Thread.Sleep(1500);
            var first = Click();
            Thread.Sleep(1500);
            var firstOff = Click(); // the rain off again: it fades out and stops
            Move("natureButton3");
            Thread.Sleep(800); // silent, and the stream still runs (it corks after 1.5 s of silence)
            var open = Click();
            Thread.Sleep(1500);
            var openOff = Click();
            Move("natureButton5");
            Thread.Sleep(4000); // corked again
            var corked = Click();
            Thread.Sleep(1000);
            rec.Stop();
            xdo.StandardInput.Close();
            xdo.WaitForExit(3000);

            void Add(List<double> into, long clicked, string what)
            {
                if (rec.Heard(clicked) is { } ms) into.Add(ms);
                else Console.WriteLine($"  (launch {r}: {what}: no sound over -60 dBFS within a second of the click)");
            }
            figures.Gaps += rec.Gaps(first, firstOff) + rec.Gaps(open, openOff);
            Add(figures.First, first, "first tap");
            Add(figures.LaterOpen, open, "later tap, stream running");
            Add(figures.LaterCorked, corked, "later tap, stream corked again");
        }
        Console.WriteLine($"click on a sound tile to its sound at the sink, {launches} launch(es), each ±5 ms (the recorder's block):");
        Console.WriteLine("  first tap after the start (stream corked): " + Spread(figures.First));
        Console.WriteLine("  later tap, silent, stream still running:    " + Spread(figures.LaterOpen));
        Console.WriteLine("  later tap, stream corked again:             " + Spread(figures.LaterCorked));
        Console.WriteLine("  later taps together:                        " + Spread(figures.Later));
        Console.WriteLine($"  breaks in the sound while it played (1 ms or more of silence, an underrun): {figures.Gaps}");
        return figures;
    }

    private static string Spread(List<double> v) => v.Count == 0
        ? "not heard"
        : FormattableString.Invariant($"median {Median(v):0} ms, worst {v.Max():0} ms, best {v.Min():0} ms (of {v.Count})");

    /// <summary>
    /// Records the sink's monitor (parec, 5 ms blocks) with the time each block reached us, so a click's time can be
    /// set against the block where its sound first shows.
    /// </summary>
    private sealed class SinkRecorder : IDisposable
    {
        private readonly Process _parec;
        private readonly Thread _reader;
        private readonly List<(long At, int Samples)> _chunks = [];
        private readonly List<float> _left = [];

        public SinkRecorder(Pulse pulse)
        {
            var rec = new ProcessStartInfo("/usr/bin/parec", ["-d", pulse.Sink + ".monitor", "--format=float32le", $"--rate={Dozewell.Engine.Audio.AudioFormat.SampleRate}", "--channels=2", "--raw", "--latency-msec=5"])
            { RedirectStandardOutput = true, RedirectStandardError = true };
            rec.Environment["PULSE_SERVER"] = pulse.Server;
            _parec = Process.Start(rec)!;
            _parec.ErrorDataReceived += (_, _) => { };
            _parec.BeginErrorReadLine();
            _reader = new Thread(Read) { IsBackground = true };
            _reader.Start();
        }

        private void Read()
        {
            var buf = new byte[4096];
            var stream = _parec.StandardOutput.BaseStream;
            var carry = new List<byte>();
            int n;
            while ((n = stream.Read(buf, 0, buf.Length)) > 0)
            {
                var at = Stopwatch.GetTimestamp();
                carry.AddRange(buf.AsSpan(0, n).ToArray());
                var whole = carry.Count / 8 * 8;
                lock (_left)
                {
                    for (var i = 0; i < whole; i += 8) _left.Add(BitConverter.ToSingle(carry.GetRange(i, 4).ToArray()));
                    _chunks.Add((at, _left.Count));
                }
                carry.RemoveRange(0, whole);
            }
        }

        public void Stop()
        {
            if (!_parec.HasExited) _parec.Kill();
            _parec.WaitForExit(3000);
            _reader.Join(3000);
        }

        /// <summary>Milliseconds from <paramref name="clicked"/> to the block holding the first loud 5 ms after it, within a second.</summary>
        public double? Heard(long clicked) => Heard(clicked, LoudOnset);

        /// <summary>The same, with the sound's start found by <paramref name="onset"/> (sample index from a start, or -1).</summary>
        public double? Heard(long clicked, Func<float[], int, int> onsetAfter)
        {
            float[] left;
            int from;
            lock (_left)
            {
                left = [.. _left];
                from = _chunks.FirstOrDefault(c => c.At >= clicked).Samples;
            }
            if (from <= 0 || from >= left.Length) return null;
            var onset = onsetAfter(left, from);
            if (onset < 0 || onset - from > Dozewell.Engine.Audio.AudioFormat.SampleRate) return null;
            long heard;
            lock (_left) heard = _chunks.First(c => c.Samples > onset).At;
            return Stopwatch.GetElapsedTime(clicked, heard).TotalMilliseconds;
        }

        /// <summary>Runs of 1 ms or more of exact silence from the sound's onset after <paramref name="on"/> to the click <paramref name="off"/>.</summary>
        public int Gaps(long on, long off)
        {
            float[] left;
            int from, to;
            lock (_left)
            {
                left = [.. _left];
                from = _chunks.FirstOrDefault(c => c.At >= on).Samples;
                to = _chunks.FirstOrDefault(c => c.At >= off).Samples;
            }
            if (from <= 0 || to <= from) return 0;
            var onset = LoudOnset(left, from);
            if (onset < 0 || onset >= to) return 0;
            int gaps = 0, run = 0;
            for (var i = onset; i < to; i++)
            {
                if (left[i] == 0f) { if (++run == Dozewell.Engine.Audio.AudioFormat.SampleRate / 1000) gaps++; }
                else run = 0;
            }
            return gaps;
        }

        public void Dispose()
        {
            Stop();
            _parec.Dispose();
        }
    }
}
