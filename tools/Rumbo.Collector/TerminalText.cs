using System.Globalization;
using System.Text;

namespace Rumbo.Collector;

/// <summary>
/// Makes text that came from a client safe to print: control characters, line and paragraph separators and the
/// bidirectional overrides are written as <c>\u001b</c>-style escapes, so an event name cannot clear the maker's
/// terminal, set its title, reorder what it shows or forge a line of output.
/// </summary>
public static class TerminalText
{
    public static string Escape(string text)
    {
        var at = 0;
        while (at < text.Length && !NeedsEscape(text[at]))
        {
            at++;
        }

        if (at == text.Length)
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 16).Append(text, 0, at);
        for (; at < text.Length; at++)
        {
            var c = text[at];
            if (NeedsEscape(c))
            {
                escaped.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            }
            else
            {
                escaped.Append(c);
            }
        }

        return escaped.ToString();
    }

    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069');
}
