using System.Collections.Concurrent;
using Dozewell.Engine.Audio;
using Dozewell.Engine.Services;
using Dozewell.Synth;

namespace Dozewell.Audio;

/// <summary>
/// The bank's clips from the synthesised library. Cheap sounds (noise colours, binaural and isochronic
/// tones) are generated live all night. The costly ones play from a rendered 16-bit loop: loaded from the
/// disk cache when it has one, else rendered on a worker at once and written to the cache, so a later start
/// renders nothing. At first start every missing loop is rendered in the background, one at a time, so a
/// tap almost always finds its loop ready. Loops that nothing has played for a while are let go, so sample
/// memory follows what plays.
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
    /// <param name="synchronous">render a missing loop at Play on the calling thread (tests, export) instead of on the worker</param>
    public SynthClips(string? cacheDirectory, ILog log, bool synchronous = false)
    {
        _log = log;
        _synchronous = synchronous;
        _cache = new LoopCache(cacheDirectory, line => log.Write(line));
        foreach (var r in SoundLibrary.SleepSounds)
            if (!r.Live) _entries[r.Name] = new Entry(r);
        if (synchronous) return;
        _prerender = cacheDirectory is not null;
        _worker = new Thread(Work) { IsBackground = true, Name = "Dozewell loop renderer", Priority = ThreadPriority.BelowNormal };
        _worker.Start();
    }

    /// <summary>Loops held in memory now, in bytes.</summary>
    public long HeldBytes
    {
        get
        {
            long n = 0;
            foreach (var e in _entries.Values)
                if (e.Loop is { } l) n += l.Length * sizeof(short);
            return n;
        }
    }

    /// <summary>Whether every costly sound has its loop on disk (or in memory).</summary>
    public bool AllRendered => _entries.Values.All(e => e.Loop is not null || OnDisk(e.Recipe));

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
                clip = AudioClip.FromSamples(name, r.RenderLoop(), 2, 48000);
            }
            else if (r.Live)
            {
                clip = AudioClip.FromStream(name, 48000, r.Frames, () => new LiveStream(r.CreateGenerator()));
            }
            else
            {
                var e = _entries[name];
                clip = AudioClip.FromStream(name, 48000, r.Frames, () => OpenLoop(e));
            }
            _clips[name] = clip;
            return clip;
        }
    }

    /// <summary>Runs on the main thread at Play.</summary>
    private IClipStream OpenLoop(Entry e)
    {
        e.Touch();
        if (e.Loop is null && _cache.TryGetCached(e.Recipe, out var cached)) e.Loop = cached;
        if (e.Loop is null && _synchronous) e.Loop = _cache.GetOrRender(e.Recipe);
        if (e.Loop is null && !e.Requested)
        {
            e.Requested = true;
            _urgent.Add(e);
        }
        return new LoopStream(e);
    }

    /// <summary>Lets go of loops that no playing source uses and that have been silent for a while.</summary>
    public void Housekeep(Func<string, bool> isPlaying)
    {
        var now = Environment.TickCount64;
        foreach (var e in _entries.Values)
        {
            if (e.Loop is null || now - Volatile.Read(ref e.LastUsed) < ReleaseAfterSeconds * 1000) continue;
            if (isPlaying(e.Recipe.Name)) continue;
            // Under the entry's lock: no stream is copying from the mapping while it goes.
            lock (e.Gate)
            {
                e.Loop = null;
                _cache.Release(e.Recipe);
            }
        }
    }

    private void Work()
    {
        var token = _stop.Token;
        try
        {
            // Sounds asked for first, then everything the cache lacks.
            var order = _prerender ? _entries.Values.ToList() : new List<Entry>();
            var i = 0;
            var reported = !_prerender;
            while (!token.IsCancellationRequested)
            {
                if (!reported && i >= order.Count)
                {
                    reported = true;
                    _log.Write("OK: every sound loop is in the cache");
                }
                Entry? e;
                if (!_urgent.TryTake(out e, i < order.Count ? 0 : Timeout.Infinite, token))
                {
                    if (i >= order.Count) continue;
                    e = order[i++];
                    if (e.Loop is not null || OnDisk(e.Recipe)) continue;
                    _cache.GetOrRender(e.Recipe);
                    _cache.Release(e.Recipe);
                    continue;
                }
                var loop = _cache.GetOrRender(e.Recipe);
                e.Loop = loop;
                e.Requested = false;
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception ex)
        {
            _log.Write("Err: loop renderer stopped: " + ex.Message);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _worker?.Join(2000);
        _cache.Dispose();
    }

    private sealed class Entry(SoundRecipe recipe)
    {
        public readonly SoundRecipe Recipe = recipe;
        /// <summary>Held while a stream copies from the loop and while the loop is let go: a few microseconds.</summary>
        public readonly object Gate = new();
        private ReadOnlyMemory<short>? _loop;
        public long LastUsed = Environment.TickCount64;
        public volatile bool Requested;

        public ReadOnlyMemory<short>? Loop
        {
            get { lock (Gate) return _loop; }
            set { lock (Gate) _loop = value; }
        }

        public void Touch() => Volatile.Write(ref LastUsed, Environment.TickCount64);
    }

    private sealed class LiveStream(ISoundGenerator g) : IClipStream
    {
        public void Render(Span<float> interleavedStereo) => g.Render(interleavedStereo);
    }

    /// <summary>
    /// Plays a rendered loop, or silence until the worker delivers it. The loop is looked up on every block,
    /// under the entry's lock, so a loop let go while this voice was silent is never read (it is loaded
    /// again by the next Play).
    /// </summary>
    private sealed class LoopStream(Entry e) : IClipStream
    {
        private long _pos;
        private int _touchCountdown;

        public void Render(Span<float> dest)
        {
            if (--_touchCountdown <= 0)
            {
                e.Touch();
                _touchCountdown = 50;
            }
            lock (e.Gate)
            {
                if (e.Loop is not { } loop)
                {
                    dest.Clear();
                    return;
                }
                var src = loop.Span;
                var frames = src.Length / 2;
                var i = 0;
                while (i < dest.Length)
                {
                    var start = (int)(_pos * 2);
                    var n = Math.Min(dest.Length - i, src.Length - start);
                    for (var k = 0; k < n; k++) dest[i + k] = src[start + k] * (1f / LoopCache.SampleScale);
                    i += n;
                    _pos = (_pos + n / 2) % frames;
                }
            }
        }
    }
}
