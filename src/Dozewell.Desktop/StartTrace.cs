using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Dozewell.Desktop;

/// <summary>
/// Where the start-up's time goes: named marks in milliseconds since the process was launched, written as one
/// log line with the first frame (with --verbose, or DOZEWELL_TRACE_STARTUP=1).
/// </summary>
/// <remarks>
/// The main thread: main, display (checked), log (open), init and InitWindow (raylib's window call: the GL driver
/// and context), window (the window sized and the worker joined), frame (the first two scene frames), composed (the
/// first picture laid out and drawn into the back buffer), drawn (shown). The worker, meanwhile: settings, host
/// (composed), built (the scene), and beside it faces (the first screen's faces open). Under the JIT the line ends
/// with the compiling time.
/// </remarks>
internal static class StartTrace
{
    private static readonly long s_launched = LaunchTimestamp();
    private static readonly (string What, long At)[] s_marks = new (string, long)[24];
    private static int s_count;

    public static bool Wanted { get; set; } = Environment.GetEnvironmentVariable("DOZEWELL_TRACE_STARTUP") == "1";

    /// <summary>Notes that <paramref name="what"/> has just been reached (any thread; marks past the table's end are dropped).</summary>
    public static void Mark(string what)
    {
        var i = Interlocked.Increment(ref s_count) - 1;
        if (i < s_marks.Length) s_marks[i] = (what, Stopwatch.GetTimestamp());
    }

    /// <summary>Milliseconds since the launch (the kernel's start time of the process), on the monotonic clock.</summary>
    public static double SinceLaunch(long timestamp) => (timestamp - s_launched) * 1000.0 / Stopwatch.Frequency;

    public static string Line()
    {
        var sb = new StringBuilder("Start: ");
        var n = Math.Min(s_count, s_marks.Length);
        for (var i = 0; i < n; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(s_marks[i].What).Append(' ').Append(SinceLaunch(s_marks[i].At).ToString("0", CultureInfo.InvariantCulture));
        }
        sb.Append(" ms after launch");
        // Under the JIT, how much of it went to compiling (none in a native build).
        var jit = System.Runtime.JitInfo.GetCompilationTime();
        if (jit > TimeSpan.Zero)
            sb.Append(CultureInfo.InvariantCulture, $"; JIT {jit.TotalMilliseconds:0} ms in all, {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:0} on this thread");
        return sb.ToString();
    }

    /// <summary>
    /// The process's start as a Stopwatch timestamp: /proc/self/stat's start time (clock ticks since boot) against
    /// the uptime; both read within microseconds of each other, so the gap is the time since launch.
    /// </summary>
    private static long LaunchTimestamp()
    {
        var now = Stopwatch.GetTimestamp();
        try
        {
            if (!OperatingSystem.IsLinux()) return now;
            var stat = File.ReadAllText("/proc/self/stat");
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var startTicks = long.Parse(rest[19], CultureInfo.InvariantCulture);
            var uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
            var ago = uptime - startTicks / 100.0;
            return now - (long)(Math.Max(0, ago) * Stopwatch.Frequency);
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException)
        {
            return now;
        }
    }
}
