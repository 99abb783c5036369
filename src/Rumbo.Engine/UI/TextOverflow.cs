namespace Rumbo.Engine.UI;

/// <summary>What happens to text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>It is drawn past the edges.</summary>
    Overflow,

    /// <summary>It is cut at the edges.</summary>
    Truncate,

    /// <summary>It is cut and ends with "…".</summary>
    Ellipsis,
}
