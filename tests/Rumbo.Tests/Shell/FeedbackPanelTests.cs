using System.Diagnostics;
using Rumbo.Engine.Diagnostics;
using Rumbo.Services.Configuration;
using Rumbo.Services.Shell;

namespace Rumbo.Tests.Shell;

/// <summary>
/// The feedback panel of the rating prompt sending through a real loopback server: the send runs beside the game,
/// the panel says so, and the outcome is applied in a later frame. The password never reaches the log file.
/// </summary>
public sealed class FeedbackPanelTests : IDisposable
{
    private const string USER = "feedback@rumbo.example";
    private const string PASSWORD = "Never-In-The-Log-42";

    private readonly System.Security.Cryptography.X509Certificates.X509Certificate2 _authority = TestSmtpServer.CreateAuthority();
    private readonly System.Security.Cryptography.X509Certificates.X509Certificate2 _certificate;
    private readonly string _logDirectory = Directory.CreateTempSubdirectory("rumbo-log-").FullName;
    private readonly ShellFixture _shell;

    public FeedbackPanelTests()
    {
        _certificate = TestSmtpServer.CreateCertificate(_authority);
        EngineLog.OpenFile(LogFile);
        _shell = new ShellFixture();
    }

    private string LogFile => Path.Combine(_logDirectory, "rumbo.log");

    private RateGame Rate => _shell.Rate;

    public void Dispose()
    {
        _shell.Dispose();
        EngineLog.CloseFile();
        _certificate.Dispose();
        _authority.Dispose();
        Directory.Delete(_logDirectory, recursive: true);
    }

    private static FeedbackSettings Settings(int port, string password = PASSWORD) => new()
    {
        SmtpHost = "127.0.0.1",
        SmtpPort = port,
        From = USER,
        Password = new Secret(password),
        To = "makers@rumbo.example",
    };

    // Three stars, accepted: the feedback panel; the player's address and a two-line message typed in.
    private void OpenFeedbackAndType(IFeedbackMailer mailer)
    {
        OpenFeedback(mailer);
        Type(Rate.userMail!, "player@example.com");
        Type(Rate.userMessage!, "More cars\nplease");
    }

    private void OpenFeedback(IFeedbackMailer mailer)
    {
        // The mailer is set before the prompt is triggered, since the panel looks different when
        // no mail can be sent.
        Rate.Mailer = mailer;
        Rate.mailFrom = USER;
        Rate.mailTo = "makers@rumbo.example";
        Rate.TriggerRating(true);
        _shell.Host.RunFrame();
        // The index counts from zero, so 2 is the third star; this is where "User Rate: 3" in the
        // mail comes from.
        _shell.Click(Rate.starButton[2]);
        _shell.Click(Rate.acceptButton!);
        Assert.True(Rate.feedBackPanel!.ActiveSelf);
    }

    /// <summary>
    /// The click gives the field the focus, without which the characters would go elsewhere. A line
    /// break is typed as the Enter key, not as a character, and a frame runs after each one so that
    /// the field takes them in order.
    /// </summary>
    private void Type(Rumbo.Engine.UI.InputField field, string text)
    {
        _shell.Click(field);
        foreach (var c in text)
        {
            if (c == '\n')
            {
                _shell.Host.Input.QueueKeyPress(Rumbo.Engine.Input.Key.Enter);
            }
            else
            {
                _shell.Host.Input.QueueCharacter(c);
            }

            _shell.Host.RunFrame();
        }
    }

    /// <summary>
    /// The outcome is applied inside a frame, so waiting without running frames would never end the
    /// send. The short sleep leaves time to the send running beside the loop, and the limit turns a
    /// hang into a failed test.
    /// </summary>
    private void RunUntilSent(double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (Rate.IsSending && clock.Elapsed.TotalSeconds < seconds)
        {
            _shell.Host.RunFrame();
            Thread.Sleep(5);
        }

        _shell.Host.RunFrame();
        Assert.False(Rate.IsSending, "The mail was still being sent");
    }

    /// <summary>
    /// Closing the log makes sure that everything written so far is in the file before it is read.
    /// It is opened again so that later lines still have somewhere to go.
    /// </summary>
    private string LogText()
    {
        EngineLog.CloseFile();
        var text = File.ReadAllText(LogFile);
        EngineLog.OpenFile(LogFile);
        return text;
    }

    // Each key is pressed as a keyboard sends it: the key itself, then the character it types.
    public static TheoryData<char, Rumbo.Engine.Input.Key> ShortcutKeys => new()
    {
        { 'm', Rumbo.Engine.Input.Key.M },
        { '1', Rumbo.Engine.Input.Key.Digit1 },
        { ' ', Rumbo.Engine.Input.Key.Space },
        { '\0', Rumbo.Engine.Input.Key.F11 },
    };

    [Theory]
    [MemberData(nameof(ShortcutKeys))]
    public void A_key_typed_into_the_message_is_text_and_fires_no_shortcut(char typed, Rumbo.Engine.Input.Key key)
    {
        _shell.BootGame();
        OpenFeedback(new SmtpFeedbackMailer(Settings(port: 1)));
        var field = Rate.userMessage!;
        _shell.Click(field);
        var fullScreen = _shell.Host.Display.FullScreen;

        _shell.Host.Input.QueueKeyPress(key);
        if (typed != '\0')
        {
            _shell.Host.Input.QueueCharacter(typed);
        }

        _shell.Host.RunFrames(2);

        Assert.Equal(typed == '\0' ? "" : typed.ToString(), field.Text);
        Assert.Null(_shell.Find<Rumbo.Interface.MessagePrompter>().ShownMessage);
        Assert.False(Rumbo.World.Shakeable.Instance!.shouldShake, "the camera shook");
        Assert.Equal(fullScreen, _shell.Host.Display.FullScreen);
        Assert.Same(field, Rumbo.Engine.UI.UiSystem.Of(_shell.Host).FocusedField);
    }

    [Fact]
    public void A_sent_mail_thanks_the_player_then_closes_and_logs_that_it_went_and_its_size_but_never_its_body_address_or_password()
    {
        using var server = new TestSmtpServer(_certificate, USER, PASSWORD);
        OpenFeedbackAndType(new SmtpFeedbackMailer(Settings(server.Port)) { TrustedRoots = [_authority] });

        _shell.Click(Rate.SendButton!, frames: 1);
        Assert.True(Rate.IsSending);
        Assert.Equal(RateGame.SENDING_TEXT, Rate.StatusLabel!.Text);
        Assert.False(Rate.SendButton!.Interactable);
        RunUntilSent();

        var message = Assert.Single(server.Messages);
        Assert.Equal("Feedback Mail (player@example.com)", message.Subject);
        Assert.Contains("More cars\nplease", message.TextBody!.ReplaceLineEndings("\n"));
        Assert.Contains("User Rate: 3", message.TextBody);

        // The panel stays to thank the player, and the prompt is answered for good already.
        Assert.True(Rate.feedBackPanel!.ActiveInHierarchy);
        Assert.True(Rate.IsSent);
        Assert.True(Rate.NoMailLabel!.IsActiveAndEnabled);
        Assert.Equal(RateGame.SENT_TEXT, Rate.NoMailLabel.Text);
        Assert.False(Rate.userMessage!.IsActiveAndEnabled);
        Assert.Equal(RateGame.DONE_TEXT, Rate.SendButtonLabel!.Text);
        Assert.Equal("", Rate.StatusLabel!.Text);
        Assert.Equal(1, _shell.Host.Preferences.GetInt(RateGame.IS_APP_RATED_KEY));
        var events = _shell.Events.Events.Count;

        _shell.Click(Rate.SendButton!);
        Assert.False(Rate.Node.ActiveSelf);
        Assert.Single(server.Messages);
        Assert.Equal(events, _shell.Events.Events.Count);
        var sent = Assert.Single(_shell.Logs, l => l.Message.StartsWith("Mail send", StringComparison.Ordinal)).Message;
        Assert.Matches(@"^Mail send: the feedback mail went out \(\d{3} bytes of text\)\.$", sent);
        var log = LogText();
        Assert.DoesNotContain(PASSWORD, log);
        Assert.DoesNotContain("More cars", log);
        Assert.DoesNotContain("player@example.com", log);
    }

    [Fact]
    public void A_refused_login_keeps_the_panel_open_with_its_text_and_the_password_out_of_the_log()
    {
        using var server = new TestSmtpServer(_certificate, USER, "the-server-wants-another");
        OpenFeedbackAndType(new SmtpFeedbackMailer(Settings(server.Port)) { TrustedRoots = [_authority] });

        _shell.Click(Rate.SendButton!, frames: 1);
        RunUntilSent();

        Assert.Empty(server.Messages);
        // The client may try each login method the server offers; every try was the account, over TLS.
        Assert.NotEmpty(server.Logins);
        Assert.All(server.Logins, login => Assert.Equal((USER, PASSWORD, true), login));
        AssertStillOpenAfterFailure();
        Assert.DoesNotContain(PASSWORD, LogText());
    }

    [Fact]
    public void A_server_that_stalls_fails_within_the_time_out_with_the_panel_still_open()
    {
        using var server = new StallingServer();
        OpenFeedbackAndType(new SmtpFeedbackMailer(Settings(server.Port)) { Timeout = TimeSpan.FromSeconds(1) });
        var clock = Stopwatch.StartNew();

        _shell.Click(Rate.SendButton!, frames: 1);
        RunUntilSent();

        // The time-out is one second. The range proves that the send waited for it and did not
        // fail at once, with some seconds to spare for slow frames.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.5, 8);
        AssertStillOpenAfterFailure();
        Assert.Contains(_shell.Errors, e => e.Contains("TimeoutException", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_mail_server_the_panel_asks_for_no_message_and_its_button_closes_the_prompt_as_rated()
    {
        // Settings with nothing filled in give a mailer that is not configured, which is what the
        // panel reacts to.
        OpenFeedback(new SmtpFeedbackMailer(new FeedbackSettings()));

        // Nothing to type into that could not be sent: the fields give way to a thank-you.
        Assert.False(Rate.userMail!.IsActiveAndEnabled);
        Assert.False(Rate.userMessage!.IsActiveAndEnabled);
        Assert.True(Rate.NoMailLabel!.IsActiveAndEnabled);
        Assert.Equal(RateGame.NOT_SET_UP_TEXT, Rate.SendButtonLabel!.Text);
        Assert.True(Rate.SendButton!.Interactable);

        _shell.Click(Rate.SendButton);

        Assert.False(Rate.IsSending);
        Assert.False(Rate.Node.ActiveSelf);
        Assert.Equal(1, _shell.Host.Preferences.GetInt(RateGame.IS_APP_RATED_KEY));
        // The closing is reported as the last event, with the same "rated" outcome that the
        // preference stores.
        Assert.Equal(RateGame.RATED_AND_CLOSE, _shell.Events.Events[^1].Values[RatingAnalytics.RATE_TYPE]);
        Assert.DoesNotContain(_shell.Warnings, w => w.Contains("mail", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void An_empty_message_sends_nothing_and_still_closes_the_prompt()
    {
        using var server = new TestSmtpServer(_certificate, USER, PASSWORD);
        OpenFeedbackAndType(new SmtpFeedbackMailer(Settings(server.Port)) { TrustedRoots = [_authority] });
        Rate.userMessage!.Text = "";

        _shell.Click(Rate.SendButton!);

        Assert.False(Rate.IsSending);
        Assert.False(Rate.Node.ActiveSelf);
        Assert.Empty(server.Logins);
    }

    /// <summary>
    /// Shared by the tests whose send fails, and usable only after OpenFeedbackAndType, whose texts
    /// it expects to find unchanged. The player keeps what was typed and can press Send again. The
    /// "Mail send" line belongs to a successful send, so it must be missing here.
    /// </summary>
    private void AssertStillOpenAfterFailure()
    {
        Assert.True(Rate.Node.ActiveSelf);
        Assert.True(Rate.feedBackPanel!.ActiveSelf);
        Assert.Equal("More cars\nplease", Rate.userMessage!.Text);
        Assert.Equal("player@example.com", Rate.userMail!.Text);
        Assert.Equal(RateGame.SEND_FAILED_TEXT, Rate.StatusLabel!.Text);
        Assert.True(Rate.SendButton!.Interactable);
        Assert.DoesNotContain(_shell.Logs, l => l.Message.StartsWith("Mail send", StringComparison.Ordinal));
        Assert.Contains(_shell.Errors, e => e.StartsWith("The feedback mail could not be sent", StringComparison.Ordinal));
    }
}
