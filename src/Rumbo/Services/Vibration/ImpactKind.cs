namespace Rumbo.Services.Vibration;

/// <summary>The three strengths of an impact feedback.</summary>
public enum ImpactKind
{
    Light,
    Medium,
    Heavy,
}
