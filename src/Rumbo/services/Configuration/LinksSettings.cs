namespace Rumbo.Services.Configuration;

/// <summary>The pages the shell opens in the browser. Only https links are ever opened.</summary>
public sealed record LinksSettings
{
    public string StoreUrl { get; init; } = "";

    public string TermsUrl { get; init; } = "";

    public string PrivacyUrl { get; init; } = "";
}
