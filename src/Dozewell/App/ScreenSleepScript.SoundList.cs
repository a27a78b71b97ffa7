using Dozewell.Engine.Storage;
using Dozewell.Session;

namespace Dozewell.App;

/// <summary>The sound list's operations by their given names; the list itself lives in the session's <see cref="SoundChoice"/>.</summary>
public sealed partial class ScreenSleepScript
{
    /// <summary>The chosen sounds in order (the session's, read-only here).</summary>
    public IReadOnlyList<SOUND> soundListMix => Session.Sounds.Sounds;

    public string soundListString
    {
        get => Session.Sounds.StoredText;
        set => Session.Sounds.StoredText = value;
    }

    /// <summary>The play mode: 1 plays the chosen sounds together (mix), 0 one after another (playlist).</summary>
    public int isMix
    {
        get => Session.Sounds.Mode.Value;
        set => Session.Sounds.Mode.Value = value;
    }

    /// <summary>The playing session's playlist tracks (the session's).</summary>
    public List<SOUND> soundList => Session.Night.Tracks;

    private IKeyValueStore Prefs => Platform.Settings;

    /// <summary>Removes the sound if it is in the list, else appends it.</summary>
    public void toggleSound(SOUND sound) => Session.Sounds.Toggle(sound);

    /// <summary>Adds the sound unless it is chosen already; the list's own operation, though the buttons toggle instead.</summary>
    public void addSound(SOUND sound)
    {
        if (!soundInList(sound)) addSoundToList(sound);
    }

    /// <summary>Appends without a repeat check; only the 42 sleep sounds enter.</summary>
    public void addSoundToList(SOUND sound) => Session.Sounds.Append(sound);

    /// <summary>Removes the sound's last occurrence.</summary>
    public void removeSoundFromList(SOUND sound) => Session.Sounds.Remove(sound);

    /// <summary>Empties the list; the stored text keeps its value until the next change.</summary>
    public void clearSounds() => Session.Sounds.Clear();

    public bool soundInList(SOUND sound) => Session.Sounds.Contains(sound);

    /// <summary>1-based place of the first occurrence, 0 when absent.</summary>
    public int positionInList(SOUND sound) => Session.Sounds.PositionOf(sound);

    public int soundsInList() => Session.Sounds.Count;

    /// <summary>The list itself (shared, not a copy); the list's own operation, nothing in the app reads it this way.</summary>
    public IReadOnlyList<SOUND> getCurrentSoundList() => Session.Sounds.Sounds;

    public void updateSoundListString() => Session.Sounds.Store();

    /// <summary>
    /// Appends the sounds of a sound list text, in text order, without emptying the list first (at most
    /// <see cref="SoundText.MaxSounds"/>; stored once at the end).
    /// </summary>
    public void updateSoundListFromSoundString(string? sounds) =>
        Session.Sounds.AppendText(sounds, Platform.Log, nameof(updateSoundListFromSoundString));
}
