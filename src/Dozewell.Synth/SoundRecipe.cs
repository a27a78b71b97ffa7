using System.Globalization;
using System.Text;
using Dozewell.Synth.Core;
using Dozewell.Synth.Dsp;

namespace Dozewell.Synth;

/// <summary>One sound of the library: how it is made, how long its loop is, and the gain that sets its level.</summary>
public sealed class SoundRecipe
{
    /// <summary>
    /// After its first loop a generator keeps running its filters, voices and reverb, while the
    /// rendered loop began from a pre-roll: from then on the two agree within this (-120 dBFS, far
    /// below a 16-bit step; measured at most 7e-8). The first loop is bit-exact.
    /// </summary>
    public const float ContinuationTolerance = 1e-6f;

    private readonly Func<LoopSynth> _factory;
    private readonly Func<ulong, LoopSynth>? _reseeded;
    private readonly SoundRecipe[]? _variants;
    private double? _preRoll;

    /// <param name="reseeded">the recipe's synth from another seed, for the variants of a rendered loop</param>
    /// <param name="variants">loops of the sound rendered in all (the recipe's own and the others)</param>
    internal SoundRecipe(string name, string description, bool loops, long frames, bool live,
        ulong seed, int version, Func<LoopSynth> factory, bool endless = false, Func<ulong, LoopSynth>? reseeded = null, int variants = 1)
        : this(name, description, loops, frames, live, seed, version, factory, endless, reseeded, 0, 0)
    {
        if (variants < 1 || (variants > 1 && reseeded is null)) throw new ArgumentOutOfRangeException(nameof(variants));
        _variants = new SoundRecipe[variants];
        _variants[0] = this;
        for (int v = 1; v < variants; v++)
        {
            ulong s = SeedOf(seed, v);
            _variants[v] = new SoundRecipe(name, description, loops, frames, live, s, version, () => reseeded!(s), endless, reseeded, v, Gain);
        }
    }

    private SoundRecipe(string name, string description, bool loops, long frames, bool live,
        ulong seed, int version, Func<LoopSynth> factory, bool endless, Func<ulong, LoopSynth>? reseeded, int variant, float variantGain)
    {
        _reseeded = reseeded;
        Variant = variant;
        Endless = live && loops && endless;
        Name = name;
        Description = description;
        Loops = loops;
        Frames = frames;
        Live = live;
        Seed = seed;
        Version = version;
        _factory = factory;
        Gain = variant == 0 ? Recipes.Gains.For(name) : variantGain;
        CacheKey = ComputeKey();
    }

    /// <summary>
    /// Which of the sound's loops this is: 0 for the recipe's own, 1, 2 ... for a loop of the same recipe drawn from
    /// another seed (new events, noise and contours; the same sound), so a night can be played across several.
    /// </summary>
    public int Variant { get; }

    /// <summary>
    /// Every loop of the sound, its own first: the recipe and its variants. A variant's loop is brought to the
    /// recipe's loudness when it is rendered (<see cref="LoopCache.Render"/>), as the gain table holds the recipe's own.
    /// </summary>
    public IReadOnlyList<SoundRecipe> Variants => _variants ?? [this];

    /// <summary>The seed of variant <paramref name="variant"/> of a recipe of seed <paramref name="seed"/>: far from the passes' seeds.</summary>
    internal static ulong SeedOf(ulong seed, int variant)
    {
        ulong x = seed ^ (0x7661726961_6e74UL * (ulong)variant);
        return SplitMix64.Next(ref x);
    }

    /// <summary>A synth of this recipe from another seed (tests and the bench: new material of the same sound).</summary>
    internal ISoundGenerator CreateGenerator(ulong seed) =>
        new LoopGenerator(_reseeded is { } f ? f(seed) : throw new InvalidOperationException($"{Name} has no seed to vary"), Gain, Loops, Frames, Endless);

    /// <summary>The name its cache file starts with: the sound's name, and the variant's number after a dot.</summary>
    public string FileStem => Variant == 0 ? Name : string.Create(CultureInfo.InvariantCulture, $"{Name}.{Variant}");

    public string Name { get; }

    /// <summary>What the sound is, in a line.</summary>
    public string Description { get; }

    public bool Loops { get; }

    /// <summary>Loop length (or one-shot length) in frames.</summary>
    public long Frames { get; }

    public float LengthSeconds => Frames / (float)Audio.SampleRate;

    /// <summary>Cheap enough to generate in real time all night (noise colours, binaural, isochronic).</summary>
    public bool Live { get; }

    /// <summary>
    /// Played live, its generator never repeats: every pass after the first has new noise and new events
    /// (the tones, which are what they are because they repeat exactly, are not endless).
    /// </summary>
    public bool Endless { get; }

    /// <summary>Seed of every random choice in the recipe.</summary>
    public ulong Seed { get; }

    /// <summary>Bumped whenever the recipe's sound changes, which invalidates cached loops.</summary>
    public int Version { get; }

    /// <summary>Linear gain that brings the sound to its calibrated level (computed offline, kept in the recipe table).</summary>
    public float Gain { get; }

    /// <summary>Stable hash of the recipe name, its parameters and the version numbers.</summary>
    public string CacheKey { get; }

    /// <summary>Audio rendered and discarded by <see cref="ISoundGenerator.Reset"/> (so by <see cref="CreateGenerator"/>) before frame 0.</summary>
    public double PreRollSeconds => _preRoll ??= _factory().PreRollFrames / (double)Audio.SampleRate;

    /// <summary>
    /// A new generator at frame 0. It runs the recipe's pre-roll first (<see cref="PreRollSeconds"/> of
    /// audio): about a millisecond for the live sounds and the nature, diverse and ASMR recipes
    /// (under 20 ms), but 50 to 150 ms for the melodies, whose notes and reverb ring across the loop
    /// boundary. Create those off the main thread, or play their cached loop instead.
    /// </summary>
    public ISoundGenerator CreateGenerator() => CreateGenerator(Gain);

    internal ISoundGenerator CreateGenerator(float gain) => new LoopGenerator(_factory(), gain, Loops, Frames, Endless);

    /// <summary>Exactly one loop (<c>Frames * 2</c> floats) of what a new generator plays (an endless one: its first pass).</summary>
    public void RenderLoop(Span<float> dest)
    {
        if (dest.Length != Frames * 2)
            throw new ArgumentException($"{Name}: one loop is {Frames * 2} floats, got {dest.Length}", nameof(dest));
        CreateGenerator().Render(dest);
    }

    /// <summary>One loop in a new array.</summary>
    public float[] RenderLoop()
    {
        var buf = new float[Frames * 2];
        RenderLoop(buf);
        return buf;
    }

    public override string ToString() => Name;

    private string ComputeKey()
    {
        string text = string.Create(CultureInfo.InvariantCulture,
            $"dozewell-synth|{SoundLibrary.LibraryVersion}|{Name}|{Version}|{Seed}|{Frames}|{Loops}|{Gain:R}|{Audio.SampleRate}{(Variant == 0 ? "" : $"|variant {Variant}")}");
        // FNV-1a over the UTF-8 text: a stable name for a cache file needs no cryptography (and no OpenSSL loaded at start).
        var hash = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            hash ^= b;
            hash *= 1099511628211UL;
        }
        return hash.ToString("x16", CultureInfo.InvariantCulture);
    }
}
