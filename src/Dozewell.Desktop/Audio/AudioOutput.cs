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
internal sealed unsafe class AudioOutput : IDisposable
{
    public const int SampleRate = AudioFormat.SampleRate;

    /// <summary>raylib's gain on a centred stream, kept on our own stream so both paths sound the same.</summary>
    public const float CentreGain = 0.6875f;

    // raylib's stream callback and mixed-audio processor carry no state of their own: they reach the output that
    // has raylib's device open through this (one at a time; null while none has).
    private static AudioOutput? s_onDevice;

    private readonly Mixer _mixer;
    private readonly ILog _log;
    private readonly LatencyPolicy _policy = new();
    private AudioStream _stream;
    private bool _open;
    private volatile bool _stopped;
    private PulseOutput? _pulse;
    private bool _wasAudible;

    // Latency probe: set by the frame loop, read and answered by the device thread.
    private long _armedAt;
    private long _heardAt;
    private long _blocks;
    private volatile Exception? _failure;
    private bool _failureLogged;

    /// <summary>An output for <paramref name="mixer"/>, not yet open; <see cref="Start"/> opens the device.</summary>
    public AudioOutput(Mixer mixer, ILog log)
    {
        _mixer = mixer;
        _log = log;
    }

    /// <summary>True once the device is open and the stream runs.</summary>
    public bool Running => _open;

    /// <summary>Blocks the device has asked for so far (the bench's proof that the callback runs).</summary>
    public long Blocks => Interlocked.Read(ref _blocks);

    /// <summary>The stream's mode on our own stream; null on raylib's device or with no device.</summary>
    public StreamMode? Mode => _pulse?.Mode;

    /// <summary>Opens the default device and starts pulling the mixer; with no device, logs one line and stays silent.</summary>
    /// <param name="verbose">Leave ALSA's own error lines on standard error (else the library prints none).</param>
    public bool Start(bool verbose = false)
    {
        if (_open) return true;
        var sw = Stopwatch.StartNew();
        _stopped = false;
        var initial = _policy.Next(Now(), _mixer.AnyAudible, false);
        if (Environment.GetEnvironmentVariable("DOZEWELL_AUDIO") != "raylib")
        {
            _pulse = PulseOutput.TryStart(this, initial, TimeSpan.FromSeconds(3), out var problem);
            if (_pulse is not null)
            {
                _open = true;
                _log.Write($"Audio: playing through the default device ({sw.ElapsedMilliseconds} ms to open; PulseAudio stream, buffer {PulseOutput.LowBufferMs} ms while in use, {PulseOutput.HighBufferMs} ms while only playing, corked while silent)");
                return true;
            }
            _log.Write($"Audio: no PulseAudio server ({problem}); trying the ALSA device");
        }
        if (s_onDevice is not null)
        {
            _log.Write("Audio: raylib's device is held by another output; the app runs silently");
            return false;
        }
        if (!verbose) AlsaQuiet.Install();
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            _log.Write("Audio: no sound device could be opened; the app runs silently");
            return false;
        }
        _stream = LoadAudioStream(SampleRate, 32, 2);
        if (!IsAudioStreamValid(_stream))
        {
            _log.Write("Audio: the sound device refused a 48 kHz float stereo stream; the app runs silently");
            CloseAudioDevice();
            return false;
        }
        s_onDevice = this;
        SetAudioStreamCallback(_stream, &Fill);
        AttachAudioMixedProcessor(&Probe);
        PlayAudioStream(_stream);
        _open = true;
        _log.Write($"Audio: playing through the default device ({sw.ElapsedMilliseconds} ms to open)");
        return true;
    }

    /// <summary>
    /// Each frame: tells the stream what the person is doing (input this frame, anything audible) and logs what the
    /// sound path went through. Main thread.
    /// </summary>
    public void Update(bool input)
    {
        if (_pulse is not { } p) return;
        var audible = _mixer.AnyAudible;
        p.Want(_policy.Next(Now(), audible, input), fromSilence: audible && !_wasAudible);
        _wasAudible = audible;
        p.Report(_log);
    }

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var out_ = new Span<float>(buffer, (int)frames * 2);
        if (s_onDevice is { } o) o.Render(out_);
        else out_.Clear();
    }

    /// <summary>Renders the mix for our own stream, with raylib's centre gain, and answers the latency probe.</summary>
    internal void RenderInto(Span<float> out_)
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

    private void Render(Span<float> out_)
    {
        try
        {
            if (_stopped) out_.Clear();
            else _mixer.Render(out_);
        }
        catch (Exception e)
        {
            // An exception must not cross into native code (the process would end): play silence, and let the
            // frame loop report it.
            out_.Clear();
            _failure ??= e;
        }
        Interlocked.Increment(ref _blocks);
    }

    /// <summary>Keeps an exception of the sound thread for the frame loop to log.</summary>
    internal void NoteFailure(Exception e) => _failure ??= e;

    /// <summary>Sees the device's final mix; answers the latency probe with the time of the first audible block.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Probe(void* buffer, uint frames) => s_onDevice?.Listen(new ReadOnlySpan<float>(buffer, (int)frames * 2));

    private void Listen(ReadOnlySpan<float> s)
    {
        if (Volatile.Read(ref _armedAt) == 0 || Volatile.Read(ref _heardAt) != 0) return;
        foreach (var v in s)
        {
            if (v > 1e-4f || v < -1e-4f)
            {
                Volatile.Write(ref _heardAt, Stopwatch.GetTimestamp());
                return;
            }
        }
    }

    /// <summary>Logs, once, a failure of the mixer on the device thread.</summary>
    public void ReportFailure()
    {
        if (_failure is not { } e || _failureLogged) return;
        _failureLogged = true;
        _log.Write($"ERR: Audio: the mixer failed on the device thread ({e.GetType().Name}: {e.Message}); the output is silent where it failed");
    }

    /// <summary>Marks "a source just changed": the next audible block reports how long it took to reach the output mix.</summary>
    public void ArmLatencyProbe()
    {
        Volatile.Write(ref _heardAt, 0);
        Volatile.Write(ref _armedAt, Stopwatch.GetTimestamp());
    }

    /// <summary>The measured delay in milliseconds once the probe was answered (then it is disarmed), else null.</summary>
    public double? TakeLatency()
    {
        var heard = Volatile.Read(ref _heardAt);
        var armed = Volatile.Read(ref _armedAt);
        if (heard == 0 || armed == 0) return null;
        Volatile.Write(ref _armedAt, 0);
        Volatile.Write(ref _heardAt, 0);
        return Stopwatch.GetElapsedTime(armed, heard).TotalMilliseconds;
    }

    /// <summary>
    /// Stops the stream and closes the device. Closing a PulseAudio device can take half a second while
    /// the server drains; the sound has already stopped, so the wait is bounded and the process may end
    /// before the close completes.
    /// </summary>
    public void Stop(TimeSpan wait)
    {
        if (!_open) return;
        _open = false;
        _stopped = true;
        if (_pulse is { } p)
        {
            _pulse = null;
            p.Stop(wait);
            return;
        }
        DetachAudioMixedProcessor(&Probe);
        StopAudioStream(_stream);
        var stream = _stream;
        var closer = new Thread(() =>
        {
            UnloadAudioStream(stream);
            CloseAudioDevice();
            Interlocked.CompareExchange(ref s_onDevice, null, this);
        }) { IsBackground = true, Name = "audio close" };
        closer.Start();
        closer.Join(wait);
    }

    /// <summary>Stops the sound with the host's bounded wait.</summary>
    public void Dispose() => Stop(TimeSpan.FromMilliseconds(250));
}
