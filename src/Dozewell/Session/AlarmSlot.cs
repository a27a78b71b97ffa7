using Dozewell.Engine.Binding;
using Dozewell.Engine.Storage;

namespace Dozewell.Session;

/// <summary>
/// One of the two alarms: its time, read from and written to its stored text, and whether it is armed.
/// Armed follows the schedule (the sleep screen sets it from what is pending, and from whether scheduling
/// worked); the switch shows it, nothing reads it back from the switch.
/// </summary>
public sealed class AlarmSlot
{
    private readonly Func<IKeyValueStore> _store;

    public AlarmSlot(int number, string key, Func<IKeyValueStore> store)
    {
        Number = number;
        Key = key;
        _store = store;
    }

    /// <summary>1 or 2.</summary>
    public int Number { get; }

    /// <summary>The settings key of the stored text.</summary>
    public string Key { get; }

    /// <summary>The stored text as it stands ("" when no alarm was ever set).</summary>
    public string StoredText => _store().GetString(Key);

    /// <summary>The stored time; null when none is stored or the text does not read.</summary>
    public AlarmTime? Time => AlarmTime.Parse(StoredText);

    /// <summary>Stores a time in the one stored form; the store saves at the frame's end.</summary>
    public void SetTime(AlarmTime time) => _store().SetString(Key, time.Format());

    public Bindable<bool> Armed { get; } = new(false);
}
