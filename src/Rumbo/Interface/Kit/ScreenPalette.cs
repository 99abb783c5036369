using Rumbo.Engine;

namespace Rumbo.Interface.Kit;

/// <summary>The colours of the game screen.</summary>
internal static class ScreenPalette
{
    public static readonly Color TopPanel = new(72, 126, 162, 235);
    public static readonly Color Card = new(255, 255, 255);
    public static readonly Color CardShade = new(228, 222, 212);
    public static readonly Color BottomPanel = new(243, 239, 231);
    public static readonly Color Green = new(46, 190, 84);
    public static readonly Color GreenText = new(34, 148, 62);
    public static readonly Color Orange = new(255, 176, 0);
    public static readonly Color Tab = new(222, 222, 222);
    public static readonly Color Text = new(52, 52, 58);
    // Quieter than the text, yet at least 4.5:1 on the white cards and on the light grey of a text field: lighter
    // greys read as faint on a phone held in daylight, and antialiased small type draws lighter still.
    public static readonly Color MutedText = new(96, 96, 102);
    public static readonly Color OnDark = new(255, 255, 255);
    public static readonly Color Grey = new(180, 180, 184);
    public static readonly Color ProgressBack = new(225, 225, 228);
    public static readonly Color ExperienceBack = new(150, 180, 198);
    public static readonly Color Experience = new(124, 232, 30);
    public static readonly Color Coin = new(255, 206, 48);
    public static readonly Color Blue = new(64, 140, 230);
    public static readonly Color Purple = new(150, 100, 230);
    public static readonly Color Pink = new(240, 110, 160);
    public static readonly Color Dim = new(20, 24, 34, 165);
    public static readonly Color Good = new(60, 178, 100);
    public static readonly Color Bad = new(226, 78, 78);
    public static readonly Color IconBack = new(255, 232, 238);
    public static readonly Color Welcome = new(72, 150, 214);
    public static readonly Color WelcomeDeep = new(44, 96, 168);
    public static readonly Color Speech = new(255, 255, 255, 245);
}
