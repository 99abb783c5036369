/*
 * Reads the terms and the privacy text, both through ReadLegalText, and refuses blank titles,
 * blank paragraphs and texts over the limits. What passes is kept as read, with no trimming.
 */
using Rumbo.Definitions;

namespace Rumbo.Data;

internal static partial class ContentLoader
{
    public const string LEGAL_FILE = "legal.json";

    // Enough for a page a player reads through on a phone; a longer text belongs on a web page.
    private const int MAX_PARAGRAPHS = 40;
    /// <summary>
    /// Compared with string.Length, which counts UTF-16 units, so most emoji count as two or more.
    /// </summary>
    private const int MAX_PARAGRAPH_LENGTH = 1200;

    private static LegalTexts ReadLegal(JsonSection root)
    {
        var texts = new LegalTexts(ReadLegalText(root, "Terms"), ReadLegalText(root, "Privacy"));
        root.Close();
        return texts;
    }

    private static LegalText ReadLegalText(JsonSection root, string name)
    {
        var section = root.ReadObject(name);
        var title = section.ReadString("Title");
        Require(section, "Title", !string.IsNullOrWhiteSpace(title), "must not be empty");
        var paragraphs = section.ReadStringArray("Paragraphs");
        Require(section, "Paragraphs", paragraphs.Length is >= 1 and <= MAX_PARAGRAPHS, $"must hold from 1 to {MAX_PARAGRAPHS} paragraphs, found {paragraphs.Length}");
        for (var i = 0; i < paragraphs.Length; i++)
        {
            // A paragraph of spaces alone fails too. The fault counts from 1, so paragraphs[0] is
            // reported as paragraph 1.
            Require(section, "Paragraphs", !string.IsNullOrWhiteSpace(paragraphs[i]) && paragraphs[i].Length <= MAX_PARAGRAPH_LENGTH,
                $"paragraph {i + 1} must hold from 1 to {MAX_PARAGRAPH_LENGTH} characters, found {paragraphs[i].Trim().Length}");
        }

        section.Close();
        return new LegalText(title, paragraphs);
    }
}
