using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Rendering;
using Rumbo.Meshes;

namespace Rumbo.World.Scenery;

/// <summary>
/// One block of road with its verges and scenery, centred on its node along X. The road's top is at Y = 0 and
/// runs from Z = −<see cref="HALF_WIDTH"/> to +<see cref="HALF_WIDTH"/>. The camera watches from −Z (with +X to
/// its right), so the lane dashes and flowers lie on the −Z side and the trees and hills beyond the road at +Z.
/// </summary>
internal static class RoadMeshes
{
    public const float HALF_WIDTH = 2.4f;

    private static readonly Color ASPHALT = new(112, 118, 138);
    private static readonly Color DASH = new(250, 250, 244);
    private static readonly Color CURB_LIGHT = new(255, 246, 240);
    private static readonly Color CURB_DARK = new(246, 150, 160);
    private static readonly Color GRASS = new(156, 218, 128);
    private static readonly Color GRASS_LIGHT = new(172, 230, 142);
    private static readonly Color TRUNK = new(170, 124, 96);
    private static readonly Color[] LEAVES = [new(118, 196, 120), new(140, 210, 110), new(104, 184, 140)];
    private static readonly Color[] FLOWER_COLORS = [new(255, 180, 200), new(255, 236, 140), new(200, 180, 255), new(255, 255, 255)];

    public static Mesh BuildBlock(float length)
    {
        var half = length * 0.5f;

        // Laid out with the far side at −Z, then mirrored so the far side lies at +Z, away from the camera.
        var builder = new MeshBuilder { Placement = Matrix4x4.CreateScale(1f, 1f, -1f) };
        builder.AddGroundQuad(new Vector3(-half, 0f, -HALF_WIDTH), new Vector3(half, 0f, HALF_WIDTH), 2, 2, ASPHALT);

        // Lane dashes on the near half and a curb of alternating colours on each edge.
        const int DASHES = 4;
        for (var i = 0; i < DASHES; i++)
        {
            var x = -half + ((i + 0.25f) * length / DASHES);
            builder.AddGroundQuad(new Vector3(x, 0.004f, 1.3f), new Vector3(x + (length / DASHES * 0.5f), 0.004f, 1.45f), 1, 1, DASH);
        }

        const int CURB_SEGMENTS = 8;
        var segment = length / CURB_SEGMENTS;
        for (var i = 0; i < CURB_SEGMENTS; i++)
        {
            var color = i % 2 == 0 ? CURB_LIGHT : CURB_DARK;
            var x = -half + ((i + 0.5f) * segment);
            builder.AddRoundedBox(new Vector3(x, 0.02f, HALF_WIDTH + 0.12f), new Vector3(segment, 0.12f, 0.24f), 0.04f, 1, color);
            builder.AddRoundedBox(new Vector3(x, 0.02f, -HALF_WIDTH - 0.12f), new Vector3(segment, 0.12f, 0.24f), 0.04f, 1, color);
        }

        // Mown stripes of grass on both sides, the far side reaching back to the hills.
        const int STRIPES = 4;
        for (var i = 0; i < STRIPES; i++)
        {
            var x0 = -half + (i * length / STRIPES);
            var x1 = x0 + (length / STRIPES);
            var color = i % 2 == 0 ? GRASS : GRASS_LIGHT;
            builder.AddGroundQuad(new Vector3(x0, -0.03f, HALF_WIDTH + 0.24f), new Vector3(x1, -0.03f, 24f), 1, 2, color);
            builder.AddGroundQuad(new Vector3(x0, -0.03f, -34f), new Vector3(x1, -0.03f, -HALF_WIDTH - 0.24f), 1, 4, color);
        }

        var random = new Random(20261223);
        AddTrees(builder, random, half);
        AddFlowers(builder, random, half);

        // Soft hills along the back close the view before the grass ends.
        builder.AddSphere(new Vector3(-half * 0.4f, -2f, -31f), new Vector3(half * 1.1f, 6f, 4f), 8, 16, new Color(136, 204, 132));
        builder.AddSphere(new Vector3(half * 0.6f, -2.5f, -29f), new Vector3(half * 0.9f, 5f, 3.5f), 8, 16, new Color(124, 194, 140));
        return builder.Build("road_block");
    }

    private static void AddTrees(MeshBuilder builder, Random random, float half)
    {
        const int TREES = 4;
        for (var i = 0; i < TREES; i++)
        {
            var x = -half + ((i + 0.2f + (0.6f * random.NextSingle())) * 2f * half / TREES);
            var z = -5.5f - (random.NextSingle() * 12f);
            var size = 0.8f + (random.NextSingle() * 0.7f);
            var leaves = LEAVES[random.Next(LEAVES.Length)];
            var mirror = builder.Placement;
            builder.Placement = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(x, size * 0.6f, z) * mirror;
            builder.AddCylinder(Vector3.Zero, size * 0.14f, size * 1.2f, 8, TRUNK, capped: false);
            builder.Placement = mirror;
            if (i % 2 == 0)
            {
                builder.AddSphere(new Vector3(x, size * 1.55f, z), new Vector3(size * 0.8f, size * 0.75f, size * 0.8f), 8, 12, leaves);
            }
            else
            {
                builder.AddCone(new Vector3(x, size * 0.9f, z), size * 0.75f, size * 1.9f, 12, leaves);
            }
        }

        const int BUSHES = 3;
        for (var i = 0; i < BUSHES; i++)
        {
            var x = -half + (random.NextSingle() * 2f * half);
            var z = -3.3f - (random.NextSingle() * 1.5f);
            var size = 0.35f + (random.NextSingle() * 0.25f);
            builder.AddSphere(new Vector3(x, size * 0.4f, z), new Vector3(size * 1.3f, size, size), 6, 10, LEAVES[i % LEAVES.Length]);
        }
    }

    private static void AddFlowers(MeshBuilder builder, Random random, float half)
    {
        const int FLOWERS = 10;
        for (var i = 0; i < FLOWERS; i++)
        {
            var x = -half + (random.NextSingle() * 2f * half);
            var z = i % 2 == 0 ? HALF_WIDTH + 0.7f + (random.NextSingle() * 2.5f) : -HALF_WIDTH - 0.6f - (random.NextSingle() * 2f);
            builder.AddSphere(new Vector3(x, 0.06f, z), new Vector3(0.09f), 4, 6, FLOWER_COLORS[i % FLOWER_COLORS.Length]);
        }
    }
}
