using Dozewell.Engine.Storage;

namespace Dozewell.Session;

/// <summary>
/// The six lockable categories' flags, by category index 0 to 5 (1 is unlocked, anything else locked; an
/// index outside reads as unlocked), and the category the unlock offer speaks of.
/// </summary>
public sealed class CategoryUnlocks
{
    private readonly Func<IKeyValueStore> _store;
    private readonly int[] _flags = [.. Enumerable.Repeat(SettingsKeys.LockedFlag, 6)];

    public CategoryUnlocks(Func<IKeyValueStore> store) => _store = store;

    public int Flag(int index) => index >= 0 && index < _flags.Length ? _flags[index] : SettingsKeys.UnlockedFlag;

    /// <summary>Holds a flag as read in; stores nothing.</summary>
    public void SetFlag(int index, int value)
    {
        if (index >= 0 && index < _flags.Length) _flags[index] = value;
    }

    public bool IsUnlocked(int index) => Flag(index) == SettingsKeys.UnlockedFlag;

    /// <summary>Unlocks a category for good: its flag stored and held.</summary>
    public void Unlock(int index)
    {
        var category = SoundCatalog.CategoryOfLockIndex(index);
        if (category?.LockFlag is not { } key) return;
        _store().SetInt(key, SettingsKeys.UnlockedFlag);
        _flags[index] = SettingsKeys.UnlockedFlag;
    }

    /// <summary>The lock index the open unlock offer speaks of; -1 before any.</summary>
    public int Offered { get; set; } = -1;
}
