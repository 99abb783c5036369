using System.Globalization;
using Rumbo.Engine.Persistence;

namespace Rumbo.Infrastructure.Persistance.Prefs;

/// <summary>Names the keys under which replaced saves are kept: the record's key, the reason, a UTC time stamp.</summary>
internal static class PersistanceBackup
{
    /// <summary>The UTC clock of the time stamps; tests fix it.</summary>
    internal static Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>A key under the prefix that holds nothing yet; a second backup in the same second gets a counter.</summary>
    public static string FreeKey(PreferenceStore store, string prefix)
    {
        var stamp = prefix + UtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var key = stamp;
        for (var i = 2; store.HasKey(key); i++)
        {
            key = stamp + "_" + i.ToString(CultureInfo.InvariantCulture);
        }

        return key;
    }
}
