using System.ComponentModel.DataAnnotations;

namespace Rumbo.Services.Configuration;

/// <summary>The feedback mail. The password is a secret: never authored, never logged, never shown.</summary>
public sealed record FeedbackSettings
{
    public string? SmtpHost { get; init; }

    [Range(1, 65535)]
    public int SmtpPort { get; init; } = 587;

    [EmailAddress]
    public string? From { get; init; }

    public Secret Password { get; init; } = Secret.None;

    [EmailAddress]
    public string? To { get; init; }

    public bool IsConfigured => !string.IsNullOrWhiteSpace(SmtpHost) && !string.IsNullOrWhiteSpace(From) && Password.HasValue && !string.IsNullOrWhiteSpace(To);
}
