using Dozewell.Engine.Binding;
using Dozewell.Engine.Services;
using Dozewell.Engine.Storage;

namespace Dozewell.Session;

/// <summary>
/// What the user has chosen and set, held once for the whole app: the screens write intent here and show
/// what it holds; the sound bank, the media controls and the notifications read it. Plain values, no
/// widget and no scene component. Frame thread only, like the scene.
/// </summary>
public sealed class AppSession
{
    /// <param name="store">the settings store; asked for on each use, since it opens only once the app has given it its salt</param>
    /// <param name="log">the app's log, for stored values that do not read</param>
    public AppSession(Func<IKeyValueStore> store, Func<ILog> log)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        Sounds = new SoundChoice(store);
        Volumes = new SoundVolumes(store, log);
        Unlocks = new CategoryUnlocks(store);
        Alarm1 = new AlarmSlot(1, SettingsKeys.Alarm1, store);
        Alarm2 = new AlarmSlot(2, SettingsKeys.Alarm2, store);
    }

    /// <summary>The chosen sounds, their order and the play mode.</summary>
    public SoundChoice Sounds { get; }

    /// <summary>Which sound categories are unlocked.</summary>
    public CategoryUnlocks Unlocks { get; }

    /// <summary>Each sleep sound's volume.</summary>
    public SoundVolumes Volumes { get; }

    /// <summary>The sleep screen's session as it plays.</summary>
    public NightPlayback Night { get; } = new();

    public AlarmSlot Alarm1 { get; }
    public AlarmSlot Alarm2 { get; }

    /// <summary>Alarm 1 or 2.</summary>
    public AlarmSlot Alarm(int number) => number switch
    {
        1 => Alarm1,
        2 => Alarm2,
        _ => throw new ArgumentOutOfRangeException(nameof(number), number, "there are two alarms"),
    };

    /// <summary>Whether either alarm is armed.</summary>
    public bool AnyAlarmArmed => Alarm1.Armed.Value || Alarm2.Armed.Value;

    /// <summary>The time on the alarm picker while it is open, and what it opens at next.</summary>
    public Bindable<AlarmTime> PickerTime { get; } = new(AlarmTime.Unset);
}
