namespace Velkor.Engine.Settings;

/// <summary>A store that keeps its values in memory only; for tests and for runs that must leave no trace.</summary>
public class InMemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public bool HasKey(string key)
    {
        lock (_lock)
        {
            return _values.ContainsKey(key);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
        {
            return _values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
        {
            return _values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            _values.Remove(key);
        }
    }

    public virtual bool Save() => true;

    /// <summary>A copy of every value, each an <see cref="int"/> or a <see cref="string"/>.</summary>
    protected Dictionary<string, object> Snapshot()
    {
        lock (_lock)
        {
            return new Dictionary<string, object>(_values, StringComparer.Ordinal);
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _values[key] = value;
        }
    }
}
