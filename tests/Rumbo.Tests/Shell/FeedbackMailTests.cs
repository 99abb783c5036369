using System.Diagnostics;
using MailKit.Security;
using Rumbo.Engine.Diagnostics;
using Rumbo.Services.Configuration;
using Rumbo.Services.Shell;
using Rumbo.Tests.Infrastructure;

namespace Rumbo.Tests.Shell;

/// <summary>The feedback mail against a real SMTP server on loopback, with a certificate only these tests trust.</summary>
[Collection(nameof(FeedbackMailTests))]
public sealed class FeedbackMailTests : IDisposable
{
    private const string USER = "feedback@rumbo.example";
    private const string PASSWORD = "s3cret-Pa55word!";

    private static readonly FeedbackMail MAIL = new(USER, "makers@rumbo.example", "Feedback Mail (player@example.com)", "Hello from the test");

    private readonly X509Certificate2Holder _certificate = new();

    public void Dispose() => _certificate.Dispose();

    private static FeedbackSettings Settings(int port, string password = PASSWORD) => new()
    {
        SmtpHost = "127.0.0.1",
        SmtpPort = port,
        From = USER,
        Password = new Secret(password),
        To = "makers@rumbo.example",
    };

    [Fact]
    public async Task The_mail_goes_over_starttls_with_the_login_and_arrives_as_composed()
    {
        using var server = new TestSmtpServer(_certificate.Value, USER, PASSWORD);
        var mailer = new SmtpFeedbackMailer(Settings(server.Port)) { CertificateValidation = TestSmtpServer.TrustOnly(_certificate.Value) };

        await mailer.SendAsync(MAIL, CancellationToken.None);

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
        var mailer = new SmtpFeedbackMailer(Settings(server.Port)) { CertificateValidation = TestSmtpServer.TrustOnly(_certificate.Value) };

        await Assert.ThrowsAsync<NotSupportedException>(() => mailer.SendAsync(MAIL, CancellationToken.None));

        Assert.Empty(server.Logins);
        Assert.Empty(server.Messages);
    }

    [Fact]
    public async Task A_certificate_the_system_does_not_trust_is_refused_before_the_login()
    {
        using var server = new TestSmtpServer(_certificate.Value, USER, PASSWORD);
        var mailer = new SmtpFeedbackMailer(Settings(server.Port));

        await Assert.ThrowsAsync<SslHandshakeException>(() => mailer.SendAsync(MAIL, CancellationToken.None));

        Assert.Empty(server.Logins);
        Assert.Empty(server.Messages);
    }

    [Fact]
    public async Task A_server_that_stalls_fails_within_the_time_out()
    {
        using var server = new StallingServer();
        var mailer = new SmtpFeedbackMailer(Settings(server.Port)) { Timeout = TimeSpan.FromSeconds(1) };
        var clock = Stopwatch.StartNew();

        await Assert.ThrowsAsync<TimeoutException>(() => mailer.SendAsync(MAIL, CancellationToken.None));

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

    /// <summary>One certificate per test, disposed with it.</summary>
    private sealed class X509Certificate2Holder : IDisposable
    {
        public System.Security.Cryptography.X509Certificates.X509Certificate2 Value { get; } = TestSmtpServer.CreateCertificate();

        public void Dispose() => Value.Dispose();
    }
}
