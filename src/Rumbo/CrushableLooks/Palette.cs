/*
 * Holds the shared colours that the looks and the particle effects read by name, each parsed from
 * its hex string when the class is initialised. The two arrays are readonly only as references, so
 * writing to an element would change it for all later readers. Their order matters as well as
 * their content: JellyRainbow reads Rainbow at 0 and 4, and the chocolate cupcake and sprinkled
 * donut read Sprinkles at 0 and 1.
 */
using Rumbo.Engine;

namespace Rumbo.CrushableLooks;

/// <summary>The soft-toy and sweet-shop colours of the crushable looks.</summary>
internal static class Palette
{
    public static readonly Color Pink = Color.FromHex("#F7A8C4");
    public static readonly Color LightPink = Color.FromHex("#FCD5E3");
    public static readonly Color HotPink = Color.FromHex("#F0709A");
    public static readonly Color Blue = Color.FromHex("#98C8F0");
    public static readonly Color LightBlue = Color.FromHex("#CBE4F9");
    public static readonly Color DeepBlue = Color.FromHex("#5E8FD9");
    public static readonly Color Lilac = Color.FromHex("#C9B5E8");
    public static readonly Color Purple = Color.FromHex("#9A7BD6");
    public static readonly Color Mint = Color.FromHex("#A8E6CF");
    public static readonly Color Green = Color.FromHex("#7CCF7C");
    public static readonly Color DarkGreen = Color.FromHex("#4F9E5A");
    public static readonly Color Yellow = Color.FromHex("#FFE07A");
    public static readonly Color Butter = Color.FromHex("#FFF0B0");
    public static readonly Color Gold = Color.FromHex("#F2C14E");
    public static readonly Color Orange = Color.FromHex("#FFAA5E");
    public static readonly Color Peach = Color.FromHex("#FFC8A8");
    public static readonly Color Red = Color.FromHex("#E65C5C");
    public static readonly Color Cherry = Color.FromHex("#D93A4A");
    public static readonly Color Cream = Color.FromHex("#FFF4DE");
    /// <summary>
    /// A warm off-white, not equal to the pure #FFFFFF in Sprinkles. TemplateBuilder also uses it
    /// as the second end of the splash and dust colour ranges.
    /// </summary>
    public static readonly Color White = Color.FromHex("#FBFAF6");
    public static readonly Color Sponge = Color.FromHex("#F6D79B");
    public static readonly Color Caramel = Color.FromHex("#D99A5B");
    /// <summary>
    /// The donut paints compare a drip's colour with Pink or White to tell icing from dough, so
    /// this must differ from both or the whole ring would count as iced.
    /// </summary>
    public static readonly Color Dough = Color.FromHex("#E0A96D");
    public static readonly Color Chocolate = Color.FromHex("#7A4A36");
    public static readonly Color DarkChocolate = Color.FromHex("#553226");
    public static readonly Color Ink = Color.FromHex("#3A3340");
    public static readonly Color Gray = Color.FromHex("#B9B4C2");

    /// <summary>Pastel rainbow, for stripes and layers.</summary>
    public static readonly Color[] Rainbow =
    [
        Color.FromHex("#F59A9A"), Color.FromHex("#FFC48A"), Color.FromHex("#FFE88A"),
        Color.FromHex("#A8E6A1"), Color.FromHex("#9CCCF5"), Color.FromHex("#C4A8EC"),
    ];

    /// <summary>Sprinkle colours.</summary>
    public static readonly Color[] Sprinkles =
    [
        Color.FromHex("#FF6F91"), Color.FromHex("#FFD45E"), Color.FromHex("#6FD3F5"),
        Color.FromHex("#8EE08E"), Color.FromHex("#FFFFFF"), Color.FromHex("#B48EF0"),
    ];
}
