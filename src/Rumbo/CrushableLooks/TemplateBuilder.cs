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
        var fit = Fit.Of(model.Body, tuning.Height);
        var mesh = model.Body.Build(look.Id);
        fit.Normalize(mesh);
        mesh.RecalculateNormals();

        var root = Node.CreateTemplate("Crushable " + look.Id);
        var crushable = AddCrushable(root, look.Kind);
        crushable.Id = look.Id;
        root.AddComponent<AudioSource>();
        var bounds = root.AddComponent<BoxCollider>();
        bounds.IsTrigger = true;
        bounds.Center = new Vector3(0f, fit.Height / 2f, 0f);
        bounds.Size = fit.Size;
        ApplyCommon(crushable, tuning, bounds);

        var parent = root;
        if (look.Kind is CrushableKind.Chalk or CrushableKind.VertexDistortion)
        {
            parent = Child(root, "Body", Vector3.Zero);
            parent.Layer = CrushLayers.CrushableLayer;
            var body = parent.AddComponent<Rigidbody>();
            body.Mass = look.Kind == CrushableKind.Chalk ? SUGAR_MASS : JELLY_MASS;
            AddFloor(root);
            if (look.Kind == CrushableKind.Chalk)
            {
                MakeChalk((ChalkCrushable)crushable, parent, body, mesh, fit, model, tuning);
                return new CrushableLibrary.Entry(crushable, mesh);
            }

            var box = parent.AddComponent<BoxCollider>();
            box.Center = new Vector3(0f, fit.Height / 2f, 0f);
            box.Size = fit.Size;
            ((VertexDistortionCrushable)crushable)._body = body;
        }

        var graphic = Child(parent, "Graphic", new Vector3(0f, fit.Height / 2f, 0f));
        graphic.LocalScale = new Vector3(fit.Height);
        switch (look.Kind)
        {
            case CrushableKind.BlendShape:
                MakeBlendShape((BlendShapeCrushable)crushable, root, graphic, mesh, fit, tuning);
                break;
            case CrushableKind.Explode:
                var renderer = graphic.AddComponent<MeshRenderer>();
                renderer.SharedMesh = mesh;
                crushable._meshFilter = renderer;
                MakeExplode((ExplodeCrushable)crushable, root, model, fit);
                AddFloor(root);
                break;
            default:
                var holder = graphic.AddComponent<MeshRenderer>();
                holder.SharedMesh = mesh;
                if (look.Kind is not (CrushableKind.Base or CrushableKind.Scale))
                {
                    crushable._meshFilter = holder;
                }

                ApplyVariant(crushable, root, holder, model.Colors, tuning);
                break;
        }

        AddParticles(crushable, root, fit, model.Colors, tuning);
        return new CrushableLibrary.Entry(crushable, mesh);
    }

    private static BaseCrushable AddCrushable(Node root, CrushableKind kind) => kind switch
    {
        CrushableKind.Scale => root.AddComponent<ScaleCrushable>(),
        CrushableKind.ScaleSquash => root.AddComponent<ScaleSquashCrushable>(),
        CrushableKind.BlendShape => root.AddComponent<BlendShapeCrushable>(),
        CrushableKind.Explode => root.AddComponent<ExplodeCrushable>(),
        CrushableKind.Chalk => root.AddComponent<ChalkCrushable>(),
        CrushableKind.InflatePop => root.AddComponent<InflatePopCrushable>(),
        CrushableKind.VertexInflate => root.AddComponent<VertexInflateCrushable>(),
        CrushableKind.VertexCriple => root.AddComponent<VertexCripleCrushable>(),
        CrushableKind.VertexDistortion => root.AddComponent<VertexDistortionCrushable>(),
        _ => root.AddComponent<BaseCrushable>(),
    };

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

    private static void ApplyVariant(BaseCrushable crushable, Node root, MeshRenderer holder, LookColors colors, CrushableTuning t)
    {
        switch (crushable)
        {
            case ScaleSquashCrushable squash:
                squash._widthSqueeze = t.WidthSqueeze;
                squash._heightSqueeze = t.HeightSqueeze;
                break;
            case InflatePopCrushable pop:
                pop._inflationMultiplier = t.InflationMultiplier;
                pop._shouldDisplaceSquashed = t.ShouldDisplaceSquashed;
                pop._shouldCapY = t.ShouldCapY;
                pop._shouldLerpOutFloor = t.ShouldLerpOutFloor;
                pop._floorLerpOutExpo = t.FloorLerpOutExpo;
                pop._atSquashBack = t.AtSquashBack;
                pop._squashSound = Sound(root, "SquashSound", CrushableSounds.SQUASH);
                pop._popSound = Sound(root, "PopSound", CrushableSounds.POP);
                break;
            case VertexInflateCrushable inflate:
                inflate._inflationMultiplier = t.InflationMultiplier;
                inflate._shouldDisplaceSquashed = t.ShouldDisplaceSquashed;
                inflate._shouldCapY = t.ShouldCapY;
                inflate._shouldLerpOutFloor = t.ShouldLerpOutFloor;
                inflate._floorLerpOutExpo = t.FloorLerpOutExpo;
                inflate._atSquashBack = t.AtSquashBack;
                inflate._squashSound = Sound(root, "SquashSound", CrushableSounds.SQUASH);
                inflate._squashSoundEnd = Sound(root, "SquashEndSound", CrushableSounds.SQUEAK_DOWN);
                break;
            case VertexCripleCrushable criple:
                criple._inflationMultiplier = t.InflationMultiplier;
                criple._squashOffset = t.SquashOffset;
                criple._atSquashBack = t.AtSquashBack;
                criple._squashSound = Sound(root, "SquashSound", CrushableSounds.SQUASH);
                criple._squashSoundEnd = Sound(root, "SquashEndSound", CrushableSounds.POP);
                break;
            case VertexDistortionCrushable jelly:
                jelly._splashDistance = t.SplashDistance;
                jelly._multiplyDistortion = t.MultiplyDistortion;
                jelly._meshRenderer = holder;
                jelly._squashSound = Sound(root, "SquashSound", CrushableSounds.SQUASH);
                jelly._splashVFX = Burst(root, "Splash", new Vector3(0f, 0.1f, 0f), 50, ParticleShape.Cone, colors.Main, Palette.White, 3f, 0.11f);
                break;
        }
    }

    private static void MakeChalk(ChalkCrushable chalk, Node body, Rigidbody rigid, Mesh mesh, Fit fit, LookModel model, CrushableTuning tuning)
    {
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
        AddParticles(chalk, body.Parent!, fit, model.Colors, tuning);
    }

    private static void MakeBlendShape(BlendShapeCrushable blend, Node root, Node graphic, Mesh mesh, Fit fit, CrushableTuning tuning)
    {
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

    private static void MakeExplode(ExplodeCrushable explode, Node root, LookModel model, Fit fit)
    {
        var pieces = Child(root, "Pieces", Vector3.Zero);
        var bonus = Child(root, "Bonus", Vector3.Zero);
        var parts = new List<Rigidbody>();
        foreach (var piece in model.Pieces)
        {
            parts.Add(Part(pieces, piece, fit));
        }

        foreach (var sweet in model.Bonus)
        {
            parts.Add(Part(bonus, sweet, fit));
        }

        pieces.SetActive(false);
        explode._explosionToggleObject = pieces;
        explode._rigidExploser = bonus;
        explode._rigidParts = parts.ToArray();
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
