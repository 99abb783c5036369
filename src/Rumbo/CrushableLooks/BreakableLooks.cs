/*
 * Models looks that come apart as lists of separate MeshBuilder pieces, placed in look space with
 * the ground near Y = 0. The public methods make fresh builders on each call and pass them, with
 * two particle colours and some sweets, to Assemble, which also merges the pieces into the
 * standing body. Both animals go through Animal and differ in paint, colours and horn. Geometry
 * put in one builder stays one piece, so the split into builders decides how a look breaks.
 */
using System.Numerics;
using Rumbo.Engine;
using Rumbo.Meshes;

namespace Rumbo.CrushableLooks;

/// <summary>Looks that burst into pieces: wooden toy blocks and paper pinatas full of sweets.</summary>
internal static class BreakableLooks
{
    /// <summary>
    /// Edge length of a toy block; stacked centres sit at BLOCK * (level + 0.5), so the lowest
    /// block rests on Y = 0.
    /// </summary>
    private const float BLOCK = 0.3f;

    public static LookModel BlocksWood()
    {
        var pieces = new List<MeshBuilder>();
        Color[] colors = [Palette.Pink, Palette.Mint, Palette.Butter, Palette.LightBlue];
        for (var i = 0; i < 4; i++)
        {
            // The X offset alternates between -0.03 and 0.03 so the tower looks stacked by hand;
            // the centres rise 0.15, 0.45, 0.75, 1.05.
            var offset = new Vector3(0.03f * ((i % 2) * 2 - 1), (BLOCK * 0.5f) + (BLOCK * i), 0f);
            pieces.Add(Block(offset, colors[i], 0.35f * i));
        }

        return Assemble(pieces, new LookColors(Palette.Pink, Palette.Mint), Sweets(4));
    }

    public static LookModel BlocksCastle()
    {
        var pieces = new List<MeshBuilder>();
        // Stepping by 2 visits only -1 and 1, one tower on each side of the middle wall.
        for (var side = -1; side <= 1; side += 2)
        {
            for (var level = 0; level < 3; level++)
            {
                pieces.Add(Block(new Vector3(0.33f * side, (BLOCK * 0.5f) + (BLOCK * level), 0f), level % 2 == 0 ? Palette.Lilac : Palette.Pink, 0f));
            }

            // Four segments make the roof a pyramid. Its corner radius of 0.21 gives sides of
            // about 0.21 * 1.414 = 0.297, nearly BLOCK, and the eighth turn lines them up with the
            // block below.
            pieces.Add(new MeshBuilder().Lathe([new Vector2(0.21f, 0f), new Vector2(0f, 0.3f)], new Vector3(0.33f * side, BLOCK * 3f, 0f), Palette.Blue, 4, LookParts.TurnY(MathF.PI / 4f)));
        }

        pieces.Add(Block(new Vector3(0f, BLOCK * 0.5f, 0f), Palette.Butter, 0f));
        pieces.Add(Block(new Vector3(0f, BLOCK * 1.5f, 0f), Palette.Mint, 0f));
        var flag = new MeshBuilder();
        // The pole starts at 1.15, below the roof tip at 1.2, so no gap shows; pole and cloth
        // share a builder and stay together in the burst.
        flag.Capsule(new Vector3(0.33f, 1.15f, 0f), new Vector3(0.33f, 1.45f, 0f), 0.015f, Palette.Gray, 6, 2);
        flag.RoundedBox(new Vector3(0.42f, 1.38f, 0f), new Vector3(0.17f, 0.11f, 0.02f), 0.008f, Palette.Red, 3);
        pieces.Add(flag);
        return Assemble(pieces, new LookColors(Palette.Lilac, Palette.Butter), Sweets(5));
    }

    public static LookModel BlocksRocket()
    {
        var pieces = new List<MeshBuilder>();
        // One profile serves all three sections: each is 0.3 tall, so the bases at 0.08, 0.38 and
        // 0.68 and the nose at 0.98 must move together if that height changes.
        var body = LookParts.RoundedCylinder(0.2f, 0.3f, 0.04f);
        pieces.Add(new MeshBuilder().Lathe(body, new Vector3(0f, 0.08f, 0f), Palette.White, 28));
        // The window is chained onto the middle section's builder, so it leaves with that section
        // instead of as a piece of its own.
        pieces.Add(new MeshBuilder().Lathe(body, new Vector3(0f, 0.38f, 0f), Palette.LightBlue, 28)
            .Sphere(new Vector3(0f, 0.53f, 0.19f), 0.07f, Palette.DeepBlue, 12, 8));
        pieces.Add(new MeshBuilder().Lathe(body, new Vector3(0f, 0.68f, 0f), Palette.White, 28));
        pieces.Add(new MeshBuilder().Lathe([new Vector2(0.2f, 0f), new Vector2(0.16f, 0.14f), new Vector2(0.08f, 0.27f), new Vector2(0f, 0.32f)], new Vector3(0f, 0.98f, 0f), Palette.Red, 28));
        for (var i = 0; i < 3; i++)
        {
            // Fins stand at 90, 210 and 330 degrees. The turn below is negated because a positive
            // turn about Y carries X towards -Z, while dir runs towards +Z.
            var a = (2f * MathF.PI * i / 3f) + (MathF.PI / 2f);
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            pieces.Add(new MeshBuilder().RoundedBox(dir * 0.25f + new Vector3(0f, 0.16f, 0f), new Vector3(0.04f, 0.3f, 0.16f), 0.02f, Palette.Red, 4, LookParts.TurnY(-a)));
        }

        // The flame widens upwards from a point on the ground to Y = 0.1, overlapping the lowest
        // section, which starts at 0.08.
        var flame = new MeshBuilder().Lathe([new Vector2(0f, 0f), new Vector2(0.1f, 0.06f), new Vector2(0.14f, 0.1f)], Vector3.Zero, Palette.Orange, 16);
        pieces.Add(flame);
        return Assemble(pieces, new LookColors(Palette.LightBlue, Palette.Red), Sweets(4));
    }

    public static LookModel PinataStar()
    {
        var pieces = new List<MeshBuilder>();
        var center = new Vector3(0f, 0.45f, 0f);
        pieces.Add(new MeshBuilder().Ellipsoid(center, new Vector3(0.2f, 0.2f, 0.14f), Palette.Butter, 20, 12));
        for (var i = 0; i < 5; i++)
        {
            // Starting at a quarter turn points the first arm straight up; the others follow every
            // 72 degrees.
            var a = (MathF.PI / 2f) + (2f * MathF.PI * i / 5f);
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var arm = new MeshBuilder();
            // Bands are 1/22 high, and the & 1 test also alternates properly below zero. The
            // lambda reads i when it is called, and the loop has a single i, so the paint must be
            // used within its own turn.
            var fringe = Paint.By(p => ((int)MathF.Floor(p.Y * 22f) & 1) == 0 ? Palette.Rainbow[i] : Palette.White);
            // The arm starts 0.14 from the centre, inside the ball of radius 0.2, so the joint is
            // hidden; FromUp lays the profile's axis along dir.
            arm.Lathe([new Vector2(0.13f, 0f), new Vector2(0.1f, 0.1f), new Vector2(0.06f, 0.2f), new Vector2(0f, 0.3f)], center + (dir * 0.14f), fringe, 18, MeshBuilder.FromUp(dir));
            var tip = center + (dir * 0.46f);
            arm.Capsule(tip, tip + new Vector3(0.01f, -0.12f, 0.02f), 0.014f, Palette.Rainbow[(i + 2) % 6], 6, 2);
            arm.Capsule(tip, tip + new Vector3(-0.02f, -0.1f, -0.02f), 0.014f, Palette.Rainbow[(i + 4) % 6], 6, 2);
            pieces.Add(arm);
        }

        return Assemble(pieces, new LookColors(Palette.Yellow, Palette.HotPink), Sweets(6));
    }

    /// <summary>
    /// Adding 2 keeps the stripe index from going negative for X down to -2, where % 6 would
    /// otherwise give an invalid index. At X = -0.3, 1.7 * 14 = 23.8 gives 23, and 23 % 6 picks
    /// colour 5.
    /// </summary>
    public static LookModel PinataDonkey() => Animal(
        Paint.ByPlace(p => Palette.Rainbow[(int)MathF.Floor((p.X + 2f) * 14f) % 6]),
        Palette.Lilac,
        Palette.Rainbow[0],
        horn: false,
        new LookColors(Palette.Lilac, Palette.Rainbow[1]));

    /// <summary>
    /// Uses the donkey's stripe width with two colours; the accent goes to horn and tail, since a
    /// horned animal gets a rainbow mane.
    /// </summary>
    public static LookModel PinataUnicorn() => Animal(
        Paint.ByPlace(p => ((int)MathF.Floor((p.X + 2f) * 14f) & 1) == 0 ? Palette.White : Palette.LightPink),
        Palette.White,
        Palette.Gold,
        horn: true,
        new LookColors(Palette.White, Palette.Rainbow[5]));

    /// <summary>A pinata animal facing the car: striped paper body, head on a neck, four legs, ears, tail.</summary>
    private static LookModel Animal(Paint body, Color head, Color accent, bool horn, LookColors colors)
    {
        var pieces = new List<MeshBuilder>
        {
            new MeshBuilder().Ellipsoid(new Vector3(0.04f, 0.5f, 0f), new Vector3(0.34f, 0.2f, 0.2f), body, 28, 14),
        };

        // Neck, head, ears, eyes, mane and horn gather in one builder, so the head comes off
        // whole.
        var top = new MeshBuilder();
        top.Capsule(new Vector3(-0.24f, 0.55f, 0f), new Vector3(-0.3f, 0.85f, 0f), 0.1f, body, 14, 4);
        top.Ellipsoid(new Vector3(-0.4f, 0.88f, 0f), new Vector3(0.17f, 0.1f, 0.1f), head, 18, 10, LookParts.TiltZ(-0.25f));
        for (var side = -1; side <= 1; side += 2)
        {
            // The tilt takes the sign of side, so both ears lean outwards.
            top.Ellipsoid(new Vector3(-0.27f, 1.02f, 0.05f * side), new Vector3(0.03f, 0.09f, 0.02f), head, 8, 6, LookParts.TiltX(0.3f * side));
        }

        LookParts.Eyes(top, new Vector3(-0.46f, 0.92f, 0.08f), new Vector3(-0.46f, 0.92f, -0.08f), 0.02f, -Vector3.UnitX);
        for (var i = 0; i < 5; i++)
        {
            top.Sphere(new Vector3(-0.21f + (0.015f * i), 0.95f - (0.08f * i), 0f), 0.045f, horn ? Palette.Rainbow[i] : accent, 8, 5);
        }

        if (horn)
        {
            // A positive tilt about Z leans the horn towards -X, the way the head points.
            top.Lathe([new Vector2(0.03f, 0f), new Vector2(0f, 0.15f)], new Vector3(-0.38f, 0.96f, 0f), accent, 10, LookParts.TiltZ(0.5f));
        }

        pieces.Add(top);
        for (var sx = -1; sx <= 1; sx += 2)
        {
            for (var sz = -1; sz <= 1; sz += 2)
            {
                var at = new Vector3(0.2f * sx, 0.36f, 0.1f * sz);
                pieces.Add(new MeshBuilder().Capsule(at, new Vector3(at.X, 0.06f, at.Z), 0.055f, body, 10, 3));
            }
        }

        var tail = new MeshBuilder();
        tail.Capsule(new Vector3(0.36f, 0.55f, 0f), new Vector3(0.46f, 0.36f, 0f), 0.03f, accent, 8, 2);
        tail.Sphere(new Vector3(0.47f, 0.33f, 0f), 0.05f, accent, 8, 5);
        pieces.Add(tail);
        return Assemble(pieces, colors, Sweets(6));
    }

    private static MeshBuilder Block(Vector3 center, Color color, float turn) =>
        new MeshBuilder().RoundedBox(center, new Vector3(BLOCK), 0.035f, color, 5, LookParts.TurnY(turn));

    /// <summary>Wrapped sweets that burst out with a fast car.</summary>
    private static List<MeshBuilder> Sweets(int count)
    {
        var sweets = new List<MeshBuilder>(count);
        for (var i = 0; i < count; i++)
        {
            var candy = LookParts.Candy(Palette.Sprinkles[i % Palette.Sprinkles.Length], Palette.Rainbow[(i + 3) % 6]);
            // Candy is built around the origin, so it is moved here into rows of three. For i = 4
            // the place is X = 0, Y = 0.47 (second row, by integer division), Z = -0.05.
            candy.Transform(Matrix4x4.CreateTranslation(new Vector3(0.12f * ((i % 3) - 1), 0.35f + (0.12f * (i / 3)), 0.05f * ((i % 2 * 2) - 1))));
            sweets.Add(candy);
        }

        return sweets;
    }

    /// <summary>
    /// Finish every piece before calling this: body and Pieces must hold the same geometry in the
    /// same place, or the look would jump when it bursts. The bonus sweets stay out of the body, so
    /// they neither show on the standing look nor count in its bounds.
    /// </summary>
    private static LookModel Assemble(List<MeshBuilder> pieces, LookColors colors, List<MeshBuilder> bonus)
    {
        var body = new MeshBuilder();
        foreach (var piece in pieces)
        {
            body.Append(piece);
        }

        var look = new LookModel(body, colors);
        look.Pieces.AddRange(pieces);
        look.Bonus.AddRange(bonus);
        return look;
    }
}
