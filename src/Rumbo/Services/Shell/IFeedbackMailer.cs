namespace Rumbo.Services.Shell;

/// <summary>Sends a feedback mail; runs off the main thread, so it touches nothing of the game.</summary>
public interface IFeedbackMailer
{
    /// <summary>Whether a server and an account are set, so a send can be tried at all.</summary>
    bool IsConfigured { get; }

    Task SendAsync(FeedbackMail mail, CancellationToken cancellation);
}
