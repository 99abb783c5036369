using Rumbo.Engine.Persistence;

namespace Rumbo.App.Hosting;

/// <summary>The one place the executable opens its preference store.</summary>
public static class Preferences
{
    /// <summary>The store kept in the data folder.</summary>
    public static PreferenceStore Open(string dataDirectory) => PreferenceStore.Open(dataDirectory);
}
