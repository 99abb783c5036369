/*
 * Draws small icons from plain Raylib shapes, with no image files. Paint looks the name up in a
 * table of delegates and calls the one found with the side length of the square. Each delegate
 * places its shapes in fractions of that side, x to the right and y down, and the helpers scale
 * them, so one recipe serves any size. Shapes go straight to whatever target Raylib is drawing to:
 * beginning, clearing and ending it is the caller's work. Later shapes cover earlier ones, so the
 * order of calls within a symbol is part of its look.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Rumbo.Engine.Raylib.UI;

/// <summary>
/// The named symbols a sprite may ask for, drawn in white (details in grey) on a transparent square so an
/// image's colour tints them. Names: circle, ring, coin, star, heart, check, cross, plus, minus, arrow-up,
/// arrow-down, arrow-left, arrow-right, play, pause, lightning, clock, lock, gear, hand, speed, wheel, car,
/// cash, video, sound-on, sound-off, level-up.
/// </summary>
internal static class SymbolPainter
{
    private static readonly RlColor WHITE = new(255, 255, 255, 255);
    /// <summary>
    /// A tint multiplies the texture's channels, so grey keeps 150/255, about 59 percent, of the
    /// image's colour: a channel of 200 shows as about 118 here and as 200 where the symbol is
    /// white. Details thus stay a darker shade of any tint.
    /// </summary>
    private static readonly RlColor DETAIL = new(150, 150, 150, 255);

    /// <summary>
    /// Keys ignore case, so "Coin" and "coin" are the same symbol. The "circle" entry has to stay,
    /// as Paint falls back to it by key.
    /// </summary>
    private static readonly Dictionary<string, Action<float>> SYMBOLS = new(StringComparer.OrdinalIgnoreCase)
    {
        ["circle"] = s => DrawCircleV(P(s, 0.5f, 0.5f), s * 0.45f, WHITE),
        ["ring"] = s => Ring(s, 0.5f, 0.5f, 0.32f, 0.45f, WHITE),
        ["coin"] = Coin,
        ["star"] = s => Star(s, 0.5f, 0.53f, 0.48f, 0.2f, WHITE),
        ["heart"] = Heart,
        ["check"] = s => Polyline(s, 0.12f, WHITE, (0.18f, 0.52f), (0.42f, 0.76f), (0.82f, 0.28f)),
        ["cross"] = Cross,
        ["plus"] = s =>
        {
            Rect(s, 0.42f, 0.12f, 0.16f, 0.76f, WHITE);
            Rect(s, 0.12f, 0.42f, 0.76f, 0.16f, WHITE);
        },
        ["minus"] = s => Rect(s, 0.12f, 0.42f, 0.76f, 0.16f, WHITE),
        ["arrow-up"] = s => Arrow(s, 0f),
        ["arrow-right"] = s => Arrow(s, 90f),
        ["arrow-down"] = s => Arrow(s, 180f),
        ["arrow-left"] = s => Arrow(s, 270f),
        ["play"] = s => Triangle(P(s, 0.28f, 0.15f), P(s, 0.28f, 0.85f), P(s, 0.85f, 0.5f), WHITE),
        ["pause"] = s =>
        {
            Rect(s, 0.22f, 0.15f, 0.2f, 0.7f, WHITE);
            Rect(s, 0.58f, 0.15f, 0.2f, 0.7f, WHITE);
        },
        ["lightning"] = s =>
        {
            // The two halves of the bolt overlap between y 0.44 and 0.56; the bar below spans that
            // same band and joins them in the middle.
            Triangle(P(s, 0.62f, 0.04f), P(s, 0.22f, 0.56f), P(s, 0.54f, 0.56f), WHITE);
            Triangle(P(s, 0.46f, 0.44f), P(s, 0.78f, 0.44f), P(s, 0.38f, 0.96f), WHITE);
            Rect(s, 0.4f, 0.44f, 0.2f, 0.12f, WHITE);
        },
        ["clock"] = Clock,
        ["lock"] = s =>
        {
            // Angles run clockwise from the right because y points down, so 180 to 360 is the
            // upper half: the shackle's arch. Its band lies from 0.16 to 0.25 out from x 0.5,
            // which is where the two legs, 0.09 wide at x 0.25 and 0.66, carry it down into the
            // body.
            Ring(s, 0.5f, 0.42f, 0.16f, 0.25f, WHITE, 180f, 360f);
            Rect(s, 0.25f, 0.3f, 0.09f, 0.14f, WHITE);
            Rect(s, 0.66f, 0.3f, 0.09f, 0.14f, WHITE);
            Rounded(s, 0.16f, 0.42f, 0.68f, 0.5f, 0.2f, WHITE);
            DrawCircleV(P(s, 0.5f, 0.62f), s * 0.06f, DETAIL);
            Rect(s, 0.47f, 0.62f, 0.06f, 0.16f, DETAIL);
        },
        ["gear"] = Gear,
        ["hand"] = Hand,
        ["speed"] = s =>
        {
            Polyline(s, 0.12f, WHITE, (0.16f, 0.2f), (0.46f, 0.5f), (0.16f, 0.8f));
            Polyline(s, 0.12f, WHITE, (0.52f, 0.2f), (0.82f, 0.5f), (0.52f, 0.8f));
        },
        ["wheel"] = Wheel,
        ["car"] = Car,
        ["cash"] = s =>
        {
            Rounded(s, 0.04f, 0.22f, 0.92f, 0.56f, 0.15f, WHITE);
            Ring(s, 0.5f, 0.5f, 0.1f, 0.16f, DETAIL);
            DrawCircleV(P(s, 0.17f, 0.5f), s * 0.05f, DETAIL);
            DrawCircleV(P(s, 0.83f, 0.5f), s * 0.05f, DETAIL);
        },
        ["video"] = s =>
        {
            Rounded(s, 0.06f, 0.18f, 0.88f, 0.64f, 0.2f, WHITE);
            Triangle(P(s, 0.4f, 0.33f), P(s, 0.4f, 0.67f), P(s, 0.68f, 0.5f), DETAIL);
        },
        ["sound-on"] = s =>
        {
            Speaker(s);
            // From -50 to 50 degrees is an arc centred on the right, so the waves open away from
            // the speaker.
            Ring(s, 0.5f, 0.5f, 0.2f, 0.27f, WHITE, -50f, 50f);
            Ring(s, 0.5f, 0.5f, 0.34f, 0.41f, WHITE, -50f, 50f);
        },
        ["sound-off"] = s =>
        {
            Speaker(s);
            Polyline(s, 0.08f, WHITE, (0.62f, 0.36f), (0.9f, 0.64f));
            Polyline(s, 0.08f, WHITE, (0.62f, 0.64f), (0.9f, 0.36f));
        },
        ["level-up"] = s =>
        {
            Ring(s, 0.5f, 0.5f, 0.38f, 0.47f, WHITE);
            Triangle(P(s, 0.5f, 0.2f), P(s, 0.26f, 0.5f), P(s, 0.74f, 0.5f), WHITE);
            Rect(s, 0.41f, 0.48f, 0.18f, 0.3f, WHITE);
        },
    };

    /// <summary>
    /// Tells a real symbol from a name that Paint would show as the fallback circle. A null name
    /// throws.
    /// </summary>
    public static bool IsKnown(string name) => SYMBOLS.ContainsKey(name);

    /// <summary>Paints the symbol into the square from (0, 0) to (size, size); an unknown name paints a circle.</summary>
    public static void Paint(string name, float size)
    {
        if (!SYMBOLS.TryGetValue(name, out var paint))
        {
            paint = SYMBOLS["circle"];
        }

        paint(size);
    }

    /// <summary>
    /// Turns a point in fractions of the square into pixels: (0.5, 0.25) at size 64 is (32, 16).
    /// </summary>
    private static Vector2 P(float s, float x, float y) => new(x * s, y * s);

    // Raylib draws a triangle only when its corners run one way round; drawing both orders leaves exactly one.
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        DrawTriangle(a, b, c, color);
        DrawTriangle(a, c, b, color);
    }

    private static void Rect(float s, float x, float y, float w, float h, RlColor color) =>
        DrawRectangleRec(new Rectangle(x * s, y * s, w * s, h * s), color);

    /// <summary>
    /// Raylib takes roundness as a share of half the shorter side, not as a radius, hence the
    /// conversion. The lock's body, 0.68 by 0.5 with radius 0.2, gives 2 * 0.2 / 0.5 = 0.8. At 1
    /// the short ends are full half circles, as on the hand's fingers; the clamp holds larger radii
    /// there.
    /// </summary>
    private static void Rounded(float s, float x, float y, float w, float h, float radius, RlColor color) =>
        DrawRectangleRounded(new Rectangle(x * s, y * s, w * s, h * s), Math.Clamp(2f * radius / MathF.Min(w, h), 0f, 1f), 12, color);

    private static void Ring(float s, float x, float y, float inner, float outer, RlColor color, float from = 0f, float to = 360f) =>
        DrawRing(P(s, x, y), inner * s, outer * s, from, to, 48, color);

    private static void Polyline(float s, float thickness, RlColor color, params (float X, float Y)[] points)
    {
        for (var i = 0; i < points.Length; i++)
        {
            var a = P(s, points[i].X, points[i].Y);
            // A disc as wide as the stroke at every point rounds both ends and fills the notch
            // that two straight lines leave at a bend. It also makes the stroke reach half its
            // thickness beyond its end points.
            DrawCircleV(a, thickness * s * 0.5f, color);
            if (i + 1 < points.Length)
            {
                DrawLineEx(a, P(s, points[i + 1].X, points[i + 1].Y), thickness * s, color);
            }
        }
    }

    private static void Star(float s, float x, float y, float outer, float inner, RlColor color)
    {
        var centre = P(s, x, y);
        for (var i = 0; i < 5; i++)
        {
            // With y down, -90 degrees points up, so the first tip is at the top. The inner
            // corners lie 36 degrees to either side; the right one of a point (-54 for the first)
            // is the left one of the next (72 - 126), so the outline closes.
            var tip = Direction((i * 72f) - 90f) * outer * s;
            var left = Direction((i * 72f) - 126f) * inner * s;
            var right = Direction((i * 72f) - 54f) * inner * s;
            Triangle(centre + left, centre + tip, centre + right, color);
            // The first triangle is only the point; this one fills the wedge between its base and
            // the centre.
            Triangle(centre, centre + right, centre + left, color);
        }
    }

    private static Vector2 Direction(float degrees)
    {
        var radians = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(radians), MathF.Sin(radians));
    }

    private static void Coin(float s)
    {
        DrawCircleV(P(s, 0.5f, 0.5f), s * 0.46f, WHITE);
        Ring(s, 0.5f, 0.5f, 0.31f, 0.37f, DETAIL);
        Star(s, 0.5f, 0.52f, 0.2f, 0.09f, DETAIL);
    }

    private static void Heart(float s)
    {
        DrawCircleV(P(s, 0.31f, 0.36f), s * 0.22f, WHITE);
        DrawCircleV(P(s, 0.69f, 0.36f), s * 0.22f, WHITE);
        // The top corners sit on the outer edges of the two discs: at y 0.42 the left disc reaches
        // x 0.10, so the sides run on from the curves without a step.
        Triangle(P(s, 0.1f, 0.42f), P(s, 0.9f, 0.42f), P(s, 0.5f, 0.9f), WHITE);
        Rect(s, 0.3f, 0.3f, 0.4f, 0.2f, WHITE);
    }

    private static void Cross(float s)
    {
        Polyline(s, 0.14f, WHITE, (0.2f, 0.2f), (0.8f, 0.8f));
        Polyline(s, 0.14f, WHITE, (0.2f, 0.8f), (0.8f, 0.2f));
    }

    private static void Arrow(float s, float rotation)
    {
        var centre = P(s, 0.5f, 0.5f);
        // Rotates about the middle of the square, clockwise on screen. At 90 degrees the tip (0.5,
        // 0.08) lands on (0.92, 0.5) and the arrow points right.
        Vector2 Turn(float x, float y)
        {
            var r = rotation * MathF.PI / 180f;
            var p = P(s, x, y) - centre;
            return centre + new Vector2((p.X * MathF.Cos(r)) - (p.Y * MathF.Sin(r)), (p.X * MathF.Sin(r)) + (p.Y * MathF.Cos(r)));
        }

        Triangle(Turn(0.5f, 0.08f), Turn(0.12f, 0.5f), Turn(0.88f, 0.5f), WHITE);
        // The shaft starts at 0.48, just inside the head's base at 0.5, so no seam shows between
        // them at any rotation.
        var a = Turn(0.38f, 0.48f);
        var b = Turn(0.62f, 0.48f);
        var c = Turn(0.62f, 0.92f);
        var d = Turn(0.38f, 0.92f);
        Triangle(a, b, c, WHITE);
        Triangle(a, c, d, WHITE);
    }

    private static void Clock(float s)
    {
        DrawCircleV(P(s, 0.5f, 0.5f), s * 0.46f, WHITE);
        // Both hands are one stroke bent at the centre: up to twelve, and out to the lower right.
        Polyline(s, 0.08f, DETAIL, (0.5f, 0.22f), (0.5f, 0.5f), (0.7f, 0.62f));
    }

    private static void Gear(float s)
    {
        // Eight broad teeth (four bars through the middle) stand well clear of the body, so the icon still reads
        // as a gear at the size of a top-panel button.
        var centre = P(s, 0.5f, 0.5f);
        for (var i = 0; i < 4; i++)
        {
            // The rectangle's position is where its origin lands, and it turns about that origin.
            // Half its width and height as origin therefore keeps each bar centred; it reaches
            // 0.49 from the middle, 0.16 past the body drawn over it.
            DrawRectanglePro(new Rectangle(centre.X, centre.Y, s * 0.22f, s * 0.98f), new Vector2(s * 0.11f, s * 0.49f), i * 45f, WHITE);
        }

        DrawCircleV(centre, s * 0.33f, WHITE);
        DrawCircleV(centre, s * 0.15f, DETAIL);
    }

    private static void Hand(float s)
    {
        Rounded(s, 0.36f, 0.04f, 0.18f, 0.56f, 0.09f, WHITE);
        Rounded(s, 0.28f, 0.42f, 0.58f, 0.5f, 0.16f, WHITE);
        Rounded(s, 0.56f, 0.36f, 0.14f, 0.26f, 0.07f, WHITE);
        Rounded(s, 0.7f, 0.4f, 0.14f, 0.24f, 0.07f, WHITE);
        // The thumb is a slanted line, which Raylib ends square. Only the outer end gets a disc of
        // half its thickness, as the inner end starts within the palm.
        DrawLineEx(P(s, 0.3f, 0.62f), P(s, 0.16f, 0.44f), s * 0.14f, WHITE);
        DrawCircleV(P(s, 0.16f, 0.44f), s * 0.07f, WHITE);
    }

    private static void Wheel(float s)
    {
        DrawCircleV(P(s, 0.5f, 0.5f), s * 0.47f, WHITE);
        DrawCircleV(P(s, 0.5f, 0.5f), s * 0.3f, DETAIL);
        DrawCircleV(P(s, 0.5f, 0.5f), s * 0.12f, WHITE);
        for (var i = 0; i < 5; i++)
        {
            var d = Direction((i * 72f) - 90f);
            // Spokes are drawn after the grey disc and share its radius of 0.3, so they end where
            // the white rim begins.
            DrawLineEx(P(s, 0.5f, 0.5f), P(s, 0.5f, 0.5f) + (d * s * 0.3f), s * 0.06f, WHITE);
        }
    }

    private static void Car(float s)
    {
        Rounded(s, 0.06f, 0.42f, 0.88f, 0.28f, 0.1f, WHITE);
        Rounded(s, 0.24f, 0.22f, 0.48f, 0.28f, 0.1f, WHITE);
        Rounded(s, 0.3f, 0.27f, 0.17f, 0.15f, 0.04f, DETAIL);
        Rounded(s, 0.51f, 0.27f, 0.16f, 0.15f, 0.04f, DETAIL);
        // The wheels come after the body so that their grey cuts into its lower edge, and the
        // white hubs come last.
        DrawCircleV(P(s, 0.27f, 0.72f), s * 0.13f, DETAIL);
        DrawCircleV(P(s, 0.73f, 0.72f), s * 0.13f, DETAIL);
        DrawCircleV(P(s, 0.27f, 0.72f), s * 0.05f, WHITE);
        DrawCircleV(P(s, 0.73f, 0.72f), s * 0.05f, WHITE);
    }

    private static void Speaker(float s)
    {
        Rect(s, 0.1f, 0.36f, 0.18f, 0.28f, WHITE);
        // The cone is a four-sided shape, narrow at the box and wide at x 0.46, split along one
        // diagonal into two triangles.
        Triangle(P(s, 0.2f, 0.36f), P(s, 0.46f, 0.12f), P(s, 0.46f, 0.88f), WHITE);
        Triangle(P(s, 0.2f, 0.36f), P(s, 0.46f, 0.88f), P(s, 0.2f, 0.64f), WHITE);
    }
}
