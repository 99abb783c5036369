using Rumbo.Services.Shell;
using Rumbo.Tests.Infrastructure;

namespace Rumbo.Tests.Shell;

/// <summary>Only https pages reach the platform's opener, by its absolute path, with the address as one argument.</summary>
public sealed class UrlOpenerTests : HostScope
{
    private readonly RecordingStarter _starter = new();

    public UrlOpenerTests()
    {
        UrlOpener.Starter = _starter;
        UrlOpener.OpenerPath = UrlOpener.LINUX_OPENER;
    }

    public override void Dispose()
    {
        // Starter is static and would otherwise carry the recorder into later tests.
        UrlOpener.Starter = SystemProcessStarter.Instance;
        base.Dispose();
    }

    [Theory]
    [InlineData("https://example.com/terms")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/page?x=1;rm -rf ~&y=`id`")]
    public void An_https_address_is_handed_to_the_opener_as_one_argument(string url)
    {
        // No shell reads the argument, so spaces and shell characters inside stay part of the one address.
        Assert.True(UrlOpener.Open(url));
        var started = Assert.Single(_starter.Started);
        Assert.Equal("/usr/bin/xdg-open", started.Path);
        // The argument must equal the input character for character: the space in "a b" is not
        // turned into %20.
        Assert.Equal([url], started.Arguments);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("http://example.com/terms")]
    [InlineData("-https://example.com")]
    [InlineData("--help")]
    [InlineData("/etc/passwd")]
    [InlineData("terms.html")]
    [InlineData("https://")]
    [InlineData("ftp://example.com/x")]
    [InlineData("https://example.com/\nsecond")]
    [InlineData("")]
    public void Anything_but_an_https_address_is_logged_and_refused(string url)
    {
        Assert.False(UrlOpener.Open(url));

        Assert.Empty(_starter.Started);
        Assert.Contains(Warnings, w => w.StartsWith("Refused to open the link", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(" https://example.com/terms", "it has spaces at its ends or holds control characters")]
    [InlineData("https://example.com/terms ", "it has spaces at its ends or holds control characters")]
    [InlineData("https://example.com/\tterms", "it has spaces at its ends or holds control characters")]
    [InlineData("http://maker:pa55@example.com/terms", "its scheme 'http' is not https")]
    public void A_refusal_says_the_rule_it_applies_and_never_a_password_in_the_address(string url, string reason)
    {
        Assert.False(UrlOpener.Open(url));

        var warning = Assert.Single(Warnings, w => w.StartsWith("Refused to open the link", StringComparison.Ordinal));
        Assert.EndsWith(": " + reason + ".", warning, StringComparison.Ordinal);
        Assert.DoesNotContain("pa55", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_opener_is_logged_and_nothing_starts()
    {
        _starter.OpenerExists = false;

        Assert.False(UrlOpener.Open("https://example.com"));
        Assert.Empty(_starter.Started);
        Assert.Contains(Warnings, w => w.Contains("no opener at /usr/bin/xdg-open", StringComparison.Ordinal));

        // Without a path the answer is the same as for a path where nothing exists: false, not an
        // exception.
        UrlOpener.OpenerPath = null;
        Assert.False(UrlOpener.Open("https://example.com"));
    }
}
