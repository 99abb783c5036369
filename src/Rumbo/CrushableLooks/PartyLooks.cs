/*
 * Builds balloon animals and inflatable toys as vertex-coloured meshes out of simple solids. Each
 * public method fills its own MeshBuilder and wraps it in a LookModel with two theme colours, so
 * the methods share no changing state and can run in any order. TemplateBuilder later rescales the
 * body to the authored height, so the numbers here count as proportions, with Y up and the ground
 * near zero. Paired parts come from loops where side is -1 and then 1, which mirrors their Z
 * offsets.
 */
using System.Numerics;
using Rumbo.Meshes;

namespace Rumbo.CrushableLooks;

/// <summary>Balloon animals and inflatables: fat sausages of rubber, striped beach toys. Animals face the car (-X).</summary>
internal static class PartyLooks
{
    /// <summary>
    /// Radius of the dog's neck and head only. The dog's eyes are placed by hand against it, so
    /// changing it means moving them too.
    /// </summary>
    private const float TUBE = 0.085f;

    public static LookModel BalloonDog()
    {
        var b = new MeshBuilder();
        var c = Palette.Blue;
        Sausage(b, new Vector3(-0.16f, 0.46f, 0f), new Vector3(0.2f, 0.46f, 0f), 0.115f, c);
        Sausage(b, new Vector3(-0.17f, 0.5f, 0f), new Vector3(-0.23f, 0.72f, 0f), TUBE, c);
        Sausage(b, new Vector3(-0.25f, 0.76f, 0f), new Vector3(-0.47f, 0.72f, 0f), TUBE, c);
        b.Sphere(new Vector3(-0.56f, 0.72f, 0f), 0.035f, Palette.DeepBlue, 8, 5);
        for (var side = -1; side <= 1; side += 2)
        {
            Sausage(b, new Vector3(-0.22f, 0.8f, 0.06f * side), new Vector3(-0.14f, 0.64f, 0.15f * side), 0.06f, c);
            // Legs end at Y 0.08 with radius 0.075, so the feet finish close to zero height; keep
            // front and back pairs level or the dog stands crooked.
            Sausage(b, new Vector3(-0.15f, 0.42f, 0.08f * side), new Vector3(-0.16f, 0.08f, 0.1f * side), 0.075f, c);
            Sausage(b, new Vector3(0.2f, 0.42f, 0.08f * side), new Vector3(0.22f, 0.08f, 0.1f * side), 0.075f, c);
        }

        Sausage(b, new Vector3(0.25f, 0.5f, 0f), new Vector3(0.36f, 0.72f, 0f), 0.06f, c);
        // At X -0.33 the head's axis is near Y 0.745, so these points lie about 0.089 from it,
        // just outside the 0.085 tube.
        LookParts.Eyes(b, new Vector3(-0.33f, 0.8f, 0.07f), new Vector3(-0.33f, 0.8f, -0.07f), 0.022f, -Vector3.UnitX);
        return new LookModel(b, new LookColors(Palette.Blue, Palette.White));
    }

    public static LookModel BalloonGiraffe()
    {
        var b = new MeshBuilder();
        // Hashing the vertex position marks roughly 12% of vertices caramel, with the same spots
        // on every build. The factor 4 only changes which vertices are picked.
        var c = Paint.By(p => Paints.Hash(p * 4f) < 0.12f ? Palette.Caramel : Palette.Orange);
        Sausage(b, new Vector3(-0.14f, 0.52f, 0f), new Vector3(0.16f, 0.5f, 0f), 0.1f, c);
        Sausage(b, new Vector3(-0.15f, 0.58f, 0f), new Vector3(-0.26f, 1.02f, 0f), 0.075f, c);
        Sausage(b, new Vector3(-0.27f, 1.06f, 0f), new Vector3(-0.44f, 1.0f, 0f), 0.075f, c);
        for (var side = -1; side <= 1; side += 2)
        {
            Sausage(b, new Vector3(-0.13f, 0.48f, 0.07f * side), new Vector3(-0.14f, 0.07f, 0.09f * side), 0.065f, c);
            Sausage(b, new Vector3(0.15f, 0.46f, 0.07f * side), new Vector3(0.17f, 0.07f, 0.09f * side), 0.065f, c);
            Sausage(b, new Vector3(-0.27f, 1.1f, 0.04f * side), new Vector3(-0.25f, 1.2f, 0.05f * side), 0.025f, Palette.Orange);
            b.Sphere(new Vector3(-0.25f, 1.23f, 0.05f * side), 0.035f, Palette.Chocolate, 8, 5);
        }

        Sausage(b, new Vector3(0.2f, 0.56f, 0f), new Vector3(0.3f, 0.44f, 0f), 0.04f, c);
        LookParts.Eyes(b, new Vector3(-0.35f, 1.1f, 0.065f), new Vector3(-0.35f, 1.1f, -0.065f), 0.02f, -Vector3.UnitX);
        return new LookModel(b, new LookColors(Palette.Orange, Palette.Caramel));
    }

    public static LookModel BalloonDragon()
    {
        var b = new MeshBuilder();
        var c = Palette.Green;
        Sausage(b, new Vector3(-0.15f, 0.42f, 0f), new Vector3(0.22f, 0.4f, 0f), 0.13f, c);
        Sausage(b, new Vector3(-0.18f, 0.48f, 0f), new Vector3(-0.3f, 0.78f, 0f), 0.09f, c);
        Sausage(b, new Vector3(-0.32f, 0.82f, 0f), new Vector3(-0.55f, 0.8f, 0f), 0.095f, c);
        Sausage(b, new Vector3(0.3f, 0.38f, 0f), new Vector3(0.52f, 0.2f, 0f), 0.07f, c);
        Sausage(b, new Vector3(0.54f, 0.2f, 0f), new Vector3(0.62f, 0.36f, 0f), 0.05f, c);
        for (var side = -1; side <= 1; side += 2)
        {
            // The tilt changes sign with side, as the Z offset does, so the two thin wings lean as
            // mirror images instead of both leaning the same way.
            b.Ellipsoid(new Vector3(0.04f, 0.72f, 0.2f * side), new Vector3(0.22f, 0.2f, 0.03f), Palette.Mint, 18, 10, LookParts.TiltX(-0.5f * side));
            Sausage(b, new Vector3(-0.12f, 0.38f, 0.09f * side), new Vector3(-0.13f, 0.07f, 0.11f * side), 0.075f, c);
            Sausage(b, new Vector3(0.18f, 0.36f, 0.09f * side), new Vector3(0.2f, 0.07f, 0.11f * side), 0.075f, c);
            Sausage(b, new Vector3(-0.36f, 0.9f, 0.05f * side), new Vector3(-0.28f, 1.0f, 0.06f * side), 0.028f, Palette.Yellow);
        }

        for (var i = 0; i < 4; i++)
        {
            // Each profile point is a radius and a height, so this is a cone closing to a tip. The
            // four stand at X -0.06, 0.04, 0.14 and 0.24; the first has its base about 0.025
            // inside the body, which hides the open end.
            b.Lathe([new Vector2(0.04f, 0f), new Vector2(0f, 0.09f)], new Vector3(-0.06f + (0.1f * i), 0.52f, 0f), Palette.Yellow, 10);
        }

        LookParts.Eyes(b, new Vector3(-0.45f, 0.88f, 0.075f), new Vector3(-0.45f, 0.88f, -0.075f), 0.025f, -Vector3.UnitX);
        return new LookModel(b, new LookColors(Palette.Green, Palette.Yellow));
    }

    public static LookModel BeachBall()
    {
        // White sits between the colours and also comes last, so no two equal stripes meet where
        // the sixth wraps round to the first.
        var stripes = new[] { Palette.Red, Palette.White, Palette.Yellow, Palette.White, Palette.Blue, Palette.White };
        // Heights are measured from the ball's centre, so with radius 0.45 this whitens a cap 0.05
        // deep at each pole, where the stripes would converge. Elsewhere each stripe spans 60
        // degrees: angle 0 gives index 0, red, and 90 degrees gives floor(7.5) % 6 = 1, white.
        var paint = Paint.By(p => MathF.Abs(p.Y) > 0.4f ? Palette.White : Paints.Segments(stripes).At(p));
        var b = new MeshBuilder().Ellipsoid(new Vector3(0f, 0.45f, 0f), new Vector3(0.45f), paint, 36, 20);
        return new LookModel(b, new LookColors(Palette.Red, Palette.Blue));
    }

    public static LookModel SwimRingDuck()
    {
        var b = new MeshBuilder();
        // Two colours repeated four times make eight bands of 45 degrees. The centre height equals
        // the tube radius, so the ring rests on zero.
        b.Torus(new Vector3(0.05f, 0.16f, 0f), 0.36f, 0.16f, Paints.Segments([Palette.Red, Palette.White], 4), 40, 16);
        b.Sphere(new Vector3(-0.33f, 0.48f, 0f), 0.17f, Palette.Yellow, 22, 12);
        // The neck spans Y 0.2 to 0.4, bridging the ring's top at 0.32 and the head's underside at
        // 0.31.
        b.Ellipsoid(new Vector3(-0.32f, 0.3f, 0f), new Vector3(0.12f, 0.1f, 0.12f), Palette.Yellow, 14, 8);
        b.Ellipsoid(new Vector3(-0.5f, 0.45f, 0f), new Vector3(0.09f, 0.035f, 0.075f), Palette.Orange, 12, 6);
        LookParts.Eyes(b, new Vector3(-0.42f, 0.54f, 0.11f), new Vector3(-0.42f, 0.54f, -0.11f), 0.025f, -Vector3.UnitX);
        return new LookModel(b, new LookColors(Palette.Red, Palette.Yellow));
    }

    public static LookModel BouncyCastle()
    {
        var b = new MeshBuilder();
        // Stripes are 1/6 wide and alternate by the parity of the floored value: X 0 gives 12,
        // red, and X 0.2 gives 13, yellow. The shift of 2 adds an even 12, so it leaves the
        // colours unchanged.
        var stripes = Paint.ByPlace(p => ((int)MathF.Floor((p.X + 2f) * 6f) & 1) == 0 ? Palette.Red : Palette.Yellow);
        b.RoundedBox(new Vector3(0f, 0.12f, 0f), new Vector3(1.0f, 0.24f, 0.8f), 0.1f, Palette.Blue, 10);
        // The back wall stands at negative Z and nothing closes the opposite side. It starts at Y
        // 0.21, below the base's top at 0.24, so the joint is buried.
        b.RoundedBox(new Vector3(0f, 0.42f, -0.3f), new Vector3(0.8f, 0.42f, 0.14f), 0.06f, stripes, 8);
        for (var sx = -1; sx <= 1; sx += 2)
        {
            b.RoundedBox(new Vector3(0.42f * sx, 0.4f, 0f), new Vector3(0.12f, 0.34f, 0.6f), 0.05f, stripes, 6);
            for (var sz = -1; sz <= 1; sz += 2)
            {
                var at = new Vector3(0.42f * sx, 0.2f, 0.32f * sz);
                b.Capsule(at, at + new Vector3(0f, 0.45f, 0f), 0.1f, Palette.Red, 16, 4);
                b.Lathe([new Vector2(0.12f, 0f), new Vector2(0f, 0.18f)], at + new Vector3(0f, 0.6f, 0f), Palette.Yellow, 14);
            }
        }

        return new LookModel(b, new LookColors(Palette.Red, Palette.Yellow));
    }

    /// <summary>A balloon segment: a capsule pinched a little at both ends by the knots.</summary>
    private static void Sausage(MeshBuilder b, Vector3 from, Vector3 to, float radius, Paint paint) =>
        b.Capsule(from, to, radius, paint, 14, 5);
}
