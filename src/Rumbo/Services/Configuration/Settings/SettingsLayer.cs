using System.Collections;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Rumbo.Engine.Files;

namespace Rumbo.Services.Configuration.Settings;

/// <summary>
/// Lays the player's and the machine's settings over the build's authored values, by "Section:Key", later
/// winning: the user's settings file, then variables RUMBO_Section__Key, then each --set Section:Key=value, then
/// --debug. Every value is checked where it comes in, so a fault names the source it came from.
/// </summary>
internal static class SettingsLayer
{
    public const string SET_FLAG = "--set";
    public const string DEBUG_FLAG = "--debug";

    public static EffectiveSettings Resolve(SettingsInputs inputs)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        var sources = new Dictionary<SettingKey, SettingSource>();
        foreach (var key in SettingsCatalog.Keys)
        {
            sources[key] = key.IsSecret ? SettingSource.Default : SettingSource.Authored(inputs.AuthoredFile);
        }

        var builder = new ConfigurationBuilder();
        if (inputs.UserFile != null && ReadUserFile(inputs.UserFile) is { } json)
        {
            var source = SettingSource.UserFile(inputs.UserFile);
            Take(ParseUserFile(json, source), _ => source, sources);
            builder.AddJsonStream(new MemoryStream(json));
        }

        // Only variables of the form Section__Key are handed on: the binder takes any other name under the prefix
        // for a section and fails on it with a stack trace that quotes the variable's value.
        var (variables, names) = SettingVariables(inputs.EnvironmentPrefix);
        var environment = new ConfigurationBuilder().AddInMemoryCollection(variables).Build();
        Take(environment, path => SettingSource.Variable(names.TryGetValue(path, out var name) ? name : inputs.EnvironmentPrefix + path.Replace(":", "__")), sources);
        builder.AddInMemoryCollection(variables);

        // Each source joins the configuration itself, not through a chained copy, which would hide empty values.
        var sets = ReadSets(inputs);
        var flags = new ConfigurationBuilder().AddInMemoryCollection(sets).Build();
        Take(flags, _ => SettingSource.Flag(SET_FLAG), sources);
        builder.AddInMemoryCollection(sets);

        if (inputs.DebugFlag)
        {
            var debug = SettingsCatalog.Find("Game:DebugMode")!;
            builder.AddInMemoryCollection([new KeyValuePair<string, string?>(debug.Name, "true")]);
            sources[debug] = SettingSource.Flag(DEBUG_FLAG);
        }

        return new EffectiveSettings(Bind(inputs.Authored, builder.Build()), sources, inputs.UserFile);
    }

    // Every value is already checked, so binding cannot fail on a value; the build's values stay where nothing
    // overrides them.
    private static ServiceSettings Bind(ServiceSettings authored, IConfiguration configuration)
    {
        var settings = new ServiceSettings();
        foreach (var section in SettingsCatalog.Sections())
        {
            var values = Copy(section.GetValue(authored)!);
            configuration.GetSection(section.Name).Bind(values, static o => o.ErrorOnUnknownConfiguration = true);

            // The binder leaves a value alone when given an empty text; here an empty text unsets the setting.
            foreach (var key in SettingsCatalog.Keys.Where(k => k.Section == section && configuration[k.Name]?.Length == 0))
            {
                if (key.TryParse("", out var empty, out _))
                {
                    key.Property.SetValue(values, empty);
                }
            }
            section.SetValue(settings, values);
        }

        return settings;
    }

    private static object Copy(object record)
    {
        var copy = Activator.CreateInstance(record.GetType())!;
        foreach (var property in record.GetType().GetProperties().Where(static p => p.CanWrite))
        {
            property.SetValue(copy, property.GetValue(record));
        }

        return copy;
    }

    /// <summary>
    /// 1 MiB: a settings file holds a few lines, so anything near this is not one, and the limit keeps a link to an
    /// endless device from filling memory.
    /// </summary>
    public const long USER_FILE_MAX_BYTES = 1L << 20;

    // The player's file is read as strictly as the build's data: a regular file, bounded, valid UTF-8 (a bad byte
    // would otherwise turn into U+FFFD, inside the password too). Nothing at the path adds nothing.
    private static byte[]? ReadUserFile(string path)
    {
        var source = SettingSource.UserFile(path);
        var bytes = BoundedFile.TryRead(path, USER_FILE_MAX_BYTES, out var kind, out var problem);
        if (kind == FileKind.Missing)
        {
            return null;
        }

        if (bytes == null)
        {
            throw new SettingsException("", source, "the file " + problem);
        }

        if (!BoundedFile.TryDecodeUtf8(bytes, out var text, out var fault))
        {
            throw new SettingsException("", source, "the file " + fault);
        }

        return Encoding.UTF8.GetBytes(text);
    }

    private static IConfigurationRoot ParseUserFile(byte[] json, SettingSource source)
    {
        try
        {
            return new ConfigurationBuilder().AddJsonStream(new MemoryStream(json)).Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or JsonException)
        {
            // The parser's own text can quote the file, and the file may hold the password: say only where.
            var parsed = FindJsonException(e);
            var where = parsed?.LineNumber is { } line ? $" at line {line + 1}" : "";
            throw new SettingsException("", source, "not a valid JSON object" + where);
        }
    }

    private static JsonException? FindJsonException(Exception? e)
    {
        for (; e != null; e = e.InnerException)
        {
            if (e is JsonException json)
            {
                return json;
            }
        }

        return null;
    }

    /// <summary>Checks every value of one source and records it as the source of its setting.</summary>
    private static void Take(IConfiguration configuration, Func<string, SettingSource> sourceOf, Dictionary<SettingKey, SettingSource> sources)
    {
        foreach (var (path, value) in Leaves(configuration))
        {
            var source = sourceOf(path);
            var key = SettingsCatalog.Find(path);
            if (key == null)
            {
                // An empty section ("Ads": {}) says nothing.
                if (SettingsCatalog.IsSection(path) && string.IsNullOrEmpty(value))
                {
                    continue;
                }

                throw new SettingsException(path, source, UnknownKeyFault(path));
            }

            if (!key.TryParse(value, out _, out var fault))
            {
                throw new SettingsException(key.Name, source, fault);
            }

            sources[key] = source;
        }
    }

    private static string UnknownKeyFault(string path)
    {
        var colon = path.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0 || !SettingsCatalog.IsSection(path[..colon]))
        {
            return "unknown setting (the sections are " + string.Join(", ", SettingsCatalog.SectionNames) + ")";
        }

        var section = path[..colon];
        var known = SettingsCatalog.Keys.Where(k => k.Name.StartsWith(section + ":", StringComparison.OrdinalIgnoreCase)).Select(static k => k.Name);
        return "unknown setting (the section's settings are " + string.Join(", ", known) + ")";
    }

    private static IEnumerable<(string Path, string? Value)> Leaves(IConfiguration configuration)
    {
        foreach (var child in configuration.GetChildren())
        {
            var any = false;
            foreach (var leaf in Leaves(child))
            {
                any = true;
                yield return leaf;
            }

            if (!any)
            {
                yield return (child.Path, child.Value);
            }
        }
    }

    // Variables of the tests and tools (RUMBO_SCREENSHOTS, RUMBO_BENCH_TRACE) and of other programs (RUMBO_GAME)
    // have no "__" and are not settings; one that starts like a section but has a single underscore is a setting
    // misspelt and stops the start. A value is never quoted: it may be the password.
    private static (Dictionary<string, string?> Values, Dictionary<string, string> Names) SettingVariables(string prefix)
    {
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var found = new List<(string Name, string Value)>();
        foreach (DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            var name = (string)entry.Key;
            if (name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            {
                found.Add((name, entry.Value as string ?? ""));
            }
        }

        // The environment's order differs between runs; sorted, the same variables always give the same fault.
        found.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        foreach (var (name, value) in found)
        {
            var rest = name[prefix.Length..];
            if (!rest.Contains("__", StringComparison.Ordinal))
            {
                var underscore = rest.IndexOf('_', StringComparison.Ordinal);
                if (underscore > 0 && SettingsCatalog.IsSection(rest[..underscore]))
                {
                    throw new SettingsException(rest, SettingSource.Variable(name),
                        "not a setting's variable: settings are named " + prefix + "Section__Key, with two underscores");
                }

                continue;
            }

            var path = rest.Replace("__", ":", StringComparison.Ordinal);
            values[path] = value;
            names[path] = name;
        }

        return (values, names);
    }

    private static Dictionary<string, string?> ReadSets(SettingsInputs inputs)
    {
        var flag = SettingSource.Flag(SET_FLAG);
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var set in inputs.Sets)
        {
            var equals = set.IndexOf('=', StringComparison.Ordinal);
            var name = (equals < 0 ? set : set[..equals]).Trim();
            if (equals < 0 || name.Length == 0)
            {
                throw new SettingsException(name, flag, "needs the form " + SET_FLAG + " Section:Key=value");
            }

            var key = SettingsCatalog.Find(name);
            if (key is { IsSecret: true })
            {
                // A command line is seen by every user of the machine and kept in the shell's history.
                var variable = inputs.EnvironmentPrefix + key.Name.Replace(":", "__", StringComparison.Ordinal);
                var file = inputs.UserFile ?? UserSettingsFile.DefaultPath();
                throw new SettingsException(key.Name, flag,
                    $"a secret is not taken from the command line, where others can read it; put it in {file} or in the variable {variable}");
            }

            // Each flag is checked on its own: a bad one is a mistake even when a later one sets the key again.
            var value = set[(equals + 1)..];
            if (key == null)
            {
                throw new SettingsException(name, flag, UnknownKeyFault(name));
            }

            if (!key.TryParse(value, out _, out var fault))
            {
                throw new SettingsException(key.Name, flag, fault);
            }

            values[key.Name] = value;
        }

        return values;
    }
}
