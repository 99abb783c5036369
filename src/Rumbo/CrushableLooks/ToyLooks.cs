/*
 * Builds the plush toy models out of overlapping ellipsoids, spheres and capsules. A public method
 * calls one of the private body builders, which starts a new MeshBuilder and returns it still
 * open, so that the variant can add its accessories before wrapping it in a LookModel with two
 * colours. No mesh is shared between calls. Accessories sit at absolute coordinates matched to the
 * body's numbers, so moving a head or resizing a body means moving the bow tie, crown, hat or
 * cloak with it.
 */
using System.Numerics;
using Rumbo.Engine;
using Rumbo.Meshes;

namespace Rumbo.CrushableLooks;

/// <summary>Plush toys: teddies, bunnies and rubber ducks. Teddies and bunnies face the viewer (+Z in look space), ducks face the car (-X).</summary>
internal static class ToyLooks
{
    private static readonly Vector3 FRONT = Vector3.UnitZ;

    public static LookModel TeddyPink() => new(Teddy(Palette.Pink, Palette.LightPink), new LookColors(Palette.Pink, Palette.LightPink));

    /// <summary>
    /// The loops of the bow mirror each other in X, so their tilts have opposite signs. They sit at
    /// z 0.235 because the body's surface at that height is only about 0.2 deep, and the knot at
    /// 0.26 covers the joint.
    /// </summary>
    public static LookModel TeddyBlueBowTie()
    {
        var b = Teddy(Palette.Blue, Palette.LightBlue);
        b.Ellipsoid(new Vector3(-0.085f, 0.67f, 0.235f), new Vector3(0.085f, 0.06f, 0.04f), Palette.Red, 14, 8, LookParts.TiltZ(-0.25f));
        b.Ellipsoid(new Vector3(0.085f, 0.67f, 0.235f), new Vector3(0.085f, 0.06f, 0.04f), Palette.Red, 14, 8, LookParts.TiltZ(0.25f));
        b.Sphere(new Vector3(0f, 0.67f, 0.26f), 0.038f, Palette.Cherry, 10, 6);
        return new LookModel(b, new LookColors(Palette.Blue, Palette.Red));
    }

    public static LookModel TeddyGoldCrown()
    {
        var b = Teddy(Palette.Gold, Palette.Butter);
        // The head's top is at 0.92 + 0.27 = 1.19, so a crown placed at 1.13 starts inside the
        // head and leaves no gap.
        LookParts.Crown(b, new Vector3(0f, 1.13f, 0f), 0.15f, Palette.Yellow, Palette.HotPink);
        return new LookModel(b, new LookColors(Palette.Gold, Palette.HotPink));
    }

    public static LookModel BunnyWhite() => new(Bunny(Palette.White, Palette.LightPink), new LookColors(Palette.White, Palette.LightPink));

    public static LookModel BunnyLilac()
    {
        var b = Bunny(Palette.Lilac, Palette.LightPink);
        var tilt = LookParts.TiltZ(0.55f);
        // The carrot's profile shrinks to radius 0, which closes it in a point. The leaves below
        // go at x 0.2 and 0.23, beyond its thick end at 0.16.
        b.Lathe([new Vector2(0.055f, 0f), new Vector2(0.05f, 0.12f), new Vector2(0f, 0.32f)], new Vector3(0.16f, 0.3f, 0.27f), Palette.Orange, 14, tilt * LookParts.TiltX(0.3f) * MeshBuilder.FromUp(-Vector3.UnitX));
        b.Ellipsoid(new Vector3(0.2f, 0.33f, 0.27f), new Vector3(0.03f, 0.08f, 0.02f), Palette.Green, 8, 6, LookParts.TiltZ(-0.6f));
        b.Ellipsoid(new Vector3(0.23f, 0.32f, 0.27f), new Vector3(0.03f, 0.07f, 0.02f), Palette.DarkGreen, 8, 6, LookParts.TiltZ(-1.1f));
        return new LookModel(b, new LookColors(Palette.Lilac, Palette.Orange));
    }

    public static LookModel BunnyRainbow()
    {
        // Bands are 1/9 high: y 0.5 gives floor(4.5) = 4, and the remainder wraps the index once
        // the colours run out. The clamp to 0 matters because C#'s remainder keeps the sign, so a
        // negative height could index below the array.
        var stripes = Paint.ByPlace(static p => Palette.Rainbow[(int)MathF.Floor(MathF.Max(p.Y, 0f) * 9f) % Palette.Rainbow.Length]);
        var b = Bunny(stripes, Palette.White);
        return new LookModel(b, new LookColors(Palette.Rainbow[4], Palette.Rainbow[0]));
    }

    public static LookModel DuckYellow() => new(Duck(Palette.Yellow), new LookColors(Palette.Yellow, Palette.Orange));

    public static LookModel DuckPirate()
    {
        var b = Duck(Palette.Yellow);
        b.Ellipsoid(new Vector3(-0.2f, 0.9f, 0f), new Vector3(0.25f, 0.028f, 0.2f), Palette.Ink, 20, 8);
        b.Ellipsoid(new Vector3(-0.2f, 0.93f, 0f), new Vector3(0.15f, 0.11f, 0.14f), Palette.Ink, 18, 10);
        b.Sphere(new Vector3(-0.22f, 0.96f, 0.13f), 0.03f, Palette.White, 8, 5);
        // The patch shares the +Z eye's x and y and lies 0.01 further out, so it hides that eye
        // only.
        b.Ellipsoid(new Vector3(-0.31f, 0.79f, 0.165f), new Vector3(0.055f, 0.05f, 0.02f), Palette.Ink, 10, 6);
        return new LookModel(b, new LookColors(Palette.Yellow, Palette.Ink));
    }

    public static LookModel DuckKing()
    {
        var b = Duck(Palette.Yellow);
        // The cloak's half-depth of 0.36 exceeds the body's 0.33, which keeps it outside the body
        // at the sides.
        b.Ellipsoid(new Vector3(0.1f, 0.42f, 0f), new Vector3(0.36f, 0.24f, 0.36f), Paints.Split(Palette.Purple, Palette.White, -0.15f), 24, 12, LookParts.TiltZ(-0.35f));
        LookParts.Crown(b, new Vector3(-0.2f, 0.88f, 0f), 0.12f, Palette.Gold, Palette.Red);
        return new LookModel(b, new LookColors(Palette.Yellow, Palette.Purple));
    }

    private static MeshBuilder Teddy(Color fur, Color belly)
    {
        var b = new MeshBuilder();
        b.Ellipsoid(new Vector3(0f, 0.4f, 0f), new Vector3(0.33f, 0.38f, 0.29f), fur, 28, 16);
        // Reaches z 0.31 against the body's 0.29; without that lead the patch would be buried in
        // the fur.
        b.Ellipsoid(new Vector3(0f, 0.38f, 0.17f), new Vector3(0.21f, 0.25f, 0.14f), belly, 20, 12);
        b.Sphere(new Vector3(0f, 0.92f, 0f), 0.27f, fur, 28, 16);
        for (var side = -1; side <= 1; side += 2)
        {
            b.Ellipsoid(new Vector3(0.2f * side, 1.12f, 0f), new Vector3(0.1f, 0.1f, 0.06f), fur, 14, 8);
            b.Ellipsoid(new Vector3(0.2f * side, 1.12f, 0.04f), new Vector3(0.06f, 0.06f, 0.03f), belly, 10, 6);
            b.Capsule(new Vector3(0.27f * side, 0.58f, 0.04f), new Vector3(0.38f * side, 0.36f, 0.12f), 0.09f, fur, 14, 4);
            // The foot end has its centre at y 0.11 with radius 0.11, so it just touches the
            // ground at 0.
            b.Capsule(new Vector3(0.17f * side, 0.14f, 0.06f), new Vector3(0.2f * side, 0.11f, 0.24f), 0.11f, fur, 14, 4);
            b.Ellipsoid(new Vector3(0.2f * side, 0.11f, 0.345f), new Vector3(0.07f, 0.07f, 0.02f), belly, 10, 6);
        }

        b.Ellipsoid(new Vector3(0f, 0.85f, 0.21f), new Vector3(0.12f, 0.09f, 0.08f), belly, 16, 10);
        b.Ellipsoid(new Vector3(0f, 0.89f, 0.285f), new Vector3(0.045f, 0.032f, 0.03f), Palette.Ink, 10, 6);
        LookParts.Eyes(b, new Vector3(-0.095f, 0.97f, 0.235f), new Vector3(0.095f, 0.97f, 0.235f), 0.032f, FRONT);

        // Stitches down the belly.
        for (var i = 0; i < 4; i++)
        {
            // Stitches run from y 0.26 to 0.47 and reach z 0.313, barely proud of the belly's
            // 0.31.
            b.Ellipsoid(new Vector3(0f, 0.26f + (0.07f * i), 0.305f), new Vector3(0.008f, 0.022f, 0.008f), Palette.Ink, 6, 4);
        }

        return b;
    }

    /// <summary>
    /// Fur is a Paint rather than a Color so that the rainbow variant can colour it by position.
    /// </summary>
    private static MeshBuilder Bunny(Paint fur, Color inner)
    {
        var b = new MeshBuilder();
        b.Ellipsoid(new Vector3(0f, 0.33f, 0f), new Vector3(0.28f, 0.33f, 0.26f), fur, 26, 14);
        b.Sphere(new Vector3(0f, 0.78f, 0.02f), 0.23f, fur, 26, 14);
        for (var side = -1; side <= 1; side += 2)
        {
            // The ear and its lining share this tilt to stay aligned; multiplying by side mirrors
            // it.
            var tilt = LookParts.TiltZ(-0.14f * side);
            b.Ellipsoid(new Vector3(0.1f * side, 1.12f, -0.02f), new Vector3(0.068f, 0.24f, 0.048f), fur, 16, 12, tilt);
            b.Ellipsoid(new Vector3(0.1f * side, 1.11f, 0.018f), new Vector3(0.036f, 0.17f, 0.02f), inner, 10, 8, tilt);
            b.Ellipsoid(new Vector3(0.14f * side, 0.06f, 0.14f), new Vector3(0.09f, 0.06f, 0.14f), fur, 14, 8);
            b.Ellipsoid(new Vector3(0.2f * side, 0.42f, 0.17f), new Vector3(0.07f, 0.1f, 0.07f), fur, 12, 8, LookParts.TiltZ(0.4f * side));
            b.Ellipsoid(new Vector3(0.13f * side, 0.72f, 0.2f), new Vector3(0.045f, 0.03f, 0.02f), Palette.LightPink, 8, 5);
        }

        // The tail stays white whatever the fur.
        b.Sphere(new Vector3(0f, 0.28f, -0.27f), 0.09f, Palette.White, 12, 8);
        b.Ellipsoid(new Vector3(0f, 0.76f, 0.245f), new Vector3(0.03f, 0.022f, 0.02f), Palette.HotPink, 8, 5);
        LookParts.Eyes(b, new Vector3(-0.08f, 0.83f, 0.2f), new Vector3(0.08f, 0.83f, 0.2f), 0.03f, FRONT);
        return b;
    }

    private static MeshBuilder Duck(Color body)
    {
        var b = new MeshBuilder();
        b.Ellipsoid(new Vector3(0.02f, 0.3f, 0f), new Vector3(0.42f, 0.3f, 0.33f), body, 28, 16);
        b.Ellipsoid(new Vector3(0.36f, 0.46f, 0f), new Vector3(0.15f, 0.12f, 0.13f), body, 16, 10, LookParts.TiltZ(0.6f));
        b.Sphere(new Vector3(-0.2f, 0.72f, 0f), 0.22f, body, 26, 14);
        // The bill spans x -0.55 to -0.31 and the head ends at -0.42, so its root is sunk in the
        // head.
        b.Ellipsoid(new Vector3(-0.43f, 0.68f, 0f), new Vector3(0.12f, 0.045f, 0.1f), Palette.Orange, 16, 8);
        for (var side = -1; side <= 1; side += 2)
        {
            // Ducks face along X, so their sides mirror in Z. A turn about Z is unchanged by that
            // mirroring, so both wings take the same tilt.
            b.Ellipsoid(new Vector3(0.06f, 0.36f, 0.29f * side), new Vector3(0.22f, 0.12f, 0.05f), body, 16, 8, LookParts.TiltZ(0.2f));
        }

        LookParts.Eyes(b, new Vector3(-0.3f, 0.79f, 0.155f), new Vector3(-0.3f, 0.79f, -0.155f), 0.033f, -Vector3.UnitX);
        return b;
    }
}
