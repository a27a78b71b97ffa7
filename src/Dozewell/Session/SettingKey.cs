namespace Dozewell.Session;

/// <summary>A key of the settings store with its type, the default passed on a read and the default written at start.</summary>
public sealed record SettingKey(string Key, SettingType Type, object ReadDefault, object? StartDefault);
