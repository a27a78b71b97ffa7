using System.Collections.Concurrent;
using System.Runtime;
using Dozewell.Engine.Audio;
using Dozewell.Engine.Services;
using Dozewell.Synth;
using Dozewell.Synth.Playback;

namespace Dozewell.Audio;

/// <summary>
/// The bank's clips from the synthesised library. Cheap sounds (noise colours, tones, and the generators
/// that cost no more than they do) are generated live all night. The costly ones play from rendered
/// 16-bit loops (some sounds from several draws of their recipe, <see cref="LoopSet"/>), read into memory
/// from the disk cache when it has them, else rendered on a worker and
/// written to the cache, so a later start renders nothing. A tap never waits for a loop: until it is
/// ready the sound's generator plays live, and the stream moves to the loop at the same frame when it
/// arrives, which is seamless because the loop holds exactly what the generator plays. At first start
/// every missing loop is rendered in the background, one at a time, and the memory that took is handed
/// back to the system afterwards. Loops that nothing has played for a while are let go, so sample memory
/// follows what plays. The audio thread takes no lock: loops and generators are published by reference.
/// </summary>
public sealed class SynthClips : IClipLibrary, IDisposable
{
    public const double ReleaseAfterSeconds = 30;

    private readonly LoopCache _cache;
    private readonly ILog _log;
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly BlockingCollection<Entry> _urgent = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread? _worker;

    private readonly bool _synchronous;
    private readonly bool _prerender;

    /// <param name="cacheDirectory">where rendered loops are kept; null keeps them in memory only</param>
    /// <param name="log">the platform log</param>
    /// <param name="synchronous">make generators and render a missing loop at Play on the calling thread (tests, export) instead of on workers</param>
    /// <param name="diskSpace">free and total bytes of the cache's disk (tests); the real disk's by default</param>
    public SynthClips(string? cacheDirectory, ILog log, bool synchronous = false, Func<string, (long Free, long Total)?>? diskSpace = null)
        : this(cacheDirectory, log, synchronous ? Delivery.AtPlay : Delivery.Worker, diskSpace)
    {
    }

    /// <summary>How a missing loop arrives: from the worker, at Play on the calling thread, or when <see cref="DeliverRequested"/> is called (tests).</summary>
    internal enum Delivery { Worker, AtPlay, OnRequest }

    private readonly Delivery _delivery;

    internal SynthClips(string? cacheDirectory, ILog log, Delivery delivery, Func<string, (long Free, long Total)?>? diskSpace = null)
    {
        _log = log;
        _delivery = delivery;
        _synchronous = delivery != Delivery.Worker;
        _cache = new LoopCache(cacheDirectory, line => log.Write(line), diskSpace);
        foreach (var r in SoundLibrary.SleepSounds)
            if (!r.Live) _entries[r.Name] = new Entry(r);
        if (_synchronous) return;
        _prerender = cacheDirectory is not null;
        _worker = new Thread(Work) { IsBackground = true, Name = "Dozewell loop renderer", Priority = ThreadPriority.BelowNormal };
        _worker.Start();
    }

    /// <summary>Loops held for playing now, in bytes.</summary>
    public long HeldBytes
    {
        get
        {
            long n = 0;
            foreach (var e in _entries.Values)
                if (e.Loop is { } l) n += l.Bytes;
            return n;
        }
    }

    private bool OnDisk(SoundRecipe r) => _cache.PathFor(r) is { } path && File.Exists(path);

    public AudioClip Get(string name)
    {
        lock (_clips)
        {
            if (_clips.TryGetValue(name, out var clip)) return clip;
            var r = SoundLibrary.Get(name);
            if (!r.Loops)
            {
                // Clicks and the alarm are short and rendered once.
                clip = AudioClip.FromSamples(name, r.RenderLoop(), 2, SoundLibrary.SampleRate);
            }
            else if (r.Live)
            {
                clip = AudioClip.FromStream(name, SoundLibrary.SampleRate, r.Frames, () => new PlayStream(r, null, Generator(r, null)));
            }
            else
            {
                var e = _entries[name];
                clip = AudioClip.FromStream(name, SoundLibrary.SampleRate, r.Frames, () => OpenLoop(e));
            }
            _clips[name] = clip;
            return clip;
        }
    }

    /// <summary>Runs on the main thread at Play: never reads a disk or renders there, unless synchronous.</summary>
    private IClipStream OpenLoop(Entry e)
    {
        e.Touch();
        if (e.Loop is null && _delivery == Delivery.AtPlay) e.Loop = Load(e.Recipe);
        ulong seed = SplitMix(e.Recipe.Seed, (ulong)Interlocked.Increment(ref e.Plays));
        if (e.Loop is { } ready) return Opened(new PlayStream(e.Recipe, e, null, seed) { Ready = ready });
        if (!e.Requested)
        {
            e.Requested = true;
            _urgent.Add(e);
        }
        return Opened(new PlayStream(e.Recipe, e, Generator(e.Recipe, e), seed));
    }

    /// <summary>Told of every stream opened for a looped sound, on the thread that opens it (measurement).</summary>
    internal Action<string, IClipStream>? StreamOpened { get; set; }

    private PlayStream Opened(PlayStream s)
    {
        StreamOpened?.Invoke(s.Name, s);
        return s;
    }

    /// <summary>A sound's loops read or rendered, with the plans of how they are re-sequenced as they play (made here, off the audio thread).</summary>
    private LoopSet Load(SoundRecipe r) => LoopSet.Load(_cache, r);

    private static ulong SplitMix(ulong seed, ulong play)
    {
        ulong z = seed + play * 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>
    /// The live generator of a sound, made off the main thread (its pre-roll takes milliseconds, a melody's
    /// up to a quarter of a second); the stream is silent the few milliseconds until it is there.
    /// </summary>
    private Holder Generator(SoundRecipe r, Entry? e)
    {
        var h = new Holder();
        if (_synchronous)
        {
            h.Generator = r.CreateGenerator();
            return h;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            // the loop may have come first (a cached loop is read in a few milliseconds)
            if (e?.Loop is not null) return;
            try { h.Generator = r.CreateGenerator(); }
            catch (Exception ex) { SafeLog($"Err: cannot start the generator of {r.Name}: {ex.Message}"); }
        }, null);
        return h;
    }

    /// <summary>Renders (or reads) every loop asked for so far on this thread and hands it to its streams.</summary>
    internal void DeliverRequested()
    {
        while (_urgent.TryTake(out var e))
        {
            e.Loop = Load(e.Recipe);
            e.Requested = false;
        }
    }

    /// <summary>One log line: the managed heap (live and committed) and the loops held for playing.</summary>
    public void ReportMemory()
    {
        var info = GC.GetGCMemoryInfo();
        SafeLog(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Memory: managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB, committed {info.TotalCommittedBytes / 1048576.0:0.0} MB; sound loops held {HeldBytes / 1048576.0:0.0} MB"));
    }

    /// <summary>Lets go of loops that no playing source uses and that have been silent for a while.</summary>
    public void Housekeep(Func<string, bool> isPlaying)
    {
        var now = Environment.TickCount64;
        foreach (var e in _entries.Values)
        {
            if (e.Loop is null || now - Volatile.Read(ref e.LastUsed) < ReleaseAfterSeconds * 1000) continue;
            if (isPlaying(e.Recipe.Name)) continue;
            // a stream still holding the loop keeps its own reference; the memory goes with the last one
            e.Loop = null;
            LoopSet.Release(_cache, e.Recipe);
        }
    }

    private void Work()
    {
        var token = _stop.Token;
        try
        {
            // Sounds asked for first, then everything the cache lacks: every sound's own loop, then their variants.
            var order = _prerender ? _entries.Values.SelectMany(x => x.Recipe.Variants).OrderBy(v => v.Variant).ToList() : new List<SoundRecipe>();
            var i = 0;
            var reported = !_prerender;
            var rendered = 0;
            while (!token.IsCancellationRequested)
            {
                if (!reported && i >= order.Count)
                {
                    reported = true;
                    if (rendered > 0) ReturnMemory();
                    // A full or read-only disk keeps loops in memory only: the next start renders them again.
                    var held = order.Count(x => !OnDisk(x));
                    SafeLog(held == 0
                        ? "OK: every sound loop is in the cache"
                        : $"OK: every sound loop is ready; {held} of {order.Count} are held in memory only, as the cache could not take them");
                }
                Entry? e;
                if (!_urgent.TryTake(out e, i < order.Count ? 0 : Timeout.Infinite, token))
                {
                    if (i >= order.Count) continue;
                    var r = order[i++];
                    if (_entries[r.Name].Loop is not null || OnDisk(r)) continue;
                    _cache.GetOrRenderPacked(r);
                    // not playing: written to disk, let go again (it stays in memory when the disk would not take it)
                    if (OnDisk(r)) _cache.Release(r);
                    rendered++;
                    continue;
                }
                try
                {
                    e.Loop = Load(e.Recipe);
                }
                finally
                {
                    e.Requested = false;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception ex)
        {
            SafeLog("Err: loop renderer stopped: " + ex.Message);
        }
    }

    /// <summary>
    /// Rendering the library at first start passes hundreds of megabytes through the heap; compact it and
    /// give the free pages back, so a first start runs on as little memory as a later one.
    /// </summary>
    private static void ReturnMemory()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private void SafeLog(string line)
    {
        try { _log.Write(line); }
        catch (Exception) { /* the log itself failed; nothing more to do */ }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _worker?.Join(2000);
        _cache.Dispose();
    }

    /// <summary>A generator made on a worker, handed to the audio thread by reference.</summary>
    private sealed class Holder
    {
        public volatile ISoundGenerator? Generator;
    }

    private sealed class Entry(SoundRecipe recipe)
    {
        public readonly SoundRecipe Recipe = recipe;
        private volatile LoopSet? _loop;
        public long LastUsed = Environment.TickCount64;
        public volatile bool Requested;
        public long Plays;      // playbacks opened so far: each draws its own sequence, the same in every run

        public LoopSet? Loop
        {
            get => _loop;
            set => _loop = value;
        }

        public void Touch() => Volatile.Write(ref LastUsed, Environment.TickCount64);
    }

    /// <summary>
    /// What a voice pulls on the audio thread: the loop once it is there, the live generator until then
    /// (silence for the few milliseconds the generator takes to start). The stream counts its frames in
    /// the generator's terms, so it enters the loop at the very frame the generator had reached. From there
    /// the loop is re-sequenced as it plays (<see cref="Resequencer"/>), so a night never hears it go round.
    /// </summary>
    private sealed class PlayStream(SoundRecipe recipe, Entry? entry, Holder? live, ulong seed = 0) : IClipStream
    {
        private readonly long _frames = recipe.Frames;
        private Holder? _live = live;

        public string Name => recipe.Name;
        // made here at Play, on the main thread, so the audio thread never allocates when the loops arrive
        private readonly LoopPlayer? _player = entry is null ? null : new LoopPlayer(recipe, seed);
        private long _pos;
        private int _touchCountdown;

        public LoopSet? Ready;

        /// <summary>The re-sequencer of a looped sound (null for a live one); for measurement.</summary>
        public Resequencer? Sequence => _player?.Sequence;

        public void Render(Span<float> dest)
        {
            if (entry is not null)
            {
                if (--_touchCountdown <= 0)
                {
                    entry.Touch();
                    _touchCountdown = 50;
                }
                Ready ??= entry.Loop;
            }
            if (Ready is { } loop)
            {
                if (!_player!.Started)
                {
                    _live = null;
                    _player.Begin(loop, _pos);
                }
                _player.Render(dest);
                return;
            }
            if (_live?.Generator is not { } g)
            {
                dest.Clear();
                return;
            }
            g.Render(dest);
            _pos = (_pos + dest.Length / 2) % _frames;
        }
    }

    /// <summary>The re-sequencer behind an opened stream of a looped sound, or null (a live sound, a click); for measurement.</summary>
    internal static Resequencer? SequenceOf(IClipStream stream) => (stream as PlayStream)?.Sequence;
}
