using System.Diagnostics;
using System.Security.Cryptography.X509Certificates;
using MailKit.Security;
using Rumbo.Services.Configuration;
using Rumbo.Services.Shell;
using Rumbo.Tests.Infrastructure;

namespace Rumbo.Tests.Shell;

/// <summary>
/// The feedback mail against a real SMTP server on loopback, with certificates from a CA only these tests trust.
/// The CA names no revocation list, as private ones often do.
/// </summary>
[Collection(nameof(FeedbackMailTests))]
public sealed class FeedbackMailTests : IDisposable
{
    private const string USER = "feedback@rumbo.example";
    private const string PASSWORD = "s3cret-Pa55word!";

    private static readonly FeedbackMail MAIL = new(USER, "makers@rumbo.example", "Feedback Mail (player@example.com)", "Hello from the test");

    private readonly X509Certificate2 _authority = TestSmtpServer.CreateAuthority();
    private readonly X509Certificate2 _certificate;

    public FeedbackMailTests()
    {
        _certificate = TestSmtpServer.CreateCertificate(_authority);
    }

    public void Dispose()
    {
        _certificate.Dispose();
        _authority.Dispose();
    }

    private SmtpFeedbackMailer Mailer(int port) => new(Settings(port)) { TrustedRoots = [_authority] };

    /// <summary>
    /// The defaults match the account the test server accepts, so a test changes only the part it
    /// is about.
    /// </summary>
    private static FeedbackSettings Settings(int port, string password = PASSWORD) => new()
    {
        SmtpHost = "127.0.0.1",
        SmtpPort = port,
        From = USER,
        Password = new Secret(password),
        To = "makers@rumbo.example",
    };

    [Fact]
    public async Task The_mail_goes_over_starttls_to_a_ca_without_a_revocation_list_and_arrives_as_composed()
    {
        using var server = new TestSmtpServer(_certificate, USER, PASSWORD);

        await Mailer(server.Port).SendAsync(MAIL, CancellationToken.None);

        var login = Assert.Single(server.Logins);
        Assert.Equal((USER, PASSWORD, true), login);
        var message = Assert.Single(server.Messages);
        Assert.Equal(MAIL.Subject, message.Subject);
        Assert.Equal(MAIL.Body, message.TextBody!.TrimEnd('\r', '\n'));
        Assert.Equal(USER, message.From.Mailboxes.Single().Address);
        Assert.Equal("makers@rumbo.example", message.To.Mailboxes.Single().Address);
    }

    [Fact]
    public async Task A_server_that_offers_no_starttls_is_refused_before_the_login()
    {
        using var server = new TestSmtpServer(null, USER, PASSWORD);

        await Assert.ThrowsAsync<NotSupportedException>(() => Mailer(server.Port).SendAsync(MAIL, CancellationToken.None));

        Assert.Empty(server.Logins);
        Assert.Empty(server.Messages);
    }

    public enum Presented
    {
        ForAnotherHost,
        Expired,
        FromAnotherAuthority,
        SelfSigned,
    }

    // Every fault but an unreachable revocation list refuses the server before the password is sent.
    [Theory]
    [InlineData(Presented.ForAnotherHost)]
    [InlineData(Presented.Expired)]
    [InlineData(Presented.FromAnotherAuthority)]
    [InlineData(Presented.SelfSigned)]
    public async Task A_certificate_that_fails_the_normal_checks_is_refused_before_the_login(Presented presented)
    {
        using var other = TestSmtpServer.CreateAuthority("Some Other CA");
        using var certificate = presented switch
        {
            Presented.ForAnotherHost => TestSmtpServer.CreateCertificate(_authority, ["mail.example.com"], loopback: false),
            Presented.Expired => TestSmtpServer.CreateCertificate(_authority, notAfter: DateTimeOffset.UtcNow.AddHours(-1)),
            Presented.FromAnotherAuthority => TestSmtpServer.CreateCertificate(other),
            _ => TestSmtpServer.CreateCertificate(),
        };
        using var server = new TestSmtpServer(certificate, USER, PASSWORD);

        await Assert.ThrowsAsync<SslHandshakeException>(() => Mailer(server.Port).SendAsync(MAIL, CancellationToken.None));

        Assert.Empty(server.Logins);
        Assert.Empty(server.Messages);
    }

    [Fact]
    public async Task Without_the_test_authority_the_systems_trust_store_decides_and_refuses_it()
    {
        using var server = new TestSmtpServer(_certificate, USER, PASSWORD);

        await Assert.ThrowsAsync<SslHandshakeException>(() => new SmtpFeedbackMailer(Settings(server.Port)).SendAsync(MAIL, CancellationToken.None));

        Assert.Empty(server.Logins);
    }

    [Fact]
    public async Task A_server_that_stalls_fails_within_the_time_out()
    {
        using var server = new StallingServer();
        var mailer = new SmtpFeedbackMailer(Settings(server.Port)) { Timeout = TimeSpan.FromSeconds(1) };
        var clock = Stopwatch.StartNew();

        await Assert.ThrowsAsync<TimeoutException>(() => mailer.SendAsync(MAIL, CancellationToken.None));

        // The lower bound shows that the mailer waited for its one second rather than failing at
        // once; the upper one leaves room for a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.5, 6);
    }

    // The whole wait of the default time-out, so it runs with the slow tests.
    [SlowFact]
    [Trait("Category", SlowFactAttribute.CATEGORY)]
    public async Task A_mailer_left_at_its_default_gives_up_on_a_stalling_server_within_thirty_seconds()
    {
        using var server = new StallingServer();
        var mailer = new SmtpFeedbackMailer(Settings(server.Port));
        var clock = Stopwatch.StartNew();

        await Assert.ThrowsAsync<TimeoutException>(() => mailer.SendAsync(MAIL, CancellationToken.None));

        Assert.InRange(clock.Elapsed.TotalSeconds, 1, 35);
    }

    [Fact]
    public void An_unconfigured_mailer_says_so()
    {
        Assert.False(new SmtpFeedbackMailer(Settings(587) with { Password = Secret.None }).IsConfigured);
        Assert.False(new SmtpFeedbackMailer(Settings(587) with { SmtpHost = null }).IsConfigured);
        Assert.True(new SmtpFeedbackMailer(Settings(587)).IsConfigured);
    }
}
