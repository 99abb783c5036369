using System.ComponentModel.DataAnnotations;

namespace Rumbo.Services.Configuration;

/// <summary>The pages the shell opens in the browser. Only https links are ever opened.</summary>
public sealed record LinksSettings
{
    [Url]
    public string StoreUrl { get; init; } = "";

    [Url]
    public string TermsUrl { get; init; } = "";

    [Url]
    public string PrivacyUrl { get; init; } = "";
}
