/*
 * Fills a ServiceSettings by reflection from the list of sections and keys in SettingsCatalog, so
 * a new setting of a supported type needs no code here. LoadServices creates one object per
 * section, gets each value from ReadSetting, has the key check it, and only then stores it.
 * ReadSetting picks the read that fits the setting's type and refuses secrets found in the data.
 * It is a separate entry point: Load does not call it.
 */
using Rumbo.Services.Configuration;
using Rumbo.Services.Configuration.Settings;

namespace Rumbo.Data;

internal static partial class ContentLoader
{
    public const string SERVICES_FILE = "services.json";

    /// <summary>
    /// The build's values of the services, one object per section of <see cref="ServiceSettings"/> and one field per
    /// setting. Every setting must be there, except a secret, which must not: secrets have no authored value.
    /// </summary>
    public static ServiceSettings LoadServices(string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        if (!System.IO.Directory.Exists(directory))
        {
            throw new ContentException(directory, "", "the data folder does not exist");
        }

        var root = Open(directory, SERVICES_FILE);
        var settings = new ServiceSettings();
        foreach (var sectionProperty in SettingsCatalog.Sections())
        {
            var section = root.ReadObject(sectionProperty.Name);
            // Needs a parameterless constructor on each section type.
            var values = Activator.CreateInstance(sectionProperty.PropertyType)!;
            foreach (var key in SettingsCatalog.Keys.Where(k => k.Section == sectionProperty))
            {
                var value = ReadSetting(section, key);
                // Runs on whatever ReadSetting returns, including null and Secret.None, so a key's
                // check has to cope with both.
                if (!key.Check(value, out var fault))
                {
                    throw section.Fault(key.Property.Name, fault);
                }

                key.Property.SetValue(values, value);
            }

            section.Close();
            sectionProperty.SetValue(settings, values);
        }

        root.Close();
        return settings;
    }

    private static object? ReadSetting(JsonSection section, SettingKey key)
    {
        var name = key.Property.Name;
        // For a nullable setting this has to be the underlying type: typeof(int?) equals none of
        // the types tested below and would end in the NotSupportedException.
        var type = key.ValueType;
        // Tested before the type, so a secret's value is never read and its presence alone is the
        // fault. The message turns a key name of the form A:B into A__B, the usual .NET spelling
        // of a section separator in environment variables.
        if (key.IsSecret)
        {
            if (section.Has(name))
            {
                throw section.Fault(name, "a secret has no value in the build's data; the player puts it in " + UserSettingsFile.FILE_NAME
                    + " or in the variable " + SettingsInputs.ENVIRONMENT_PREFIX + key.Name.Replace(":", "__", StringComparison.Ordinal));
            }

            return Secret.None;
        }

        if (type == typeof(string))
        {
            return key.IsNullable ? section.ReadOptionalString(name) : section.ReadString(name);
        }

        // Strings have returned by now through ReadOptionalString; this covers the other nullable
        // types, whose reads below return plain values.
        if (key.IsNullable && section.ReadIsNull(name))
        {
            return null;
        }

        if (type == typeof(bool))
        {
            return section.ReadBool(name);
        }

        if (type == typeof(int))
        {
            // A number far out of range is a value out of range like any other, not a fault of integer widths.
            if (key.Range != null && section.TryPeekNumberBeyondInt(name, out var huge))
            {
                throw section.Fault(name, $"must be from {key.Range.Minimum} to {key.Range.Maximum}, found {huge.ToString("G15", System.Globalization.CultureInfo.InvariantCulture)}");
            }

            return section.ReadInt(name);
        }

        if (type == typeof(double))
        {
            return section.ReadDouble(name);
        }

        if (type == typeof(float))
        {
            return section.ReadFloat(name);
        }

        if (type.IsEnum)
        {
            var text = section.ReadString(name);
            if (!key.TryParse(text, out var value, out var fault))
            {
                throw section.Fault(name, fault);
            }

            return value;
        }

        // Not a ContentException, because the cause is a setting's type in the code and no edit of
        // the data can cure it.
        throw new NotSupportedException($"The setting {key.Name} has a type ({type.Name}) that the data cannot hold.");
    }
}
