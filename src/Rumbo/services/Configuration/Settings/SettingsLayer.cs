using System.Collections;
using System.Text.Json;
using Microsoft.Extensions.Configuration;

namespace Rumbo.Services.Configuration.Settings;

/// <summary>
/// Lays the player's and the machine's settings over the build's authored values, by "Section:Key", later
/// winning: the user's settings file, then variables RUMBO_Section__Key, then each --set Section:Key=value, then
/// --debug. Every value is checked where it comes in, so a fault names the source it came from.
/// </summary>
public static class SettingsLayer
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
        if (inputs.UserFile != null && File.Exists(inputs.UserFile))
        {
            var source = SettingSource.UserFile(inputs.UserFile);
            var file = ReadUserFile(inputs.UserFile, source);
            Take(file, _ => source, sources);
            builder.AddJsonFile(Path.GetFullPath(inputs.UserFile), optional: false, reloadOnChange: false);
        }

        var environment = new ConfigurationBuilder().AddEnvironmentVariables(inputs.EnvironmentPrefix).Build();
        var names = VariableNames(inputs.EnvironmentPrefix);
        Take(environment, path => SettingSource.Variable(names.TryGetValue(path, out var name) ? name : inputs.EnvironmentPrefix + path.Replace(":", "__")), sources,
            skip: path => IsOtherVariable(path, inputs.EnvironmentPrefix));
        builder.AddEnvironmentVariables(inputs.EnvironmentPrefix);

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

    private static IConfigurationRoot ReadUserFile(string path, SettingSource source)
    {
        try
        {
            return new ConfigurationBuilder().AddJsonFile(Path.GetFullPath(path), optional: false, reloadOnChange: false).Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or JsonException)
        {
            // The parser's own text can quote the file, and the file may hold the password: say only where.
            var json = FindJsonException(e);
            var where = json?.LineNumber is { } line ? $" at line {line + 1}" : "";
            throw new SettingsException("", source, "not a valid JSON object" + where);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException("", source, "cannot be read (" + e.GetType().Name + ")");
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
    private static void Take(IConfiguration configuration, Func<string, SettingSource> sourceOf, Dictionary<SettingKey, SettingSource> sources, Func<string, bool>? skip = null)
    {
        foreach (var (path, value) in Leaves(configuration))
        {
            if (skip?.Invoke(path) == true)
            {
                continue;
            }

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

    // Variables of the tests and tools (RUMBO_SCREENSHOTS, RUMBO_BENCH_TRACE) have no "__" and are not settings;
    // one that starts like a section but has a single underscore is a setting misspelt and stops the start.
    private static bool IsOtherVariable(string path, string prefix)
    {
        if (path.Contains(':', StringComparison.Ordinal))
        {
            return false;
        }

        var underscore = path.IndexOf('_', StringComparison.Ordinal);
        if (underscore > 0 && SettingsCatalog.IsSection(path[..underscore]))
        {
            throw new SettingsException(path, SettingSource.Variable(prefix + path),
                "not a setting's variable: settings are named " + prefix + "Section__Key, with two underscores");
        }

        return true;
    }

    private static Dictionary<string, string> VariableNames(string prefix)
    {
        var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            var name = (string)entry.Key;
            if (name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            {
                names[name[prefix.Length..].Replace("__", ":", StringComparison.Ordinal)] = name;
            }
        }

        return names;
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
