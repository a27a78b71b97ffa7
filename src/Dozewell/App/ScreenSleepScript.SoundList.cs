using Dozewell.Engine.Storage;
using Dozewell.Session;

namespace Dozewell.App;

/// <summary>The user's current choice of sounds and its stored text form.</summary>
public sealed partial class ScreenSleepScript
{
    public List<SOUND> soundListMix = new();
    public string soundListString = "";
    /// <summary>The play mode: 1 plays the chosen sounds together (mix), 0 one after another (playlist).</summary>
    public int isMix = 1;
    public List<SOUND> soundList = new();

    private IKeyValueStore Prefs => Platform.Settings;

    /// <summary>Removes the sound if it is in the list, else appends it.</summary>
    public void toggleSound(SOUND sound)
    {
        if (soundListMix.LastIndexOf(sound) >= 0) removeSoundFromList(sound);
        else addSoundToList(sound);
    }

    /// <summary>Adds the sound unless it is chosen already; the list's own operation, though the buttons toggle instead.</summary>
    public void addSound(SOUND sound)
    {
        if (!soundInList(sound)) addSoundToList(sound);
    }

    /// <summary>Appends without a repeat check; only the 42 sleep sounds enter.</summary>
    public void addSoundToList(SOUND sound)
    {
        if ((uint)sound > 41) return;
        soundListMix.Add(sound);
        updateSoundListString();
    }

    /// <summary>Removes the sound's last occurrence.</summary>
    public void removeSoundFromList(SOUND sound)
    {
        var i = soundListMix.LastIndexOf(sound);
        if (i < 0) return;
        soundListMix.RemoveAt(i);
        updateSoundListString();
    }

    /// <summary>Empties the list; the stored text keeps its value until the next change.</summary>
    public void clearSounds() => soundListMix.Clear();

    public bool soundInList(SOUND sound) => soundListMix.Contains(sound);

    /// <summary>1-based place of the first occurrence, 0 when absent.</summary>
    public int positionInList(SOUND sound) => soundListMix.IndexOf(sound) + 1;

    public int soundsInList() => soundListMix.Count;

    /// <summary>The list itself (shared, not a copy); the list's own operation, nothing in the app reads it this way.</summary>
    public List<SOUND> getCurrentSoundList() => soundListMix;

    public void updateSoundListString()
    {
        soundListString = SoundText.Write(soundListMix);
        Prefs.SetString(SettingsKeys.soundListString, soundListString);
        Prefs.Save();
    }

    /// <summary>
    /// Appends the sounds of a sound list text, in text order, without emptying the list first. The list holds
    /// at most <see cref="SoundText.MaxSounds"/> (a damaged text can name thousands), and the text is stored
    /// once at the end rather than after each append.
    /// </summary>
    public void updateSoundListFromSoundString(string? sounds)
    {
        if (string.IsNullOrEmpty(sounds)) return;
        var room = SoundText.MaxSounds - soundListMix.Count;
        if (room <= 0) return;
        var read = SoundText.ReadSounds(SoundText.Pieces(sounds), Platform.Log, nameof(updateSoundListFromSoundString), room);
        if (read.Count == 0) return;
        soundListMix.AddRange(read);
        updateSoundListString();
    }
}
