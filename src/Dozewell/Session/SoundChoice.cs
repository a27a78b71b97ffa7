using Dozewell.Engine.Binding;
using Dozewell.Engine.Services;
using Dozewell.Engine.Storage;

namespace Dozewell.Session;

/// <summary>
/// The sounds the user has chosen, in the order chosen, and the play mode: the main screen's tiles write
/// here, the sleep screen, the favourites, the media controls and the notifications read it. Every change
/// of the list raises <see cref="Changed"/> after it is made; the mode is a <see cref="Bindable{T}"/>.
/// A list change is stored at once as the "soundListString" text (clearing is not: the stored text keeps
/// its value until the next change, as it always has).
/// </summary>
public sealed class SoundChoice
{
    /// <summary>The mode value of playing the chosen sounds together.</summary>
    public const int Mix = 1;

    /// <summary>The mode value of playing them one after another.</summary>
    public const int Playlist = 0;

    private readonly Func<IKeyValueStore> _store;
    private readonly List<SOUND> _sounds = [];

    public SoundChoice(Func<IKeyValueStore> store) => _store = store;

    /// <summary>The chosen sounds in order (a live view, not a copy).</summary>
    public IReadOnlyList<SOUND> Sounds => _sounds;

    /// <summary>1 plays the chosen sounds together (mix), 0 one after another (playlist).</summary>
    public Bindable<int> Mode { get; } = new(Mix);

    public bool IsMix => Mode.Value != Playlist;

    /// <summary>The list's stored text as last written or read.</summary>
    public string StoredText { get; set; } = "";

    /// <summary>Raised after every change of <see cref="Sounds"/>.</summary>
    public event Action? Changed;

    /// <summary>
    /// A tap on a sound in mix mode, announced once the choice and the volume panel have followed it, with
    /// whether the sound is chosen now: what is heard follows (the sound bank fades it in or out).
    /// </summary>
    public event Action<SOUND, bool>? MixTapped;

    public void AnnounceMixTap(SOUND sound, bool chosen) => MixTapped?.Invoke(sound, chosen);

    public int Count => _sounds.Count;

    public bool Contains(SOUND sound) => _sounds.Contains(sound);

    /// <summary>1-based place of the first occurrence, 0 when absent.</summary>
    public int PositionOf(SOUND sound) => _sounds.IndexOf(sound) + 1;

    /// <summary>Removes the sound if it is in the list, else appends it.</summary>
    public void Toggle(SOUND sound)
    {
        if (_sounds.LastIndexOf(sound) >= 0) Remove(sound);
        else Append(sound);
    }

    /// <summary>Appends without a repeat check; only the 42 sleep sounds enter.</summary>
    public void Append(SOUND sound)
    {
        if (!SoundCatalog.IsSleepSound(sound)) return;
        _sounds.Add(sound);
        StoreAndAnnounce();
    }

    /// <summary>Removes the sound's last occurrence.</summary>
    public void Remove(SOUND sound)
    {
        var i = _sounds.LastIndexOf(sound);
        if (i < 0) return;
        _sounds.RemoveAt(i);
        StoreAndAnnounce();
    }

    /// <summary>Empties the list; the stored text keeps its value until the next change.</summary>
    public void Clear()
    {
        if (_sounds.Count == 0) return;
        _sounds.Clear();
        Announce();
    }

    /// <summary>
    /// Appends the sounds of a sound list text, in text order, without emptying the list first. The list holds
    /// at most <see cref="SoundText.MaxSounds"/> (a damaged text can name thousands), and the text is stored
    /// once at the end rather than after each append.
    /// </summary>
    public void AppendText(string? sounds, ILog log, string reader)
    {
        if (string.IsNullOrEmpty(sounds)) return;
        var room = SoundText.MaxSounds - _sounds.Count;
        if (room <= 0) return;
        var read = SoundText.ReadSounds(SoundText.Pieces(sounds), log, reader, room);
        if (read.Count == 0) return;
        _sounds.AddRange(read);
        StoreAndAnnounce();
    }

    /// <summary>The session text of the current choice ("mix,nature1,noise3").</summary>
    public string SessionText() => SoundText.WriteSession(Mode.Value, _sounds);

    /// <summary>Writes the list's text now (its own operation; every change does it too).</summary>
    public void Store()
    {
        StoredText = SoundText.Write(_sounds);
        var store = _store();
        store.SetString(SettingsKeys.soundListString, StoredText);
        store.Save();
    }

    private void StoreAndAnnounce()
    {
        Store();
        Announce();
    }

    private void Announce()
    {
        Version++;
        Changed?.Invoke();
    }

    /// <summary>Counts the list's changes, so a view can tell at a glance whether it shows the latest.</summary>
    public int Version { get; private set; }

    /// <summary>What the sleep screen's Back handed to the main screen's next showing (null: nothing), and its mode.</summary>
    public List<SOUND>? HandedBack { get; set; }

    public int HandedBackMode { get; set; } = Mix;
}
