using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Rumbo.Engine.Files;

namespace Rumbo.Infrastructure.Persistance.Transfer;

/// <summary>
/// The portable form of a player's save: one small JSON file naming its format and version, the stored game
/// state as text, and a SHA-256 over all three, so a file that was cut short, changed on the way or written by
/// something else is told apart from a save before anything of it is used.
/// </summary>
internal static class SaveFile
{
    /// <summary>What the "format" member of every save file says.</summary>
    public const string FORMAT = "Rumbo save";

    /// <summary>The version this game writes and the newest it reads.</summary>
    public const int VERSION = 1;

    /// <summary>The file name ending a save file is given.</summary>
    public const string EXTENSION = ".rumbosave";

    /// <summary>A save file is a few kilobytes; anything near this size is not one.</summary>
    public const long MAX_BYTES = BoundedFile.MAX_BYTES;

    /// <summary>The file's text for <paramref name="stateText"/>, the stored game state.</summary>
    public static string Write(string stateText, string gameVersion, DateTime exportedUtc)
    {
        var exported = exportedUtc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        var file = new JObject
        {
            ["format"] = FORMAT,
            ["version"] = VERSION,
            ["game"] = gameVersion,
            ["exported"] = exported,
            ["state"] = stateText,
            ["sha256"] = Checksum(VERSION, gameVersion, exported, stateText),
        };
        return file.ToString(Formatting.Indented) + "\n";
    }

    /// <summary>
    /// The stored game state in the file at <paramref name="path"/>, or null with <paramref name="problem"/>
    /// saying in a few words why the file is no save this game can take.
    /// </summary>
    public static string? TryRead(string path, out string problem)
    {
        var bytes = BoundedFile.TryRead(path, MAX_BYTES, out _, out problem);
        if (bytes == null)
        {
            problem = "it " + problem;
            return null;
        }

        if (!BoundedFile.TryDecodeUtf8(bytes, out var text, out problem))
        {
            problem = "it is not a save file: it " + problem;
            return null;
        }

        return TryParse(text, out problem);
    }

    /// <summary>As <see cref="TryRead"/>, over the file's text.</summary>
    public static string? TryParse(string text, out string problem)
    {
        JObject file;
        try
        {
            // A file cut short or with a changed brace fails here; so does anything that is not JSON at all. Dates
            // stay text, as written, so that the checksum covers what the file says.
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
            file = JObject.Load(reader);
            if (reader.Read())
            {
                throw new JsonReaderException("more follows the save");
            }
        }
        catch (JsonException)
        {
            problem = "it is not a save file, or it is damaged (its text is not whole)";
            return null;
        }

        if (file["format"] is not JValue { Type: JTokenType.String } format || (string?)format != FORMAT)
        {
            problem = "it is not a Rumbo save file";
            return null;
        }

        if (file["version"] is not JValue { Type: JTokenType.Integer } versionToken)
        {
            problem = "it is damaged (it names no save version)";
            return null;
        }

        var version = versionToken.Value<long>();
        if (version > VERSION)
        {
            problem = $"it was made by a newer version of the game (save version {version}; this game reads {VERSION})";
            return null;
        }

        if (version != VERSION)
        {
            problem = $"its save version {version} is not one this game knows";
            return null;
        }

        if (Text(file, "state") is not { } state || Text(file, "sha256") is not { } sum || Text(file, "game") is not { } game || Text(file, "exported") is not { } exported)
        {
            problem = "it is damaged (a part of it is missing)";
            return null;
        }

        if (!string.Equals(sum, Checksum(VERSION, game, exported, state), StringComparison.Ordinal))
        {
            problem = "it is damaged (its checksum does not match its content)";
            return null;
        }

        problem = "";
        return state;
    }

    private static string? Text(JObject file, string name) => file[name] is JValue { Type: JTokenType.String } value ? (string?)value : null;

    // Over every member but itself, so that no change to the file (a version number, a date) goes unnoticed.
    // Each text is preceded by its length, so that no two different files cover the same bytes.
    private static string Checksum(long version, string game, string exported, string stateText)
    {
        var covered = string.Join("\n", FORMAT, version.ToString(CultureInfo.InvariantCulture), Sized(game), Sized(exported), Sized(stateText));
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(covered)));
    }

    private static string Sized(string text) => text.Length.ToString(CultureInfo.InvariantCulture) + ":" + text;
}
