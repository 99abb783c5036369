namespace Rumbo.Engine.Persistence;

/// <summary>
/// The preference store: strings, integers and floats by key, kept in memory and written to disk by
/// <see cref="Save"/>. This in-memory form is what tests and headless runs without a data directory use.
/// </summary>
public class PreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public static PreferenceStore InMemory() => new();

    public virtual string? FilePath => null;

    public bool HasKey(string key) => _values.ContainsKey(CheckKey(key));

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(CheckKey(key), out var value) && value is string text ? text : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(CheckKey(key), out var value) && value is int number ? number : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(CheckKey(key), out var value) && value is float number ? number : defaultValue;

    public void SetString(string key, string value) => _values[CheckKey(key)] = value ?? "";

    public void SetInt(string key, int value) => _values[CheckKey(key)] = value;

    public void SetFloat(string key, float value) => _values[CheckKey(key)] = value;

    public void DeleteKey(string key) => _values.Remove(CheckKey(key));

    public void DeleteAll() => _values.Clear();

    /// <summary>Writes pending changes to disk; the in-memory store has nothing to write.</summary>
    public virtual void Save()
    {
    }

    private static string CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            throw new ArgumentException("A preference key must not be empty.", nameof(key));
        }

        return key;
    }
}
