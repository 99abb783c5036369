using System.Numerics;
using Rumbo.Crushables;
using Rumbo.Definitions;
using Rumbo.Engine;
using Rumbo.Engine.Audio;
using Rumbo.Engine.Particles;
using Rumbo.Engine.Physics;
using Rumbo.Engine.Rendering;
using Rumbo.Meshes;

namespace Rumbo.CrushableLooks;

/// <summary>
/// Puts one crushable template together. Layout of every template: the root stands on the road at its
/// bottom centre and carries the crushable component, its audio source and a trigger box as wide, tall and deep
/// as the look; the look's mesh, one unit tall and centred, hangs under it in a "Graphic" node scaled to the
/// authored height. Kinds that move bodies put them in a child "Body", so the root (where the spawner measures
/// the crushable) never moves.
/// </summary>
internal static class TemplateBuilder
{
    private const float PIECE_MASS = 1f;
    private const float JELLY_MASS = 2f;

    // The wheel's push scales with the car's speed, a few hundredths of a unit per frame when cruising; sugar
    // this light is visibly shoved along the road by it instead of barely trembling.
    private const float SUGAR_MASS = 0.1f;
    private const float FLOOR_THICKNESS = 0.1f;

    public static CrushableLibrary.Entry Make(CrushableLookDefinition look, LookModel model, CrushableTuning tuning)
    {
        var kind = CrushableKinds.Of(look.Kind);
        var fit = Fit.Of(model.Body, tuning.Height);
        var mesh = model.Body.Build(look.Id);
        fit.Normalize(mesh);
        mesh.RecalculateNormals();

        var root = Node.CreateTemplate("Crushable " + look.Id);
        var crushable = kind.Add(root);
        crushable.Id = look.Id;
        root.AddComponent<AudioSource>();
        var bounds = root.AddComponent<BoxCollider>();
        bounds.IsTrigger = true;
        bounds.Center = new Vector3(0f, fit.Height / 2f, 0f);
        bounds.Size = fit.Size;
        ApplyCommon(crushable, tuning, bounds);
        kind.Build(new TemplateParts(root, crushable, mesh, fit, model, tuning));
        AddParticles(crushable, root, fit, model.Colors, tuning);
        return new CrushableLibrary.Entry(crushable, mesh);
    }

    private static void ApplyCommon(BaseCrushable crushable, CrushableTuning tuning, BoxCollider bounds)
    {
        crushable._collectionValue = tuning.CollectionValue;
        crushable._isManualCollect = tuning.IsManualCollect;
        crushable._resistanceCurve = tuning.ResistanceCurve;
        crushable._shouldRandomRotate = tuning.ShouldRandomRotate;
        crushable._boundsCollider = bounds;
        crushable._particlesCount = tuning.ParticlesCount;
        crushable._continuousParticlesValue = tuning.ContinuousParticlesValue;
        crushable._scaleToAfterCrash = tuning.ScaleToAfterCrash;
        crushable.Volume = tuning.Volume;
        crushable.UpClips = CrushableSounds.GetAll(tuning.UpClips);
        crushable.DownClips = CrushableSounds.GetAll(tuning.DownClips);
        crushable.CrushClips = CrushableSounds.GetAll(tuning.CrushClips);
    }

    /// <summary>The look that the kinds without a deformation of their own draw as it is.</summary>
    internal static void MakePlain(TemplateParts p) => Holder(p, p.Root);

    internal static void MakeSquash(TemplateParts p)
    {
        var squash = (ScaleSquashCrushable)p.Crushable;
        squash._meshFilter = Holder(p, p.Root);
        squash._widthSqueeze = p.Tuning.WidthSqueeze;
        squash._heightSqueeze = p.Tuning.HeightSqueeze;
    }

    internal static void MakeInflatePop(TemplateParts p)
    {
        var pop = (InflatePopCrushable)p.Crushable;
        MakeInflating(pop, p);
        pop._popSound = Sound(p.Root, "PopSound", CrushableSounds.POP);
    }

    internal static void MakeVertexInflate(TemplateParts p)
    {
        var inflate = (VertexInflateCrushable)p.Crushable;
        MakeInflating(inflate, p);
        inflate._squashSoundEnd = Sound(p.Root, "SquashEndSound", CrushableSounds.SQUEAK_DOWN);
    }

    internal static void MakeCriple(TemplateParts p)
    {
        var criple = (VertexCripleCrushable)p.Crushable;
        criple._meshFilter = Holder(p, p.Root);
        criple._inflationMultiplier = p.Tuning.Inflate.InflationMultiplier;
        criple._squashOffset = p.Tuning.SquashOffset;
        criple._atSquashBack = p.Tuning.Inflate.AtSquashBack;
        criple._squashSound = Sound(p.Root, "SquashSound", CrushableSounds.SQUASH);
        criple._squashSoundEnd = Sound(p.Root, "SquashEndSound", CrushableSounds.POP);
    }

    internal static void MakeDistortion(TemplateParts p)
    {
        var jelly = (VertexDistortionCrushable)p.Crushable;
        var (body, rigid) = Body(p, JELLY_MASS);
        var box = body.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, p.Fit.Height / 2f, 0f);
        box.Size = p.Fit.Size;
        jelly._body = rigid;
        var holder = Holder(p, body);
        jelly._meshFilter = holder;
        jelly._splashDistance = p.Tuning.SplashDistance;
        jelly._multiplyDistortion = p.Tuning.MultiplyDistortion;
        jelly._meshRenderer = holder;
        jelly._squashSound = Sound(p.Root, "SquashSound", CrushableSounds.SQUASH);
        jelly._splashVFX = Burst(p.Root, "Splash", new Vector3(0f, 0.1f, 0f), 50, ParticleShape.Cone, p.Model.Colors.Main, Palette.White, 3f, 0.11f);
    }

    internal static void MakeExplode(TemplateParts p)
    {
        var explode = (ExplodeCrushable)p.Crushable;
        explode._meshFilter = Holder(p, p.Root);
        var pieces = Child(p.Root, "Pieces", Vector3.Zero);
        var bonus = Child(p.Root, "Bonus", Vector3.Zero);
        var parts = new List<Rigidbody>();
        foreach (var piece in p.Model.Pieces)
        {
            parts.Add(Part(pieces, piece, p.Fit));
        }

        foreach (var sweet in p.Model.Bonus)
        {
            parts.Add(Part(bonus, sweet, p.Fit));
        }

        pieces.SetActive(false);
        explode._explosionToggleObject = pieces;
        explode._rigidExploser = bonus;
        explode._rigidParts = parts.ToArray();
        AddFloor(p.Root);
    }

    /// <summary>The inflating kinds' shared part: the look they swell, their swell and their squash sound.</summary>
    private static void MakeInflating(InflatingCrushable inflating, TemplateParts p)
    {
        inflating._meshFilter = Holder(p, p.Root);
        inflating._inflate = p.Tuning.Inflate;
        inflating._squashSound = Sound(p.Root, "SquashSound", CrushableSounds.SQUASH);
    }

    /// <summary>The "Graphic" node under <paramref name="parent"/> with the look's mesh, one unit tall scaled to the look's height.</summary>
    private static MeshRenderer Holder(TemplateParts p, Node parent)
    {
        var graphic = Graphic(p, parent);
        var holder = graphic.AddComponent<MeshRenderer>();
        holder.SharedMesh = p.Mesh;
        return holder;
    }

    private static Node Graphic(TemplateParts p, Node parent)
    {
        var graphic = Child(parent, "Graphic", new Vector3(0f, p.Fit.Height / 2f, 0f));
        graphic.LocalScale = new Vector3(p.Fit.Height);
        return graphic;
    }

    /// <summary>The child "Body" that the kinds pushed by the wheel move, with its rigid body and the floor it lands on.</summary>
    private static (Node Body, Rigidbody Rigid) Body(TemplateParts p, float mass)
    {
        var body = Child(p.Root, "Body", Vector3.Zero);
        body.Layer = CrushLayers.CrushableLayer;
        var rigid = body.AddComponent<Rigidbody>();
        rigid.Mass = mass;
        AddFloor(p.Root);
        return (body, rigid);
    }

    internal static void MakeChalk(TemplateParts p)
    {
        var chalk = (ChalkCrushable)p.Crushable;
        var (body, rigid) = Body(p, SUGAR_MASS);
        var (mesh, fit, model, tuning) = (p.Mesh, p.Fit, p.Model, p.Tuning);
        // The sphere's centre is the body's own position, so the sugar rests on the road with the sphere.
        var radius = fit.Height / 2f;
        body.LocalPosition = new Vector3(0f, radius, 0f);
        var sphere = body.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        var graphic = Child(body, "Graphic", Vector3.Zero);
        graphic.LocalScale = new Vector3(fit.Height);
        graphic.AddComponent<MeshRenderer>().SharedMesh = mesh;
        chalk._rigidSphere = sphere;
        chalk._rigidBody = rigid;
        chalk._graphic = graphic;
        chalk._chanceToExplode = tuning.ChanceToExplode;
        chalk._poofSound = Sound(body, "PoofSound", CrushableSounds.POOF);
        chalk._dustEffect = Burst(body, "Dust", Vector3.Zero, 60, ParticleShape.Cone, model.Colors.Main, Palette.White, 4.5f, 0.26f);
        var dust = chalk._dustEffect;

        // A cloud that billows up past the wheel and the car's flanks and thins out as it hangs in the air; a
        // small puff would stay hidden behind the tyre that made it.
        dust.ConeAngle = 55f;
        dust.ShapeRadius = radius;
        dust.Drag = 2.5f;
        dust.Gravity = new Vector3(0f, -0.5f, 0f);
        dust.StartLifetime = new ValueRange(0.6f, 1.1f);
        dust.SizeOverLifetime = new ValueRange(1f, 1.8f);
        dust.ColorOverLifetime = new ColorRange(Color.White, Color.White.WithAlpha(0f));
    }

    internal static void MakeBlendShape(TemplateParts p)
    {
        var blend = (BlendShapeCrushable)p.Crushable;
        var graphic = Graphic(p, p.Root);
        var (root, mesh, tuning) = (p.Root, p.Mesh, p.Tuning);
        var squashed = BlendTargets.Squash(mesh.Vertices, tuning.SquashHeight, tuning.SquashSpread);
        var pressed = new Mesh((Vector3[])mesh.Vertices.Clone(), mesh.Indices, (Vector3[])mesh.Normals.Clone(), colors: (Color[]?)mesh.Colors?.Clone()) { Name = mesh.Name + " pressed" };
        pressed.AddBlendShapeTowards("Squash", squashed);
        var skinned = graphic.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = pressed;
        skinned.RecalculateNormals = true;

        var burstMesh = new Mesh(squashed, mesh.Indices, colors: (Color[]?)mesh.Colors?.Clone()) { Name = mesh.Name + " burst" };
        burstMesh.AddBlendShapeTowards("Burst", BlendTargets.Splat(squashed));
        var burstNode = Child(root, "Burst", graphic.LocalPosition);
        burstNode.LocalScale = graphic.LocalScale;
        var burst = burstNode.AddComponent<SkinnedMeshRenderer>();
        burst.SharedMesh = burstMesh;
        burst.RecalculateNormals = true;
        burstNode.SetActive(false);

        blend._skinnedMesh = skinned;
        blend._explosionSkinnedMesh = burst;
        blend._explosionDuration = tuning.ExplosionDuration;
    }

    /// <summary>A loose piece: a pivot where the piece sits in the look, with the body at the pivot's origin.</summary>
    private static Rigidbody Part(Node parent, MeshBuilder piece, Fit fit)
    {
        var mesh = piece.Build("piece");
        fit.ToWorld(mesh);
        var (min, max) = mesh.Bounds();
        var center = (min + max) / 2f;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            mesh.Vertices[i] -= center;
        }

        mesh.RecalculateNormals();
        var pivot = Child(parent, "Pivot", center);
        var node = Child(pivot, "Part", Vector3.Zero);
        node.Layer = CrushLayers.CrushableLayer;
        node.AddComponent<MeshRenderer>().SharedMesh = mesh;
        var body = node.AddComponent<Rigidbody>();
        body.Mass = PIECE_MASS;
        var box = node.AddComponent<BoxCollider>();
        box.Size = Vector3.Max(max - min, new Vector3(0.02f));
        return body;
    }

    private static void AddParticles(BaseCrushable crushable, Node root, Fit fit, LookColors colors, CrushableTuning tuning)
    {
        if (tuning.HasContinuousParticles && crushable._continuousParticles == null)
        {
            var crumbs = Child(root, "Crumbs", new Vector3(0f, fit.Height * 0.3f, 0f)).AddComponent<ParticleSystem>();
            crumbs.RateOverTime = 0f;
            crumbs.Loop = true;
            crumbs.PlayOnAwake = true;
            crumbs.MaxParticles = 120;
            crumbs.Shape = ParticleShape.Sphere;
            crumbs.ShapeRadius = fit.Size.X * 0.4f;
            crumbs.StartSpeed = new ValueRange(1f, 2.5f);
            crumbs.StartSize = new ValueRange(0.04f, 0.1f);
            crumbs.StartLifetime = new ValueRange(0.35f, 0.7f);
            crumbs.StartColor = new ColorRange(colors.Main, colors.Accent);
            crumbs.Gravity = new Vector3(0f, -7f, 0f);
            crumbs.SizeOverLifetime = new ValueRange(1f, 0.2f);
            crushable._continuousParticles = crumbs;
        }

        if (tuning.ExplosionBurst > 0 && crushable._explosionParticles == null)
        {
            crushable._explosionParticles = Burst(root, "Confetti", new Vector3(0f, fit.Height * 0.5f, 0f), tuning.ExplosionBurst,
                ParticleShape.Sphere, colors.Main, colors.Accent, 3.5f, 0.09f);
        }
    }

    /// <summary>A particle system that throws one burst when played.</summary>
    private static ParticleSystem Burst(Node parent, string name, Vector3 position, int count, ParticleShape shape, Color from, Color to, float speed, float size)
    {
        var system = Child(parent, name, position).AddComponent<ParticleSystem>();
        system.Loop = false;
        system.Duration = 1.5f;
        system.RateOverTime = 0f;
        system.MaxParticles = count;
        system.Bursts = [new ParticleBurst(0f, count)];
        system.Shape = shape;
        system.ShapeRadius = 0.15f;
        system.StartSpeed = new ValueRange(speed * 0.5f, speed);
        system.StartSize = new ValueRange(size * 0.6f, size);
        system.StartLifetime = new ValueRange(0.5f, 1.1f);
        system.StartColor = new ColorRange(from, to);
        system.StartRotation = new ValueRange(0f, 360f);
        system.RotationSpeed = new ValueRange(-180f, 180f);
        system.Gravity = new Vector3(0f, -5f, 0f);
        system.SizeOverLifetime = new ValueRange(1f, 0.3f);
        return system;
    }

    private static AudioSource Sound(Node parent, string name, string clip)
    {
        var source = Child(parent, name, Vector3.Zero).AddComponent<AudioSource>();
        source.Clip = CrushableSounds.Get(clip);
        return source;
    }

    /// <summary>A solid pad under the crushable, so its bodies and pieces land on it whatever road lies below.</summary>
    private static void AddFloor(Node root)
    {
        if (root.FindChild("Floor") != null)
        {
            return;
        }

        var floor = Child(root, "Floor", Vector3.Zero);
        floor.Layer = CrushLayers.CrushableLayer;
        var box = floor.AddComponent<BoxCollider>();
        box.Center = new Vector3(1f, -FLOOR_THICKNESS / 2f, 0f);
        box.Size = new Vector3(5f, FLOOR_THICKNESS, 3f);
    }

    private static Node Child(Node parent, string name, Vector3 position)
    {
        var node = Node.CreateTemplate(name);
        node.SetParent(parent);
        node.LocalPosition = position;
        return node;
    }
}
