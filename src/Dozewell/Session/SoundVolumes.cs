using Dozewell.Engine.Services;
using Dozewell.Engine.Storage;

namespace Dozewell.Session;

/// <summary>One change of a sound's volume: <see cref="ByUser"/> when the slider moved it, not when it was read in.</summary>
public readonly record struct VolumeChange(int Index, float Volume, bool ByUser);

/// <summary>
/// Each sleep sound's volume, typed, over its stored key ("volume0" ... "volume41"). What was last read or
/// set is held here, and every change is announced: the sound bank follows it, the slider shows it.
/// </summary>
public sealed class SoundVolumes
{
    private readonly Func<IKeyValueStore> _store;
    private readonly Func<ILog> _log;
    private readonly float[] _known;

    public SoundVolumes(Func<IKeyValueStore> store, Func<ILog> log)
    {
        _store = store;
        _log = log;
        _known = new float[SoundCatalog.SleepSoundCount];
        Array.Fill(_known, SettingsKeys.VolumeDefault);
    }

    public event Action<VolumeChange>? Changed;

    /// <summary>The volume last read or set (1.0 before either).</summary>
    public float Current(int index) => _known[index];

    /// <summary>Reads the stored volume (1.0 when never stored; a damaged value is logged and read as 1.0).</summary>
    public float Load(int index)
    {
        var v = StoredNumbers.Volume(_store(), _log(), index);
        _known[index] = v;
        Changed?.Invoke(new VolumeChange(index, v, ByUser: false));
        return v;
    }

    /// <summary>The user's move of the slider: stored and saved at once.</summary>
    public void Set(int index, float volume)
    {
        var store = _store();
        store.SetFloat(SettingsKeys.Volume(index), volume);
        store.Save();
        _known[index] = volume;
        Changed?.Invoke(new VolumeChange(index, volume, ByUser: true));
    }

    public static bool IsSound(int index) => index >= 0 && index < SoundCatalog.SleepSoundCount;
}
