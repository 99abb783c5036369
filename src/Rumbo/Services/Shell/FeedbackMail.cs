/*
 * Turns the player's input and a FeedbackAppInfo into a finished mail by joining strings, with no
 * input or output of its own. RateGame composes it on the main thread and hands the immutable
 * record to the mailer's background task.
 */
using System.Globalization;
using System.Text;

namespace Rumbo.Services.Shell;

/// <summary>The feedback mail as the rating prompt composes it: sender, recipient, subject and plain-text body.</summary>
public sealed record FeedbackMail(string From, string To, string Subject, string Body)
{
    public const string RULE = "----------------------------------------------------------";

    public static FeedbackMail Compose(string from, string to, string userMail, string message, int userRate, FeedbackAppInfo app)
    {
        // Lines end in a bare \n on every platform, and the rating is formatted independently of
        // the machine's culture. An empty value still leaves its label in place.
        var body = new StringBuilder()
            .Append("Hi\nThis is a feedback message sent from your application.\n\nFeedback Data:\n").Append(RULE)
            .Append("\nUser mail: ").Append(userMail)
            .Append("\nCompany Name: ").Append(app.CompanyName)
            .Append("\nProduct Name: ").Append(app.ProductName)
            .Append("\nBundle Identifier: ").Append(app.ApplicationId)
            .Append("\nApplication Build Version: ").Append(app.ApplicationVersion)
            .Append("\nRumbo Engine Version: ").Append(app.EngineVersion)
            .Append("\nDevice System Language: ").Append(app.SystemLanguage)
            .Append("\nPlatform: ").Append(app.Platform)
            .Append("\nUser Rate: ").Append(userRate.ToString(CultureInfo.InvariantCulture))
            .Append('\n').Append(RULE).Append("\n\nFeedback Message:\n").Append(RULE).Append('\n')
            .Append(message)
            .Append('\n').Append(RULE).Append('\n')
            .ToString();
        // The player's address appears only in subject and body, not as sender; left empty, the
        // subject reads "Feedback Mail ()".
        return new FeedbackMail(from, to, "Feedback Mail (" + userMail + ")", body);
    }
}
