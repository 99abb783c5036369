using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.UI;

namespace Rumbo.Services.Shell;

// The feedback mail. The exchange with the mail server runs off the main thread while the panel says that it is
// sending; its outcome is taken back on the main thread, in the prompt's frame update. A failure leaves the panel
// open with what the player wrote.
public sealed partial class RateGame
{
    public const string SEND_TEXT = "SEND";
    public const string SENDING_TEXT = "Sending\u2026";
    public const string NOT_SET_UP_TEXT = "OK";
    public const string NO_MAIL_TEXT = "Thank you for your rating! Sending us a message from the game is not available in this version.";
    public const string SEND_FAILED_TEXT = "Your feedback could not be sent. Please try again later.";
    public const string SENT_TEXT = "Thank you! Your message has reached us. We read every one.";
    public const string DONE_TEXT = "OK";

    private Task? _sending;
    private CancellationTokenSource? _cancelSending;
    private FeedbackMail? _sendingMail;
    private bool _sent;

    /// <summary>Sends the mail; none means feedback cannot be mailed from this build.</summary>
    public IFeedbackMailer? Mailer { get; set; }

    /// <summary>What the mail tells about the game and the machine.</summary>
    public FeedbackAppInfo AppInfo { get; set; } = FeedbackAppInfo.Current();

    public Button? SendButton { get; set; }

    public Label? SendButtonLabel { get; set; }

    /// <summary>Tells the player that the mail is being sent, or that it could not be.</summary>
    public Label? StatusLabel { get; set; }

    /// <summary>
    /// Shown instead of the fields when this build cannot mail feedback, so nobody writes in vain, and after a
    /// sent mail, to thank the player.
    /// </summary>
    public Label? NoMailLabel { get; set; }

    public bool IsSending => _sending != null;

    /// <summary>Whether the mail went out: the panel thanks the player and its button closes the prompt.</summary>
    public bool IsSent => _sent;

    public FeedbackMail ComposeMail() =>
        FeedbackMail.Compose(mailFrom, mailTo, userMail?.Text ?? "", userMessage?.Text ?? "", ratedApp, AppInfo);

    public void SendMail()
    {
        if (IsSending)
        {
            return;
        }

        if (_sent)
        {
            CloseWindow(false);
            return;
        }

        // Without a mail server the panel only thanks the player; its button closes the prompt as rated.
        if (Mailer is not { IsConfigured: true })
        {
            Log("Feedback mail is not set up in this build; the prompt closes as rated.");
            CloseWindow(true);
            return;
        }

        RatingAnalytics.ReportRateType(RATED_AND_SEND_FEEDBACK);
        var mail = ComposeMail();
        if (string.IsNullOrEmpty(userMessage?.Text))
        {
            Log("The feedback message is empty; no mail is sent.");
            CloseWindow(false);
            return;
        }

        var mailer = Mailer!;
        _cancelSending = new CancellationTokenSource();
        var token = _cancelSending.Token;
        _sendingMail = mail;
        _sending = Task.Run(() => mailer.SendAsync(mail, token), token);
        ShowSendState();
    }

    protected override void Update()
    {
        if (_sending is not { IsCompleted: true } done)
        {
            return;
        }

        var mail = _sendingMail!;
        _sending = null;
        _sendingMail = null;
        _cancelSending?.Dispose();
        _cancelSending = null;
        if (done.IsCompletedSuccessfully)
        {
            // The body is the player's own words and names their address: the log keeps only that it went.
            Log($"Mail send: the feedback mail went out ({System.Text.Encoding.UTF8.GetByteCount(mail.Body)} bytes of text).");
            // The thank-you stays until the player closes it; the prompt is done for good already, so a quit
            // before that does not bring it back.
            _sent = true;
            MarkRated();
            ShowSendState();
            return;
        }

        var error = done.Exception?.GetBaseException();
        EngineLog.Error("The feedback mail could not be sent: " + (error == null ? "cancelled" : error.GetType().Name + ": " + OneLine(error.Message)));
        ShowSendState(failed: true);
    }

    private void CancelSending()
    {
        _cancelSending?.Cancel();
        _cancelSending?.Dispose();
        _cancelSending = null;
        _sending = null;
        _sendingMail = null;
    }

    private void ShowSendState(bool failed = false)
    {
        var configured = Mailer is { IsConfigured: true };
        var writing = configured && !_sent;
        userMail?.Node.SetActive(writing);
        userMessage?.Node.SetActive(writing);
        NoMailLabel?.Node.SetActive(!writing);
        if (NoMailLabel != null)
        {
            NoMailLabel.Text = _sent ? SENT_TEXT : NO_MAIL_TEXT;
        }

        if (SendButton != null)
        {
            SendButton.Interactable = !IsSending;
        }

        if (SendButtonLabel != null)
        {
            SendButtonLabel.Text = _sent ? DONE_TEXT : !configured ? NOT_SET_UP_TEXT : IsSending ? SENDING_TEXT : SEND_TEXT;
        }

        if (StatusLabel != null)
        {
            StatusLabel.Text = failed ? SEND_FAILED_TEXT : IsSending ? SENDING_TEXT : "";
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
