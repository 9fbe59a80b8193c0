namespace Velkor.Engine.Settings;

/// <summary>
/// A persisted key-value store of integer and string values. A key holds one value of one kind: setting a string
/// replaces an integer under the same key and the other way round; reading a key as the other kind gives the default.
/// Values reach storage only through <see cref="Save"/>.
/// </summary>
public interface ISettingsStore
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetString(string key, string value);

    void DeleteKey(string key);

    /// <summary>Writes every value to storage; false (with a logged reason) when that failed.</summary>
    bool Save();
}
