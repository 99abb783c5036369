using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;
using Rumbo.Services.Configuration;

namespace Rumbo.Services.Shell;

/// <summary>
/// Sends the feedback mail through the configured SMTP server: STARTTLS is required (a server that does not offer
/// it is refused before anything is sent in plain text), the server's certificate is checked the normal way (its
/// chain to a trusted root, its dates and its host name), the login is the configured account, and the whole
/// exchange gives up after the time-out. A revocation list that cannot be fetched does not refuse the server:
/// private CAs often publish none and some networks block the downloads; a certificate a fetched list revokes is
/// still refused.
/// </summary>
internal sealed class SmtpFeedbackMailer : IFeedbackMailer
{
    public static readonly TimeSpan DEFAULT_TIMEOUT = TimeSpan.FromSeconds(30);

    private readonly FeedbackSettings _settings;

    public SmtpFeedbackMailer(FeedbackSettings settings)
    {
        _settings = settings;
    }

    public bool IsConfigured => _settings.IsConfigured;

    public TimeSpan Timeout { get; init; } = DEFAULT_TIMEOUT;

    /// <summary>
    /// For tests only: roots trusted in place of the system's store, so a test CA can stand for a real one.
    /// Left unset, the platform's trust store decides, as for any other TLS connection.
    /// </summary>
    internal X509Certificate2Collection? TrustedRoots { get; init; }

    // Only what a missing revocation answer leaves on a chain; anything else (an untrusted root, an expired or
    // revoked certificate, a wrong use) refuses the server.
    private const X509ChainStatusFlags REVOCATION_UNKNOWN = X509ChainStatusFlags.RevocationStatusUnknown | X509ChainStatusFlags.OfflineRevocation;

    public async Task SendAsync(FeedbackMail mail, CancellationToken cancellation)
    {
        if (!IsConfigured)
        {
            throw new InvalidOperationException("The feedback mail has no server or account set.");
        }

        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(mail.From));
        message.To.Add(MailboxAddress.Parse(mail.To));
        message.Subject = mail.Subject;
        message.Body = new TextPart("plain") { Text = mail.Body };

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(Timeout);
        using var client = new SmtpClient { Timeout = (int)Timeout.TotalMilliseconds, CheckCertificateRevocation = true };
        client.ServerCertificateValidationCallback = IsServerTrusted;

        try
        {
            await client.ConnectAsync(_settings.SmtpHost!, _settings.SmtpPort, SecureSocketOptions.StartTls, timeout.Token).ConfigureAwait(false);
            await client.AuthenticateAsync(_settings.From!, _settings.Password.Reveal(), timeout.Token).ConfigureAwait(false);
            await client.SendAsync(message, timeout.Token).ConfigureAwait(false);
            await client.DisconnectAsync(true, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            throw new TimeoutException($"The mail server did not answer within {Timeout.TotalSeconds:0} s.");
        }
    }

    /// <summary>
    /// The platform's verdict on the server's certificate, except that a revocation status nobody could fetch is
    /// not held against it. The host name must match and the chain must reach a trusted root.
    /// </summary>
    internal bool IsServerTrusted(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (certificate == null || (errors & (SslPolicyErrors.RemoteCertificateNotAvailable | SslPolicyErrors.RemoteCertificateNameMismatch)) != 0)
        {
            return false;
        }

        if (TrustedRoots != null)
        {
            return IsChainTrusted(certificate, TrustedRoots);
        }

        return (errors & SslPolicyErrors.RemoteCertificateChainErrors) == 0 || (chain != null && OnlyRevocationUnknown(chain));
    }

    private static bool IsChainTrusted(X509Certificate certificate, X509Certificate2Collection roots)
    {
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.AddRange(roots);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.Online;
        chain.ChainPolicy.RevocationFlag = X509RevocationFlag.ExcludeRoot;
        using var presented = new X509Certificate2(certificate);
        return chain.Build(presented) || OnlyRevocationUnknown(chain);
    }

    private static bool OnlyRevocationUnknown(X509Chain chain)
    {
        if (chain.ChainStatus.Length == 0)
        {
            return false;
        }

        foreach (var status in chain.ChainStatus)
        {
            if ((status.Status & ~REVOCATION_UNKNOWN) != 0)
            {
                return false;
            }
        }

        return true;
    }
}
