using Newtonsoft.Json.Linq;
using Rumbo.Data;
using Rumbo.Services.Configuration.Settings;
using Rumbo.Tests.Model;

namespace Rumbo.Tests.Services;

/// <summary>data/services.json, the build's values of the services, through the strict loader.</summary>
public sealed class ServicesFileTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("rumbo-services-").FullName;

    public ServicesFileTests() =>
        File.Copy(Path.Combine(ModelScene.DATA_DIRECTORY, ContentLoader.SERVICES_FILE), Path.Combine(_directory, ContentLoader.SERVICES_FILE));

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    private string FilePath => Path.Combine(_directory, ContentLoader.SERVICES_FILE);

    [Fact]
    public void The_shipped_file_holds_every_setting_but_the_secret()
    {
        var settings = ContentLoader.LoadServices(ModelScene.DATA_DIRECTORY);

        var root = JObject.Parse(File.ReadAllText(FilePath));
        // Walking the catalog makes a setting added there without a value in the data fail here. A
        // name such as Ads:FillRate splits into section and field, and the two sides agree when a
        // plain key is present or a secret one is absent.
        foreach (var key in SettingsCatalog.Keys)
        {
            var parts = key.Name.Split(':');
            Assert.Equal(!key.IsSecret, root[parts[0]]?[parts[1]] != null);
        }

        Assert.False(settings.Feedback.Password.HasValue);
        Assert.True(settings.Notifications.UseNotifications);
        Assert.Null(settings.Display.FullScreen);
    }

    [Theory]
    [InlineData("Feedback", "Password", "\"pa55\"", "Feedback.Password: a secret has no value in the build's data")]
    [InlineData("Ads", "FillRate", "1.5", "Ads.FillRate: must be from 0 to 1")]
    [InlineData("Ads", "FillRate", "\"1\"", "Ads.FillRate: expected a number")]
    [InlineData("Display", "FullScreen", "\"yes\"", "Display.FullScreen: expected true or false")]
    [InlineData("Attribution", "Mode", "\"mock\"", "Attribution.Mode: needs Disabled or Mock")]
    [InlineData("Rating", "RemindMe", "3", "Rating.RemindMe: unknown field")]
    [InlineData("Feedback", "SmtpPort", "1e30", "Feedback.SmtpPort: must be from 1 to 65535, found 1E+30")]
    [InlineData("Feedback", "SmtpPort", "100000000000000000000000000000", "Feedback.SmtpPort: must be from 1 to 65535, found 1E+29")]
    [InlineData("Feedback", "SmtpPort", "70000", "Feedback.SmtpPort: must be from 1 to 65535, found 70000")]
    [InlineData("Feedback", "SmtpPort", "5000000000", "Feedback.SmtpPort: must be from 1 to 65535, found 5000000000")]
    public void A_bad_field_names_the_file_and_the_field(string section, string field, string json, string fault)
    {
        // One field is changed and the rest stays valid, so the fault must come from that field.
        // Parsing the value as JSON makes 1.5 a number and a quoted 1 a string; the indexer also
        // adds a field that was absent, as with RemindMe.
        var root = JObject.Parse(File.ReadAllText(FilePath));
        ((JObject)root[section]!)[field] = JToken.Parse(json);
        File.WriteAllText(FilePath, root.ToString());

        var e = Assert.Throws<ContentException>(() => ContentLoader.LoadServices(_directory));

        Assert.Contains(ContentLoader.SERVICES_FILE + ": " + fault, e.Message);
        Assert.DoesNotContain("pa55", e.Message);
    }

    [Fact]
    public void A_missing_setting_is_refused()
    {
        var root = JObject.Parse(File.ReadAllText(FilePath));
        ((JObject)root["Links"]!).Remove("TermsUrl");
        File.WriteAllText(FilePath, root.ToString());

        var e = Assert.Throws<ContentException>(() => ContentLoader.LoadServices(_directory));

        Assert.Contains("Links.TermsUrl: missing field", e.Message);
    }
}
