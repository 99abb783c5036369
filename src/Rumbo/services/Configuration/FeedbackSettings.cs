namespace Rumbo.Services.Configuration;

/// <summary>The feedback mail. The password is a secret: never authored, never logged, never shown.</summary>
public sealed record FeedbackSettings
{
    public string? SmtpHost { get; init; }

    public int SmtpPort { get; init; } = 587;

    public string? From { get; init; }

    public Secret Password { get; init; } = Secret.None;

    public string? To { get; init; }

    public bool IsConfigured => !string.IsNullOrWhiteSpace(SmtpHost) && !string.IsNullOrWhiteSpace(From) && Password.HasValue && !string.IsNullOrWhiteSpace(To);
}
