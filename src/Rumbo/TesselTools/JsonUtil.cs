using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Rumbo.TesselTools.Logs;

namespace Rumbo.TesselTools;

/// <summary>
/// The toolkit's JSON texts: compact, with date-times written as "yyyy-MM-ddTHH:mm:ss.fffZ" and otherwise the
/// library's defaults. Failures are logged with their input and answered with nothing.
/// </summary>
internal static class JsonUtil
{
    private static JsonSerializerSettings? _settings;

    public static JsonSerializerSettings Settings => _settings ??= new JsonSerializerSettings
    {
        Formatting = Formatting.None,
        Converters = { new IsoDateTimeConverter { DateTimeFormat = "yyyy-MM-ddTHH:mm:ss.fffZ" } },
    };

    public static string? Serialize(object? value)
    {
        try
        {
            return JsonConvert.SerializeObject(value, Settings);
        }
        catch (Exception e)
        {
            TesselLog.Log("{0}\n\n{1}\n{2}", LogLevelType.Error, value ?? "null", e.Message, e.StackTrace ?? "");
            return null;
        }
    }

    public static T? Deserialize<T>(string? text)
    {
        try
        {
            return JsonConvert.DeserializeObject<T>(text ?? "", Settings);
        }
        catch (Exception e)
        {
            TesselLog.Log("{0}\n\n{1}", LogLevelType.Error, text ?? "null", e);
            return default;
        }
    }

    /// <summary>Decodes with the library's defaults, not the toolkit's settings.</summary>
    public static object? Deserialize(string? text, Type type)
    {
        try
        {
            return JsonConvert.DeserializeObject(text ?? "", type);
        }
        catch (Exception e)
        {
            TesselLog.Log("{0}\n\n{1}\n{2}", LogLevelType.Error, text ?? "null", e.Message, e.StackTrace ?? "");
            return null;
        }
    }

    /// <summary>Fills the target's members from the text; errors reach the caller.</summary>
    public static void PopulateObject<T>(string text, T target) where T : class =>
        JsonConvert.PopulateObject(text, target, Settings);
}
