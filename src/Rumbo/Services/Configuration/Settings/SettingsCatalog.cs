using System.Reflection;

namespace Rumbo.Services.Configuration.Settings;

/// <summary>
/// Every setting there is: each property of <see cref="ServiceSettings"/> is a section, each settable property of a
/// section's record a key, so a new member of a section record is a new setting with nothing else to list.
/// </summary>
internal static class SettingsCatalog
{
    private static readonly Lazy<IReadOnlyList<SettingKey>> KEYS = new(Collect);

    public static IReadOnlyList<SettingKey> Keys => KEYS.Value;

    public static IEnumerable<string> SectionNames => Sections().Select(static s => s.Name);

    /// <summary>The key by its "Section:Key" name, in any letter case (configuration names ignore case).</summary>
    public static SettingKey? Find(string name)
    {
        foreach (var key in Keys)
        {
            if (string.Equals(key.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return key;
            }
        }

        return null;
    }

    public static bool IsSection(string name) => SectionNames.Contains(name, StringComparer.OrdinalIgnoreCase);

    public static object? Get(ServiceSettings settings, SettingKey key) => key.Property.GetValue(key.Section.GetValue(settings));

    internal static IEnumerable<PropertyInfo> Sections() =>
        typeof(ServiceSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(static p => p.CanWrite);

    internal static IEnumerable<PropertyInfo> KeysOf(PropertyInfo section) =>
        section.PropertyType.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(static p => p.CanWrite);

    private static List<SettingKey> Collect()
    {
        var keys = new List<SettingKey>();
        foreach (var section in Sections())
        {
            foreach (var property in KeysOf(section))
            {
                keys.Add(new SettingKey(section, property));
            }
        }

        return keys;
    }
}
