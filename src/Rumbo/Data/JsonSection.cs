using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Rumbo.Data;

/// <summary>
/// One JSON object of a data file, read field by field. Every read names the field's full path in its error,
/// and <see cref="Close"/> refuses any field that was never read, so a misspelt name cannot pass silently.
/// </summary>
internal sealed class JsonSection
{
    private const int QUOTE_LIMIT = 80;

    private readonly JObject _json;
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    public JsonSection(JObject json, string file, string path)
    {
        _json = json;
        File = file;
        Path = path;
    }

    public string File { get; }

    /// <summary>The path of this object inside its file; empty for the file's root.</summary>
    public string Path { get; }

    public string FieldPath(string name) => Path.Length == 0 ? name : Path + "." + name;

    public ContentException Fault(string name, string problem) => new(File, FieldPath(name), problem);

    public bool Has(string name) => _json.ContainsKey(name);

    /// <summary>The names of this object's fields, in file order; for objects keyed by id or kind.</summary>
    public List<string> FieldNames
    {
        get
        {
            var names = new List<string>(_json.Count);
            foreach (var property in _json.Properties())
            {
                names.Add(property.Name);
            }

            return names;
        }
    }

    /// <summary>
    /// A value quoted for a message, cut to about 80 characters: a bad value may be megabytes long, and the
    /// message is one log line.
    /// </summary>
    public static string Quote(string text) => text.Length <= QUOTE_LIMIT
        ? "\"" + text + "\""
        : "\"" + text[..QUOTE_LIMIT] + "\"... (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";

    public float[] ReadFloatArray(string name)
    {
        var array = ReadArray(name);
        var values = new float[array.Count];
        for (var i = 0; i < array.Count; i++)
        {
            var itemPath = FieldPath(name) + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            if (array[i].Type is not (JTokenType.Integer or JTokenType.Float))
            {
                throw new ContentException(File, itemPath, "expected a number, found " + Describe(array[i]));
            }

            var value = (double)array[i];
            if (!double.IsFinite(value) || Math.Abs(value) > float.MaxValue)
            {
                throw new ContentException(File, itemPath, "expected a finite 32-bit number");
            }

            values[i] = (float)value;
        }

        return values;
    }

    public string[] ReadStringArray(string name)
    {
        var array = ReadArray(name);
        var values = new string[array.Count];
        for (var i = 0; i < array.Count; i++)
        {
            if (array[i].Type != JTokenType.String)
            {
                var itemPath = FieldPath(name) + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                throw new ContentException(File, itemPath, "expected a string, found " + Describe(array[i]));
            }

            values[i] = (string)array[i]!;
        }

        return values;
    }

    public string ReadString(string name)
    {
        var token = Take(name);
        if (token.Type != JTokenType.String)
        {
            throw Fault(name, "expected a string, found " + Describe(token));
        }

        return (string)token!;
    }

    public string? ReadOptionalString(string name)
    {
        var token = Take(name);
        return token.Type == JTokenType.Null ? null : ReadTaken(name, token);
    }

    /// <summary>Whether the field holds null; a null field counts as read, any other is left to be read.</summary>
    /// <summary>
    /// The field's number as a double when it is one (whole or not) outside the range of an int; the field stays
    /// unread. A range check uses it to say the allowed range rather than the width of a machine integer.
    /// </summary>
    public bool TryPeekNumberBeyondInt(string name, out double number)
    {
        number = 0;
        if (!_json.TryGetValue(name, StringComparison.Ordinal, out var token) || token.Type is not (JTokenType.Integer or JTokenType.Float))
        {
            return false;
        }

        number = token.Type == JTokenType.Integer && token is JValue { Value: System.Numerics.BigInteger big } ? (double)big : (double)token;
        return number < int.MinValue || number > int.MaxValue;
    }

    public bool ReadIsNull(string name)
    {
        if (_json.TryGetValue(name, StringComparison.Ordinal, out var token) && token.Type == JTokenType.Null)
        {
            _read.Add(name);
            return true;
        }

        return false;
    }

    public bool ReadBool(string name)
    {
        var token = Take(name);
        if (token.Type != JTokenType.Boolean)
        {
            throw Fault(name, "expected true or false, found " + Describe(token));
        }

        return (bool)token;
    }

    public int ReadInt(string name)
    {
        var value = ReadLong(name);
        if (value is < int.MinValue or > int.MaxValue)
        {
            throw Fault(name, "the number " + value.ToString(CultureInfo.InvariantCulture) + " is out of range for a 32-bit integer");
        }

        return (int)value;
    }

    public long ReadLong(string name)
    {
        var token = Take(name);
        if (token.Type != JTokenType.Integer)
        {
            throw Fault(name, "expected a whole number, found " + Describe(token));
        }

        try
        {
            return (long)token;
        }
        catch (OverflowException)
        {
            throw Fault(name, "the number " + Cut(token.ToString()) + " is out of range for a 64-bit integer");
        }
    }

    public float ReadFloat(string name)
    {
        var value = ReadDouble(name);
        if (Math.Abs(value) > float.MaxValue)
        {
            throw Fault(name, "the number is out of range for a 32-bit float");
        }

        return (float)value;
    }

    public double ReadDouble(string name)
    {
        var token = Take(name);
        if (token.Type is not (JTokenType.Integer or JTokenType.Float))
        {
            throw Fault(name, "expected a number, found " + Describe(token));
        }

        var value = (double)token;
        if (!double.IsFinite(value))
        {
            throw Fault(name, "expected a finite number");
        }

        return value;
    }

    public TEnum ReadEnum<TEnum>(string name) where TEnum : struct, Enum
    {
        var text = ReadString(name);
        if (!Enum.TryParse<TEnum>(text, ignoreCase: false, out var value) || !Enum.IsDefined(value) || int.TryParse(text, out _))
        {
            throw Fault(name, $"{Quote(text)} is not one of {string.Join(", ", Enum.GetNames<TEnum>())}");
        }

        return value;
    }

    public JsonSection ReadObject(string name)
    {
        var token = Take(name);
        if (token is not JObject json)
        {
            throw Fault(name, "expected an object, found " + Describe(token));
        }

        return new JsonSection(json, File, FieldPath(name));
    }

    public JsonSection? ReadOptionalObject(string name)
    {
        var token = Take(name);
        if (token.Type == JTokenType.Null)
        {
            return null;
        }

        if (token is not JObject json)
        {
            throw Fault(name, "expected an object or null, found " + Describe(token));
        }

        return new JsonSection(json, File, FieldPath(name));
    }

    /// <summary>The elements of an array of objects, each a section of its own ("Stages[2]").</summary>
    public List<JsonSection> ReadObjectArray(string name)
    {
        var array = ReadArray(name);
        var sections = new List<JsonSection>(array.Count);
        for (var i = 0; i < array.Count; i++)
        {
            var itemPath = FieldPath(name) + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            if (array[i] is not JObject json)
            {
                throw new ContentException(File, itemPath, "expected an object, found " + Describe(array[i]));
            }

            sections.Add(new JsonSection(json, File, itemPath));
        }

        return sections;
    }

    /// <summary>Checks the file's format version; every data file carries one.</summary>
    public void ReadVersion(int supported)
    {
        var version = ReadInt("Version");
        if (version != supported)
        {
            throw Fault("Version", $"unsupported version {version.ToString(CultureInfo.InvariantCulture)} (this build reads version {supported.ToString(CultureInfo.InvariantCulture)})");
        }
    }

    /// <summary>Refuses the fields nobody read: they are misspellings or leftovers.</summary>
    public void Close()
    {
        foreach (var property in _json.Properties())
        {
            if (!_read.Contains(property.Name))
            {
                throw Fault(property.Name, "unknown field");
            }
        }
    }

    private JArray ReadArray(string name)
    {
        var token = Take(name);
        if (token is not JArray array)
        {
            throw Fault(name, "expected an array, found " + Describe(token));
        }

        return array;
    }

    private string ReadTaken(string name, JToken token)
    {
        if (token.Type != JTokenType.String)
        {
            throw Fault(name, "expected a string, found " + Describe(token));
        }

        return (string)token!;
    }

    private JToken Take(string name)
    {
        if (!_json.TryGetValue(name, StringComparison.Ordinal, out var token))
        {
            throw Fault(name, "missing field");
        }

        _read.Add(name);
        return token;
    }

    private static string Cut(string text) => text.Length <= QUOTE_LIMIT ? text : text[..QUOTE_LIMIT] + "...";

    private static string Describe(JToken token) => token.Type switch
    {
        JTokenType.Object => "an object",
        JTokenType.Array => "an array",
        JTokenType.Integer => "the number " + Cut(token.ToString()),
        JTokenType.Float => "the number " + ((double)token).ToString(CultureInfo.InvariantCulture),
        JTokenType.String => "the string " + Quote((string)token!),
        JTokenType.Boolean => (bool)token ? "true" : "false",
        JTokenType.Null => "null",
        _ => token.Type.ToString(),
    };
}
