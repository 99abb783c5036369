using Rumbo.App.Hosting;
using Rumbo.App.Tests.Support;

namespace Rumbo.App.Tests;

[Collection(ProcessEnvironmentCollection.NAME)]
public sealed class DataLocationsTests : IDisposable
{
    private readonly string? _xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public void Dispose() => Environment.SetEnvironmentVariable("XDG_DATA_HOME", _xdg);

    [LinuxTheory]
    [InlineData("/srv/player/data", "/srv/player/data/Rumbo")]
    [InlineData(null, "~/.local/share/Rumbo")]
    [InlineData("", "~/.local/share/Rumbo")]
    // A relative data home is not valid and is ignored, so saves never land beside whatever folder the game ran from.
    [InlineData("relative/data", "~/.local/share/Rumbo")]
    public void Saves_go_to_the_xdg_data_home_or_the_users_local_share(string? xdgDataHome, string expected)
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdgDataHome);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

        Assert.Equal(expected.Replace("~", home), DataLocations.DefaultDataDirectory());
    }
}
