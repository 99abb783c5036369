using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Rumbo.Infrastructure.Persistance.Prefs;

/// <summary>
/// Where the records' stored text is written: the one set of serializer settings, and per thread a serializer
/// and a text buffer kept from save to save, so that a save costs the heap the text it hands to the store and
/// little else. The boot may load and save on a thread of its own, hence per thread.
/// </summary>
internal static class PersistanceText
{
    // A grown game state is about 2000 characters; the buffer keeps whatever it grew to.
    private const int INITIAL_CAPACITY = 4096;

    // A buffer grown past this by one odd record is let go rather than kept for the life of the thread.
    private const int MAX_KEPT_CAPACITY = 256 * 1024;

    public static readonly JsonSerializerSettings SETTINGS = new()
    {
        ContractResolver = PersistanceContractResolver.Instance,
        Formatting = Formatting.None,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
    };

    [ThreadStatic]
    private static JsonSerializer? _serializer;

    [ThreadStatic]
    private static StringBuilder? _text;

    [ThreadStatic]
    private static StringWriter? _output;

    /// <summary>This thread's serializer with <see cref="SETTINGS"/>.</summary>
    public static JsonSerializer Serializer => _serializer ??= JsonSerializer.Create(SETTINGS);

    /// <summary>
    /// Lets <paramref name="write"/> write one value as compact JSON and answers the text. Not reentrant:
    /// <paramref name="write"/> writes through the writer it is given, never through another call of this.
    /// </summary>
    public static string Write<TValue>(TValue value, Action<JsonWriter, TValue> write)
    {
        var text = _text ??= new StringBuilder(INITIAL_CAPACITY);
        var output = _output ??= new StringWriter(text, CultureInfo.InvariantCulture);
        text.Clear();
        using (var json = new JsonTextWriter(output) { Formatting = Formatting.None, CloseOutput = false })
        {
            write(json, value);
        }

        var result = text.ToString();
        if (text.Capacity > MAX_KEPT_CAPACITY)
        {
            _text = null;
            _output = null;
        }

        return result;
    }
}
