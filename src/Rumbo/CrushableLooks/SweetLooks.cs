/*
 * Builds sweets and cakes as vertex-coloured meshes from boxes, tori, ellipsoids and turned
 * profiles. A public method fills a fresh MeshBuilder, colours the parts with plain colours or
 * patterns from Paints, and returns it as a LookModel with a main and an accent colour, which
 * TemplateBuilder uses for particles. Cupcake and StandingDonut add shared shapes to the builder
 * they are given. Pattern heights are measured from a shape's own origin, which is the centre of a
 * box or torus and the base of a turned profile, so moving a shape does not shift its pattern.
 */
using System.Numerics;
using Rumbo.Engine;
using Rumbo.Meshes;

namespace Rumbo.CrushableLooks;

/// <summary>Sweets: jellies, cupcakes, sugar work, donuts and cakes.</summary>
internal static class SweetLooks
{
    private static readonly Color GLAZE = Color.FromHex("#FBEFD2");

    public static LookModel JellyRed()
    {
        // The split at 0.22 is measured from the box's centre at 0.3, so the lighter red covers
        // only the part above model height 0.52.
        var b = new MeshBuilder().RoundedBox(new Vector3(0f, 0.3f, 0f), new Vector3(0.72f, 0.6f, 0.72f), 0.16f, Paints.Split(Color.FromHex("#F58A8A"), Palette.Red, 0.22f), 10);
        return new LookModel(b, new LookColors(Palette.Red, Color.FromHex("#F58A8A")));
    }

    public static LookModel JellyGreen()
    {
        var b = new MeshBuilder();
        // The profile runs from the base up to a tip at radius 0. The radial factor swings between
        // 0.93 and 1.07 to form eight flutes, each sampled by six of the 48 segments. Index 8 is
        // the ninth and last point, so adding or removing points means updating that test.
        b.Lathe(
            [new Vector2(0.44f, 0f), new Vector2(0.45f, 0.05f), new Vector2(0.42f, 0.15f), new Vector2(0.37f, 0.28f), new Vector2(0.31f, 0.42f), new Vector2(0.26f, 0.52f), new Vector2(0.19f, 0.58f), new Vector2(0.08f, 0.615f), new Vector2(0f, 0.62f)],
            Vector3.Zero,
            Paints.Split(Palette.Mint, Palette.Green, 0.45f),
            48,
            radial: static (angle, k) => k == 8 ? 1f : 1f + (0.07f * MathF.Cos(angle * 8f)));
        // The cherry's underside is at 0.615 and the jelly's tip at 0.62, so they just overlap;
        // the stem likewise starts inside the cherry.
        b.Sphere(new Vector3(0f, 0.7f, 0f), 0.085f, Palette.Cherry, 16, 10);
        b.Capsule(new Vector3(0f, 0.77f, 0f), new Vector3(0.06f, 0.9f, 0f), 0.012f, Palette.DarkGreen, 6, 2);
        return new LookModel(b, new LookColors(Palette.Green, Palette.Cherry));
    }

    public static LookModel JellyRainbow()
    {
        // The bounds -0.5 and 0.5 are the box's half height around its centre, giving each of the
        // six colours a sixth of it. The middle, Y 0, gives floor(0.5 * 6) = 3; the very top gives
        // 6, which Layers clamps to 5.
        var b = new MeshBuilder().RoundedBox(new Vector3(0f, 0.5f, 0f), new Vector3(0.55f, 1.0f, 0.55f), 0.12f, Paints.Layers(Palette.Rainbow, -0.5f, 0.5f), 12);
        return new LookModel(b, new LookColors(Palette.Rainbow[0], Palette.Rainbow[4]));
    }

    public static LookModel CupcakePink()
    {
        var b = new MeshBuilder();
        Cupcake(b, Vector3.Zero, 1f, Palette.LightBlue, Palette.Pink);
        b.Sphere(new Vector3(0f, 0.8f, 0f), 0.07f, Palette.Cherry, 14, 8);
        return new LookModel(b, new LookColors(Palette.Pink, Palette.LightBlue));
    }

    public static LookModel CupcakeChoco()
    {
        var b = new MeshBuilder();
        // The share is a threshold on a position hash, so about one vertex in six becomes a
        // sprinkle, in the same places on every build.
        Cupcake(b, Vector3.Zero, 1f, Palette.Caramel, Paints.Sprinkled(Palette.Chocolate, Palette.Sprinkles, 0.16f));
        return new LookModel(b, new LookColors(Palette.Chocolate, Palette.Sprinkles[0]));
    }

    public static LookModel CupcakeTower()
    {
        var b = new MeshBuilder();
        Cupcake(b, Vector3.Zero, 1f, Palette.Lilac, Palette.LightPink);
        // A cupcake peaks at 0.72 times its scale above its base. The first ends at 0.72 and this
        // one starts at 0.6, so its liner sinks into the frosting; it peaks near 1.12, above the
        // third's base at 1.03. Changing one scale means recomputing the bases above it.
        Cupcake(b, new Vector3(0f, 0.6f, 0f), 0.72f, Palette.Mint, Palette.Butter);
        Cupcake(b, new Vector3(0f, 1.03f, 0f), 0.5f, Palette.Pink, Palette.White);
        b.Sphere(new Vector3(0f, 1.4f, 0f), 0.05f, Palette.Cherry, 12, 8);
        return new LookModel(b, new LookColors(Palette.LightPink, Palette.Mint));
    }

    public static LookModel SugarCube()
    {
        var b = new MeshBuilder().RoundedBox(new Vector3(0f, 0.28f, 0f), new Vector3(0.56f), 0.07f, Paints.Speckled(Palette.LightPink, Palette.White, 0.18f), 9);
        return new LookModel(b, new LookColors(Palette.LightPink, Palette.White));
    }

    public static LookModel SugarCastle()
    {
        var b = new MeshBuilder();
        var mint = Paints.Speckled(Palette.Mint, Palette.White, 0.3f);
        var pink = Paints.Speckled(Palette.LightPink, Palette.White, 0.3f);
        b.RoundedBox(new Vector3(0f, 0.18f, 0f), new Vector3(0.7f, 0.36f, 0.42f), 0.05f, mint, 8);
        // This block starts at Y 0.32, below the lower block's top at 0.36, so no gap shows
        // between them.
        b.RoundedBox(new Vector3(0f, 0.42f, 0f), new Vector3(0.34f, 0.2f, 0.3f), 0.04f, pink, 6);
        for (var side = -1; side <= 1; side += 2)
        {
            b.RoundedBox(new Vector3(0.27f * side, 0.48f, 0f), new Vector3(0.2f, 0.3f, 0.2f), 0.04f, pink, 6);
            b.Lathe([new Vector2(0.15f, 0f), new Vector2(0f, 0.22f)], new Vector3(0.27f * side, 0.63f, 0f), Palette.Lilac, 16);
            // The lower block's front face is at Z 0.21. The window reaches 0.225, so it stands
            // proud of the wall instead of lying in the same plane and flickering.
            b.Ellipsoid(new Vector3(0.27f * side, 0.25f, 0.215f), new Vector3(0.05f, 0.08f, 0.01f), Palette.Lilac, 8, 6);
        }

        b.RoundedBox(new Vector3(0f, 0.12f, 0.21f), new Vector3(0.16f, 0.22f, 0.03f), 0.02f, Palette.Lilac, 3);
        return new LookModel(b, new LookColors(Palette.Mint, Palette.LightPink));
    }

    public static LookModel SugarSkull()
    {
        var b = new MeshBuilder();
        var bone = Paints.Speckled(Palette.White, Palette.Cream, 0.3f);
        b.Ellipsoid(new Vector3(0f, 0.52f, 0f), new Vector3(0.33f, 0.3f, 0.3f), bone, 28, 16);
        b.RoundedBox(new Vector3(0f, 0.22f, 0.03f), new Vector3(0.38f, 0.24f, 0.38f), 0.1f, bone, 8);
        for (var side = -1; side <= 1; side += 2)
        {
            var eye = new Vector3(0.12f * side, 0.5f, 0.25f);
            b.Ellipsoid(eye, new Vector3(0.1f, 0.1f, 0.05f), side < 0 ? Palette.Blue : Palette.Pink, 14, 8);
            // The dark centre reaches Z 0.315 while the coloured socket ends at 0.30, so it shows
            // through the front; a smaller offset could bury it.
            b.Ellipsoid(eye + new Vector3(0f, 0f, 0.035f), new Vector3(0.055f, 0.055f, 0.03f), Palette.Ink, 10, 6);
            for (var petal = 0; petal < 5; petal++)
            {
                // Five petals, 72 degrees apart. On a circle of radius 0.035 neighbouring centres
                // are about 0.041 apart, less than a petal's 0.05 diameter, so they merge into one
                // flower.
                var a = 2f * MathF.PI * petal / 5f;
                b.Sphere(new Vector3((0.2f * side) + (0.035f * MathF.Cos(a)), 0.72f + (0.035f * MathF.Sin(a)), 0.2f), 0.025f, Palette.Yellow, 6, 4);
            }
        }

        b.Ellipsoid(new Vector3(0f, 0.38f, 0.29f), new Vector3(0.035f, 0.045f, 0.02f), Palette.Ink, 8, 5);
        for (var tooth = -2; tooth <= 2; tooth++)
        {
            // Teeth 0.04 wide at a spacing of 0.05 leave gaps of 0.01. Their backs sit at Z 0.215,
            // just inside the jaw's front at 0.22.
            b.RoundedBox(new Vector3(0.05f * tooth, 0.24f, 0.225f), new Vector3(0.04f, 0.07f, 0.02f), 0.01f, Palette.Cream, 2);
        }

        b.Sphere(new Vector3(0f, 0.76f, 0.22f), 0.04f, Palette.HotPink, 8, 5);
        return new LookModel(b, new LookColors(Palette.White, Palette.Pink));
    }

    public static LookModel DonutGlazed()
    {
        var b = new MeshBuilder();
        // The drip edge lies at 0.02 and dips to -0.04 in seven places, staying flat between them
        // because only the positive half of the sine counts. It is worked out in the flat ring's
        // own space, before StandingDonut tilts it, so the iced half turns with the donut.
        StandingDonut(b, Vector3.Zero, Paints.Drip(GLAZE, Palette.Dough, 0.02f, 0.06f, 7));
        return new LookModel(b, new LookColors(Palette.Dough, GLAZE));
    }

    public static LookModel DonutSprinkles()
    {
        var b = new MeshBuilder();
        var icing = Paints.Sprinkled(Palette.Pink, Palette.Sprinkles, 0.18f);
        // Drip serves as a mask here: where it returns its top colour the sprinkled icing is
        // drawn, elsewhere dough. The colour compared must be the one passed as top, or no icing
        // appears.
        StandingDonut(b, Vector3.Zero, Paint.By(p => Paints.Drip(Palette.Pink, Palette.Dough, 0.02f, 0.06f, 7).At(p) == Palette.Pink ? icing.At(p) : Palette.Dough));
        return new LookModel(b, new LookColors(Palette.Pink, Palette.Sprinkles[1]));
    }

    public static LookModel DonutStack()
    {
        var b = new MeshBuilder();
        Color[] icings = [Palette.Chocolate, Palette.Pink, Palette.DarkChocolate];
        for (var i = 0; i < 3; i++)
        {
            // The colour is read here, during the pass, and icing and drip are new variables each
            // time round, so each donut's paint keeps its own icing even if it is evaluated after
            // the loop.
            var icing = Paints.Sprinkled(icings[i], Palette.Sprinkles, 0.12f);
            // White only marks where icing goes; the paint below replaces it with the icing
            // colour, so it does not show.
            var drip = Paints.Drip(Palette.White, Palette.Dough, 0.03f, 0.05f, 6);
            // Centres are 0.27 apart and tubes 0.30 thick, so the donuts press 0.03 into each
            // other. The growing turn, 0, 0.4 and 0.8 radians, keeps the drips from lining up, as
            // they repeat about every 1.05 radians.
            b.Torus(
                new Vector3(0.02f * (i - 1), 0.15f + (0.27f * i), 0f),
                0.3f,
                0.15f,
                Paint.By(p => drip.At(p) == Palette.White ? icing.At(p) : Palette.Dough),
                36,
                16,
                LookParts.TurnY(0.4f * i));
        }

        return new LookModel(b, new LookColors(Palette.Chocolate, Palette.Pink));
    }

    public static LookModel CakeSlice()
    {
        var b = new MeshBuilder();
        Color[] layers = [Palette.Sponge, Palette.White, Palette.Sponge, Palette.White, Palette.Pink];
        // Five layers over a height of 0.5 are 0.1 each, listed from the bottom up, so pink is the
        // top.
        b.RoundedBox(new Vector3(0f, 0.25f, 0f), new Vector3(0.8f, 0.5f, 0.6f), 0.05f, Paints.Layers(layers, -0.25f, 0.25f), 10);
        // This comes before the topping is added, so only the cake is tapered and the cream and
        // berry stay round.
        b.Warp(static p =>
        {
            // Taper towards the tip, which points at the car.
            var t = Math.Clamp((p.X + 0.4f) / 0.8f, 0f, 1f);
            // Only Z changes, so the layers stay level. At X -0.4 the width shrinks from 0.6 to
            // 0.09; at X 0.4 it stays 0.6.
            return new Vector3(p.X, p.Y, p.Z * (0.15f + (0.85f * t)));
        });
        b.Sphere(new Vector3(0.18f, 0.55f, 0f), 0.07f, Palette.White, 12, 8);
        b.Ellipsoid(new Vector3(0.18f, 0.64f, 0f), new Vector3(0.075f, 0.09f, 0.075f), Paints.Speckled(Palette.Red, Palette.Butter, 0.12f), 14, 10);
        b.Ellipsoid(new Vector3(0.18f, 0.72f, 0f), new Vector3(0.05f, 0.015f, 0.05f), Palette.Green, 10, 4);
        return new LookModel(b, new LookColors(Palette.Sponge, Palette.Pink));
    }

    public static LookModel CakeBirthday()
    {
        var b = new MeshBuilder();
        // The icing edge is at 0.3 above the base and runs down to 0.22 at nine drips.
        b.Lathe(LookParts.RoundedCylinder(0.42f, 0.4f, 0.06f), Vector3.Zero, Paints.Drip(Palette.White, Palette.Pink, 0.3f, 0.08f, 9), 40);
        Color[] candles = [Palette.Blue, Palette.Yellow, Palette.Mint];
        for (var i = 0; i < 3; i++)
        {
            var a = (2f * MathF.PI * i / 3f) + 0.5f;
            var at = new Vector3(0.2f * MathF.Cos(a), 0.4f, 0.2f * MathF.Sin(a));
            b.Capsule(at, at + new Vector3(0f, 0.2f, 0f), 0.025f, candles[i], 8, 2);
            // The flame spans 0.225 to 0.315 above the candle's foot, so it starts where the
            // candle's rounded top ends.
            b.Ellipsoid(at + new Vector3(0f, 0.27f, 0f), new Vector3(0.025f, 0.045f, 0.025f), Palette.Orange, 8, 6);
        }

        for (var i = 0; i < 12; i++)
        {
            var a = 2f * MathF.PI * i / 12f;
            // With twelve beads and six colours, each colour appears twice, on opposite sides of
            // the cake.
            b.Sphere(new Vector3(0.36f * MathF.Cos(a), 0.41f, 0.36f * MathF.Sin(a)), 0.028f, Palette.Sprinkles[i % Palette.Sprinkles.Length], 6, 4);
        }

        return new LookModel(b, new LookColors(Palette.Pink, Palette.White));
    }

    public static LookModel CakeWedding()
    {
        var b = new MeshBuilder();
        float[] radii = [0.46f, 0.34f, 0.22f];
        var y = 0f;
        foreach (var radius in radii)
        {
            b.Lathe(LookParts.RoundedCylinder(radius, 0.24f, 0.04f), new Vector3(0f, y, 0f), Palette.White, 40);
            b.Torus(new Vector3(0f, y + 0.02f, 0f), radius, 0.025f, Palette.LightPink, 40, 6);
            // Must match the tier height given to RoundedCylinder, or tiers would gap or overlap.
            // After three tiers y is 0.72, the top of the cake, which the decorations after the
            // loop build on.
            y += 0.24f;
        }

        b.Torus(new Vector3(0f, y, 0f), 0.17f, 0.025f, Palette.LightPink, 32, 6);
        b.Sphere(new Vector3(-0.04f, y + 0.07f, 0f), 0.06f, Palette.HotPink, 12, 8);
        b.Sphere(new Vector3(0.04f, y + 0.07f, 0f), 0.06f, Palette.HotPink, 12, 8);
        b.Lathe([new Vector2(0.085f, 0f), new Vector2(0f, 0.1f)], new Vector3(0f, y + 0.01f, 0f), Palette.HotPink, 12);
        return new LookModel(b, new LookColors(Palette.White, Palette.Pink));
    }

    /// <summary>A fluted paper liner with a swirl of frosting on top, <paramref name="scale"/> times the unit size.</summary>
    private static void Cupcake(MeshBuilder b, Vector3 basePoint, float scale, Color liner, Paint frosting)
    {
        // The absolute cosine gives 14 flutes that only push outwards, by up to 5%. The factor
        // multiplies the radius, so it needs no scale.
        b.Lathe(
            [new Vector2(0.23f * scale, 0f), new Vector2(0.31f * scale, 0.34f * scale)],
            basePoint,
            liner,
            36,
            radial: static (angle, _) => 1f + (0.05f * MathF.Abs(MathF.Cos(angle * 7f))));
        const int STEPS = 10;
        var profile = new Vector2[STEPS + 1];
        for (var i = 0; i <= STEPS; i++)
        {
            var t = (float)i / STEPS;
            // A dome that narrows to zero plus three bulges for the piped rings. At t 0 the radius
            // is 0.34; at t 0.5 it is about 0.202 + 0.035 = 0.237.
            var r = (0.34f * MathF.Pow(1f - t, 0.75f)) + (0.035f * MathF.Abs(MathF.Sin(t * 3f * MathF.PI)));
            // Frosting starts at 0.3, below the liner's rim at 0.34, so the seam is hidden, and
            // ends at 0.72.
            profile[i] = new Vector2(r * scale, (0.3f + (0.42f * t)) * scale);
        }

        // Float rounding leaves sin(3π) slightly off zero, so the last radius is set to exactly 0
        // to close the tip on the axis.
        profile[STEPS] = new Vector2(0f, profile[STEPS].Y);
        // Three lobes whose phase moves 0.9 per profile point, which turns them 0.3 radians each
        // step and makes the swirl. Changing STEPS therefore changes the total twist, now 3
        // radians.
        b.Lathe(
            profile,
            basePoint,
            frosting,
            36,
            radial: static (angle, k) => 1f + (0.07f * MathF.Sin((angle * 3f) + (k * 0.9f))));
    }

    /// <summary>A ring donut standing on its edge, its iced side towards the camera.</summary>
    private static void StandingDonut(MeshBuilder b, Vector3 offset, Paint paint) =>
        b.Torus(offset + new Vector3(0f, 0.45f, 0f), 0.3f, 0.15f, paint, 40, 18, LookParts.TiltX(MathF.PI / 2f));
}
