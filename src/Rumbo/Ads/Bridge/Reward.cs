namespace Rumbo.Ads.Bridge;

/// <summary>A reward as the SDK reported it; the amount stays the text it arrived as.</summary>
#pragma warning disable IDE1006 // the SDK's own field names
public sealed record Reward(string name, string amount);
