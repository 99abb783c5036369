namespace Rumbo.Engine.Persistence;

/// <summary>
/// The preference store: strings, integers and floats by key, kept in memory and written to disk by
/// <see cref="Save"/>. Each key holds one value of one type; reading it as another type answers the default.
/// The in-memory form (<see cref="InMemory"/>) is what tests and headless runs without a data directory use;
/// <see cref="Open"/> backs the store with a file that survives the process being killed at any instant.
/// </summary>
/// <remarks>Main thread only.</remarks>
public class PreferenceStore
{
    /// <summary>The name of the newest generation's file inside the store's directory.</summary>
    public const string FILE_NAME = "prefs.dat";

    private const string APP_FOLDER = "Rumbo";

    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);

    // The other readable generation on disk when the store was opened (the one before the loaded one), kept
    // so that a record found unusable in the loaded generation can fall back to its earlier copy.
    private readonly Dictionary<string, PreferenceValue> _earlier = new(StringComparer.Ordinal);
    private readonly PreferenceFile? _file;
    private bool _dirty;

    public PreferenceStore()
    {
    }

    private PreferenceStore(PreferenceFile file)
    {
        _file = file;
        _file.Load(_values, _earlier);
    }

    public static PreferenceStore InMemory() => new();

    /// <summary>
    /// Opens the store kept in <paramref name="directory"/> (created at the first save if it does not exist).
    /// A damaged newest file falls back to the previous generation; if nothing can be read the store starts
    /// empty and the unreadable files are kept aside. Either way the problem is logged and this never throws
    /// for what is on disk.
    /// </summary>
    public static PreferenceStore Open(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        return new PreferenceStore(new PreferenceFile(directory));
    }

    /// <summary>
    /// The user's data directory for the game: <c>$XDG_DATA_HOME/Rumbo</c> (or <c>~/.local/share/Rumbo</c>)
    /// on Linux, the local application data folder elsewhere.
    /// </summary>
    public static string DefaultDirectory() =>
        DefaultDirectory(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    internal static string DefaultDirectory(bool isLinux, Func<string, string?> environment, Func<Environment.SpecialFolder, string> folders)
    {
        if (!isLinux)
        {
            return Path.Combine(folders(Environment.SpecialFolder.LocalApplicationData), APP_FOLDER);
        }

        // A relative XDG_DATA_HOME is invalid and is to be ignored.
        var dataHome = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(dataHome) && Path.IsPathRooted(dataHome))
        {
            return Path.Combine(dataHome, APP_FOLDER);
        }

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = folders(Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine(home, ".local", "share", APP_FOLDER);
    }

    /// <summary>Every key with its value, in ordinal key order: the store as it stands, to copy elsewhere.</summary>
    public IReadOnlyList<KeyValuePair<string, PreferenceValue>> Snapshot()
    {
        var entries = _values.ToList();
        entries.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return entries;
    }

    /// <summary>Sets a value of any kind, as taken from another store's <see cref="Snapshot"/>.</summary>
    public void SetValue(string key, PreferenceValue value) => Set(key, value);

    /// <summary>The file the store saves to, or null for an in-memory store.</summary>
    public virtual string? FilePath => _file?.Path;

    /// <summary>Whether something changed since the last successful save.</summary>
    public bool HasUnsavedChanges => _dirty;

    public bool HasKey(string key) => _values.ContainsKey(CheckKey(key));

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out var value) ? value.Text! : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var value) ? value.Bits : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var value) ? value.AsFloat() : defaultValue;

    /// <summary>
    /// The string that the earlier generation on disk held under <paramref name="key"/> when the store was
    /// opened, or null when there was none (or no file at all).
    /// </summary>
    public string? GetEarlierString(string key) =>
        _earlier.TryGetValue(CheckKey(key), out var value) && value.Kind == PreferenceKind.String ? value.Text : null;

    /// <summary>The value under <paramref name="key"/> as text, whatever its type; empty when there is none.</summary>
    public string GetAsText(string key)
    {
        if (!_values.TryGetValue(CheckKey(key), out var value))
        {
            return "";
        }

        return value.Kind switch
        {
            PreferenceKind.String => value.Text!,
            PreferenceKind.Int => value.Bits.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => value.AsFloat().ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
    }

    public void SetString(string key, string value) => Set(key, PreferenceValue.FromString(value ?? ""));

    public void SetInt(string key, int value) => Set(key, PreferenceValue.FromInt(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.FromFloat(value));

    public void DeleteKey(string key)
    {
        if (_values.Remove(CheckKey(key)))
        {
            _dirty = true;
        }
    }

    public void DeleteAll()
    {
        if (_values.Count > 0)
        {
            _values.Clear();
            _dirty = true;
        }
    }

    /// <summary>
    /// Writes pending changes to disk and returns once they are durable. A failed write is logged and the
    /// changes stay pending, so the next save tries again; the in-memory store has nothing to write.
    /// </summary>
    public virtual void Save()
    {
        if (_file != null && _dirty && _file.Write(_values))
        {
            _dirty = false;
        }
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value) =>
        _values.TryGetValue(CheckKey(key), out value) && value.Kind == kind;

    private void Set(string key, PreferenceValue value)
    {
        _values[CheckKey(key)] = value;
        _dirty = true;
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
