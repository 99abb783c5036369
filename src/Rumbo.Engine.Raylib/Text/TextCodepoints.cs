namespace Rumbo.Engine.Raylib.Text;

/// <summary>
/// Every character the game's texts may use. A font atlas holds only the glyphs it was built with, so a
/// character missing here would show as "?" even when the font has it.
/// </summary>
internal static class TextCodepoints
{
    public static readonly int[] ALL = Build();

    private static int[] Build()
    {
        var codepoints = new List<int>(512);
        AddRange(codepoints, 0x20, 0x7E);   // ASCII
        AddRange(codepoints, 0xA0, 0xFF);   // Latin-1: accents, £ ¥ × ÷ © ®
        AddRange(codepoints, 0x2010, 0x2027); // dashes, ‘ ’ “ ” • …
        codepoints.AddRange(
        [
            0x2030, 0x2032, 0x2033, 0x2039, 0x203A, // ‰ ′ ″ ‹ ›
            0x20AC, 0x20B9, 0x20BD, 0x2122,         // € ₹ ₽ ™
            0x2190, 0x2191, 0x2192, 0x2193,         // ← ↑ → ↓
            0x2212, 0x221E, 0x2248, 0x2264, 0x2265, // − ∞ ≈ ≤ ≥
            0x23F1, 0x23F3,                         // ⏱ ⏳
            0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, // ▲ ▶ ▼ ◀ ●
            0x2605, 0x2606, 0x2665, 0x26A1,         // ★ ☆ ♥ ⚡
            0x2713, 0x2714, 0x2715, 0x2716, 0x2717, // ✓ ✔ ✕ ✖ ✗
        ]);
        return codepoints.ToArray();
    }

    private static void AddRange(List<int> codepoints, int first, int last)
    {
        for (var c = first; c <= last; c++)
        {
            codepoints.Add(c);
        }
    }
}
