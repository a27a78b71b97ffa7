namespace Dozewell.Session;

/// <summary>One of the seven sound categories as the main screen, the locks and the bank see it.</summary>
public sealed record SoundCategory(
    string Id,
    SOUND First,
    int Count,
    string ControlPrefix,
    string? LockFlag,
    int CategoryIndex,
    string? LockMarker,
    string CaptionToken)
{
    public bool Lockable => LockFlag is not null;
    public IEnumerable<SOUND> Sounds => Enumerable.Range((int)First, Count).Select(v => (SOUND)v);
    public bool Contains(SOUND s) => (int)s >= (int)First && (int)s < (int)First + Count;
}

/// <summary>Where a sound lives: its category, its place there and the names of its controls.</summary>
public sealed record SoundInfo(SOUND Sound, SoundCategory Category, int Number)
{
    public int Value => (int)Sound;
    public string Name => Sound.ToString();
    public string ButtonName => Category.ControlPrefix + "Button" + Number;
    public string SeqName => Category.ControlPrefix + "Seq" + Number;
    public string HandlerName => ButtonName + "Tapped";
}

/// <summary>The 42 sleep sounds, their categories, controls and locks, written down once.</summary>
public static class SoundCatalog
{
    public const int SleepSoundCount = 42;

    /// <summary>In value order.</summary>
    public static readonly SoundCategory Melodies = new("melodies", SOUND.mel1, 8, "mel", "unlockRelaxing", 0, "unlockRelaxingButton", "cat_melodies");
    public static readonly SoundCategory WhiteNoise = new("white", SOUND.noise1, 5, "white", "unlockWhite", 2, "unlockWhiteButton", "cat_noise");
    public static readonly SoundCategory Nature = new("nature", SOUND.nature1, 5, "nature", null, -1, null, "cat_nature");
    public static readonly SoundCategory Binaural = new("binaural", SOUND.binaural1, 6, "binaural", "unlockBinaural", 3, "unlockBinauralButton", "cat_binaural");
    public static readonly SoundCategory Isochronic = new("isochronic", SOUND.isochronic1, 6, "isochronic", "unlockIsochronic", 4, "unlockIsochronicButton", "cat_isochronic");
    public static readonly SoundCategory Diverse = new("diverse", SOUND.diverse1, 6, "diverse", "unlockDiverse", 1, "unlockDiverseButton", "cat_diverse");
    public static readonly SoundCategory Asmr = new("asmr", SOUND.asmr1, 6, "asmr", "unlockASMR", 5, "unlockASMRButton", "cat_asmr");

    /// <summary>Categories in value order (also the main screen's order).</summary>
    public static readonly IReadOnlyList<SoundCategory> Categories = [Melodies, WhiteNoise, Nature, Binaural, Isochronic, Diverse, Asmr];

    /// <summary>The lockable categories in category index order 0 to 5.</summary>
    public static readonly SoundCategory[] ByLockIndex =
        Categories.Where(c => c.Lockable).OrderBy(c => c.CategoryIndex).ToArray();

    /// <summary>All 42 sleep sounds in value order.</summary>
    public static readonly SoundInfo[] Sounds =
        Categories.SelectMany(c => c.Sounds.Select((s, i) => new SoundInfo(s, c, i + 1))).ToArray();

    /// <summary>The order in which the main screen refreshes its buttons: ASMR before diverse.</summary>
    public static readonly SoundInfo[] ButtonUpdateOrder =
        new[] { Melodies, WhiteNoise, Nature, Binaural, Isochronic, Asmr, Diverse }
            .SelectMany(c => Sounds.Where(s => s.Category == c)).ToArray();

    private static readonly Dictionary<string, SOUND> ByName =
        Sounds.ToDictionary(s => s.Name, s => s.Sound, StringComparer.Ordinal);

    public static bool IsSleepSound(SOUND s) => (uint)s <= 41;

    public static SoundInfo Info(SOUND s) =>
        IsSleepSound(s) ? Sounds[(int)s] : throw new ArgumentOutOfRangeException(nameof(s), s, "not a sleep sound");

    /// <summary>Reads a member name exactly (case-sensitive); only the 42 sleep sounds are accepted.</summary>
    public static bool TryParse(string name, out SOUND sound) => ByName.TryGetValue(name, out sound);

    public static SoundCategory? CategoryOfLockIndex(int index) =>
        index >= 0 && index < ByLockIndex.Length ? ByLockIndex[index] : null;
}
