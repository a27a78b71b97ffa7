using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dozewell.Engine.Audio;
using Dozewell.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dozewell.Desktop.Audio;

/// <summary>
/// The engine's mixer on the sound device (48 kHz, 32-bit float, stereo), pulled by a thread of the sound path
/// that renders the allocation-free mixer and touches nothing else, so sound goes on while the window is hidden,
/// dragged or busy. Where a PulseAudio server (or PipeWire's pulse layer) answers, our own libpulse stream is
/// used (<see cref="PulseOutput"/>: its buffer follows the person, it is corked while nothing plays, and it comes
/// back when the server restarts); otherwise raylib's device (ALSA) with its fixed short buffer.
/// </summary>
/// <remarks>
/// raylib pans a centred stream by multiplying each channel by 0.6875 (-3.25 dB); the loudness
/// target of the sounds accounts for it, so the stream's volume stays at 1. Our own stream applies the same
/// factor, so a sound is equally loud on either path.
/// </remarks>
public static unsafe class AudioOutput
{
    public const int SampleRate = AudioFormat.SampleRate;

    /// <summary>raylib's gain on a centred stream, kept on our own stream so both paths sound the same.</summary>
    public const float CentreGain = 0.6875f;

    private static Mixer? s_mixer;
    private static AudioStream s_stream;
    private static bool s_open;
    private static PulseOutput? s_pulse;
    private static readonly LatencyPolicy s_policy = new();
    private static bool s_wasAudible;

    // Latency probe: set by the frame loop, read and answered by the device thread.
    private static long s_armedAt;
    private static long s_heardAt;
    private static long s_blocks;
    private static volatile Exception? s_failure;
    private static bool s_failureLogged;

    /// <summary>True once the device is open and the stream runs.</summary>
    public static bool Running => s_open;

    /// <summary>Blocks the device has asked for so far (the bench's proof that the callback runs).</summary>
    public static long Blocks => Interlocked.Read(ref s_blocks);

    /// <summary>The stream's mode on our own stream; null on raylib's device or with no device.</summary>
    public static StreamMode? Mode => s_pulse?.Mode;

    /// <summary>Opens the default device and starts pulling the mixer; with no device, logs one line and stays silent.</summary>
    /// <param name="verbose">Leave ALSA's own error lines on standard error (else the library prints none).</param>
    public static bool Start(Mixer mixer, ILog log, bool verbose = false)
    {
        if (s_open) return true;
        var sw = Stopwatch.StartNew();
        s_mixer = mixer;
        var initial = s_policy.Next(Now(), mixer.AnyAudible, false);
        if (Environment.GetEnvironmentVariable("DOZEWELL_AUDIO") != "raylib")
        {
            s_pulse = PulseOutput.TryStart(mixer, initial, TimeSpan.FromSeconds(3), out var problem);
            if (s_pulse is not null)
            {
                s_open = true;
                log.Write($"Audio: playing through the default device ({sw.ElapsedMilliseconds} ms to open; PulseAudio stream, buffer {PulseOutput.LowBufferMs} ms while in use, {PulseOutput.HighBufferMs} ms while only playing, corked while silent)");
                return true;
            }
            log.Write($"Audio: no PulseAudio server ({problem}); trying the ALSA device");
        }
        if (!verbose) AlsaQuiet.Install();
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            log.Write("Audio: no sound device could be opened; the app runs silently");
            s_mixer = null;
            return false;
        }
        s_stream = LoadAudioStream(SampleRate, 32, 2);
        if (!IsAudioStreamValid(s_stream))
        {
            log.Write("Audio: the sound device refused a 48 kHz float stereo stream; the app runs silently");
            s_mixer = null;
            CloseAudioDevice();
            return false;
        }
        SetAudioStreamCallback(s_stream, &Fill);
        AttachAudioMixedProcessor(&Probe);
        PlayAudioStream(s_stream);
        s_open = true;
        log.Write($"Audio: playing through the default device ({sw.ElapsedMilliseconds} ms to open)");
        return true;
    }

    /// <summary>
    /// Each frame: tells the stream what the person is doing (input this frame, anything audible) and logs what the
    /// sound path went through. Main thread.
    /// </summary>
    public static void Update(bool input, ILog log)
    {
        if (s_pulse is not { } p || s_mixer is not { } m) return;
        var audible = m.AnyAudible;
        p.Want(s_policy.Next(Now(), audible, input), fromSilence: audible && !s_wasAudible);
        s_wasAudible = audible;
        p.Report(log);
    }

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames) => Render(new Span<float>(buffer, (int)frames * 2));

    /// <summary>Renders the mix for our own stream, with raylib's centre gain, and answers the latency probe.</summary>
    internal static void RenderInto(Span<float> out_)
    {
        Render(out_);
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var gain = new Vector<float>(CentreGain);
            foreach (ref var v in MemoryMarshal.Cast<float, Vector<float>>(out_)) v *= gain;
            i = out_.Length / Vector<float>.Count * Vector<float>.Count;
        }
        for (; i < out_.Length; i++) out_[i] *= CentreGain;
        Listen(out_);
    }

    private static void Render(Span<float> out_)
    {
        var m = s_mixer;
        try
        {
            if (m is null) out_.Clear();
            else m.Render(out_);
        }
        catch (Exception e)
        {
            // An exception must not cross into native code (the process would end): play silence, and let the
            // frame loop report it.
            out_.Clear();
            s_failure ??= e;
        }
        Interlocked.Increment(ref s_blocks);
    }

    /// <summary>Keeps an exception of the sound thread for the frame loop to log.</summary>
    internal static void NoteFailure(Exception e) => s_failure ??= e;

    /// <summary>Sees the device's final mix; answers the latency probe with the time of the first audible block.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Probe(void* buffer, uint frames) => Listen(new ReadOnlySpan<float>(buffer, (int)frames * 2));

    private static void Listen(ReadOnlySpan<float> s)
    {
        if (Volatile.Read(ref s_armedAt) == 0 || Volatile.Read(ref s_heardAt) != 0) return;
        foreach (var v in s)
        {
            if (v > 1e-4f || v < -1e-4f)
            {
                Volatile.Write(ref s_heardAt, Stopwatch.GetTimestamp());
                return;
            }
        }
    }

    /// <summary>Logs, once, a failure of the mixer on the device thread.</summary>
    public static void ReportFailure(ILog log)
    {
        if (s_failure is not { } e || s_failureLogged) return;
        s_failureLogged = true;
        log.Write($"ERR: Audio: the mixer failed on the device thread ({e.GetType().Name}: {e.Message}); the output is silent where it failed");
    }

    /// <summary>Marks "a source just changed": the next audible block reports how long it took to reach the output mix.</summary>
    public static void ArmLatencyProbe()
    {
        Volatile.Write(ref s_heardAt, 0);
        Volatile.Write(ref s_armedAt, Stopwatch.GetTimestamp());
    }

    /// <summary>The measured delay in milliseconds once the probe was answered (then it is disarmed), else null.</summary>
    public static double? TakeLatency()
    {
        var heard = Volatile.Read(ref s_heardAt);
        var armed = Volatile.Read(ref s_armedAt);
        if (heard == 0 || armed == 0) return null;
        Volatile.Write(ref s_armedAt, 0);
        Volatile.Write(ref s_heardAt, 0);
        return Stopwatch.GetElapsedTime(armed, heard).TotalMilliseconds;
    }

    /// <summary>
    /// Stops the stream and closes the device. Closing a PulseAudio device can take half a second while
    /// the server drains; the sound has already stopped, so the wait is bounded and the process may end
    /// before the close completes.
    /// </summary>
    public static void Stop(TimeSpan wait)
    {
        if (!s_open) return;
        s_open = false;
        if (s_pulse is { } p)
        {
            s_pulse = null;
            p.Stop(wait);
            s_mixer = null;
            return;
        }
        DetachAudioMixedProcessor(&Probe);
        StopAudioStream(s_stream);
        s_mixer = null;
        var stream = s_stream;
        var closer = new Thread(() =>
        {
            UnloadAudioStream(stream);
            CloseAudioDevice();
        }) { IsBackground = true, Name = "audio close" };
        closer.Start();
        closer.Join(wait);
    }
}
