using System.Text;
using System.Text.Json;

namespace Rumbo.Collector;

/// <summary>
/// Turns a raw request body into an event: ASCII Base64 (standard alphabet, padded) of the UTF-8 JSON envelope
/// {"event","properties","guid"}. The body is read as it came: Base64 carries '+', '/' and '=', which a form
/// decoder would mangle.
/// </summary>
public static class EnvelopeDecoder
{
    /// <summary>The keys every event carries; what is left are the event's own.</summary>
    public static readonly IReadOnlySet<string> COMMON_KEYS = new HashSet<string>(StringComparer.Ordinal)
    {
        "GameID", "EventID", "PlayerLevel", "SessionNumber", "OperatingSystem", "ApplicationPlatform", "Version",
        "UDID", "IDFA", "AppsflyerID", "Max_Robot_Level", "IP", "GemsBalance", "CoinsBalance",
    };

    /// <summary>The event, or null with the reason it was refused.</summary>
    public static CollectedEvent? Decode(ReadOnlySpan<byte> body, out string? error)
    {
        error = null;
        byte[] json;
        try
        {
            var text = Encoding.ASCII.GetString(body).Trim();
            if (text.Length == 0)
            {
                error = "empty body";
                return null;
            }

            json = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            error = "not Base64";
            return null;
        }

        // The JSON is parsed from its UTF-8 bytes as they are, with no detour through a string.
        if (!System.Text.Unicode.Utf8.IsValid(json))
        {
            error = "not UTF-8 inside the Base64";
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            return Check(document.RootElement, out error);
        }
        catch (JsonException e)
        {
            error = "not JSON: " + e.Message;
            return null;
        }
    }

    private static CollectedEvent? Check(JsonElement root, out string? error)
    {
        error = null;
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "the envelope is not an object";
            return null;
        }

        if (!root.TryGetProperty("event", out var name) || name.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(name.GetString()))
        {
            error = "no \"event\" name";
            return null;
        }

        // Any form Guid.TryParse reads (braces, no hyphens, capitals) is taken and kept in one canonical form,
        // so that a repeated delivery written another way is still caught by the duplicate check.
        if (!root.TryGetProperty("guid", out var guidText) || guidText.ValueKind != JsonValueKind.String || !System.Guid.TryParse(guidText.GetString(), out var guid))
        {
            error = "no \"guid\"";
            return null;
        }

        // Neither store can keep a NUL inside a text column, so a name that carries one is refused here
        // rather than failing the whole batch it would land in.
        if (name.GetString()!.Contains('\0'))
        {
            error = "a NUL character in the \"event\" name";
            return null;
        }

        if (!root.TryGetProperty("properties", out var properties) || properties.ValueKind != JsonValueKind.Object)
        {
            error = "no \"properties\" object";
            return null;
        }

        if (!TryInt(properties, "SessionNumber", out var session) || !TryInt(properties, "EventID", out var eventId))
        {
            error = "\"properties\" lacks the integers SessionNumber and EventID";
            return null;
        }

        var device = properties.TryGetProperty("UDID", out var udid) && udid.ValueKind == JsonValueKind.String ? udid.GetString()! : "";
        if (device.Contains('\0'))
        {
            error = "a NUL character in the UDID";
            return null;
        }

        var own = new List<KeyValuePair<string, string>>();
        foreach (var property in properties.EnumerateObject())
        {
            if (!COMMON_KEYS.Contains(property.Name))
            {
                own.Add(new(property.Name, property.Value.GetRawText()));
            }
        }

        return new CollectedEvent(name.GetString()!, guid, device, session, eventId, properties.GetRawText(), own);
    }

    private static bool TryInt(JsonElement properties, string key, out int value)
    {
        value = 0;
        // TryGetInt32 throws on a non-number, hence the kind test. 3.5, 3000000000 and the string
        // "3" all give false.
        return properties.TryGetProperty(key, out var element) && element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value);
    }
}
