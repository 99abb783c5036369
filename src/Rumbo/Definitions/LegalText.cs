namespace Rumbo.Definitions;

/// <summary>One of the game's own legal texts, as shipped in the content folder: a title and its paragraphs.</summary>
internal sealed record LegalText(string Title, IReadOnlyList<string> Paragraphs)
{
    /// <summary>The paragraphs as one text, a blank line between each.</summary>
    public string Body => string.Join("\n\n", Paragraphs);
}

/// <summary>The terms of service and the privacy policy the game shows itself when the build links to no page.</summary>
internal sealed record LegalTexts(LegalText Terms, LegalText Privacy);
