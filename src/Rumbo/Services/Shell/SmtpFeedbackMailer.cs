using System.Net.Security;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;
using Rumbo.Services.Configuration;

namespace Rumbo.Services.Shell;

/// <summary>
/// Sends the feedback mail through the configured SMTP server: STARTTLS is required (a server that does not offer
/// it is refused before anything is sent in plain text), the server's certificate is checked the normal way, the
/// login is the configured account, and the whole exchange gives up after the time-out.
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
    /// For tests only: a check of the server's certificate in place of the system's. Left unset, the platform's
    /// trust store decides, as for any other TLS connection.
    /// </summary>
    internal RemoteCertificateValidationCallback? CertificateValidation { get; init; }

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
        using var client = new SmtpClient { Timeout = (int)Timeout.TotalMilliseconds };
        if (CertificateValidation != null)
        {
            client.ServerCertificateValidationCallback = CertificateValidation;
        }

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
}
