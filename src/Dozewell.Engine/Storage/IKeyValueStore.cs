namespace Dozewell.Engine.Storage;

/// <summary>
/// A persistent key-value store of 32-bit ints, 32-bit floats and texts.
/// Reads never throw: a missing key (or a key stored with another type) yields the default.
/// </summary>
public interface IKeyValueStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue);
    float GetFloat(string key, float defaultValue);
    /// <summary>The stored text, or <paramref name="defaultValue"/> (the empty text unless given) when missing.</summary>
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    /// <summary>Flush to permanent storage now.</summary>
    void Save();
}
