using System.Numerics;
using Raylib_cs;
using Rumbo.Engine.Raylib.Rendering;
using Rumbo.Engine.Rendering;
using static Raylib_cs.Raylib;
using EngineMesh = Rumbo.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Rumbo.Bench;

public static partial class WindowBenchmarks
{
    /// <summary>
    /// The same picture's meshes drawn with bare Raylib calls and nothing of the engine: every mesh the engine
    /// drew in its last frame, copied into a Raylib mesh as it stood, drawn at the same place in the same tint
    /// through the same camera with the same shader source and light, over the same sky. The meshes the game
    /// changed every frame are changed here too (a plain squash of their first positions) and sent again each
    /// frame, positions and, where the game changed them, normals, as the engine sends them. No shadows, no
    /// particles, no interface, no game: what drawing these meshes costs by itself. Given a deformation, it runs
    /// it every frame instead of the squash and sends the engine meshes' own new positions and normals: the same
    /// CPU work on the same crushables as the engine's frame, so that the two differ only in the drawing path.
    /// </summary>
    public sealed unsafe class Baseline : IDisposable
    {
        private const int POSITIONS = 0;
        private const int NORMALS = 2;
        private const float PERIOD_FRAMES = 90f;

        private readonly List<Item> _items = new(128);
        private readonly Matrix4x4 _view;
        private readonly Matrix4x4 _projection;
        private readonly RlColor _background;
        private readonly RlColor? _skyTop;
        private readonly int _horizon;
        private readonly Vector3 _lightDirection;
        private readonly Vector3 _lightColor;
        private readonly float _ambient;
        private readonly Vector3 _eye;
        private Shader _shader;
        private Material _material;
        private int _lightDirectionLocation;
        private int _lightColorLocation;
        private int _ambientLocation;
        private int _unlitLocation;
        private int _viewLocation;
        private int _frame;

        private readonly Action<int>? _deform;

        private Baseline(FrameRenderer renderer, IReadOnlySet<EngineMesh> moving, IReadOnlySet<EngineMesh> bending, bool inViewOnly, Action<int>? deform)
        {
            _deform = deform;
            var context = renderer.Context;
            var camera = context.Camera ?? throw new InvalidOperationException("The engine's frame had no camera.");
            _view = context.View.ViewMatrix;
            _projection = context.View.ProjectionMatrix;
            _eye = context.View.Position;
            _background = camera.Background.ToRaylib();
            _skyTop = camera.SkyTop?.ToRaylib();
            _horizon = (int)MathF.Round(context.View.HorizonY(camera.Node.Forward));
            var sun = DirectionalLight.Main;
            _lightDirection = Vector3.Normalize(sun?.Direction ?? -Vector3.UnitY);
            var c = sun?.Color ?? Engine.Color.White;
            _lightColor = new Vector3(c.R, c.G, c.B) / 255f;
            _ambient = sun?.Ambient ?? 0.6f;

            LoadShader();
            var renderers = context.Renderers;
            for (var i = 0; i < renderers.Count; i++)
            {
                var source = renderers[i];
                if (source.Tint.A == 0 || (inViewOnly && !context.IsInView(i)))
                {
                    continue;
                }

                var mesh = source.SharedMesh!;
                _items.Add(new Item(Copy(mesh), Matrix4x4.Transpose(source.Node.LocalToWorld), source.Tint.ToRaylib(), source.Unlit,
                    moving.Contains(mesh) ? (Vector3[])mesh.Vertices.Clone() : null, bending.Contains(mesh), mesh));
            }

            // Opaque first, then see-through, as the engine draws them.
            _items.Sort(static (a, b) => (a.Tint.A < 255).CompareTo(b.Tint.A < 255));
        }

        public int Meshes => _items.Count;

        public int Vertices { get; private set; }

        /// <summary>Bytes of vertex data sent to the card per frame.</summary>
        public long UploadBytesPerFrame { get; private set; }

        /// <summary>
        /// Copies every mesh the engine had to draw in its last frame, or with <paramref name="inViewOnly"/> only
        /// those the camera could see; the meshes whose data changed over the next few frames of
        /// <paramref name="step"/> are the ones this baseline changes and sends every frame.
        /// </summary>
        public static Baseline Capture(FrameRenderer renderer, Action step, bool inViewOnly, Action<int>? deform = null, int frames = 8)
        {
            var renderers = renderer.Context.Renderers;
            var versions = new Dictionary<EngineMesh, int>(ReferenceEqualityComparer.Instance);
            var normals = new Dictionary<EngineMesh, Vector3[]>(ReferenceEqualityComparer.Instance);
            var moving = new HashSet<EngineMesh>(ReferenceEqualityComparer.Instance);
            var bending = new HashSet<EngineMesh>(ReferenceEqualityComparer.Instance);
            for (var f = 0; f <= frames; f++)
            {
                for (var i = 0; i < renderers.Count; i++)
                {
                    var mesh = renderers[i].SharedMesh!;
                    if (versions.TryGetValue(mesh, out var version) && version != mesh.Version)
                    {
                        moving.Add(mesh);
                        if (!normals[mesh].AsSpan().SequenceEqual(mesh.Normals))
                        {
                            bending.Add(mesh);
                        }
                    }

                    versions[mesh] = mesh.Version;
                    normals[mesh] = (Vector3[])mesh.Normals.Clone();
                }

                if (f < frames)
                {
                    step();
                }
            }

            var baseline = new Baseline(renderer, moving, bending, inViewOnly, deform);
            baseline.Count();
            return baseline;
        }

        /// <summary>One frame, from the beginning of drawing to the picture shown.</summary>
        public void Frame() => Frame(null);

        /// <summary>One frame, saved as a PNG before it is shown when a path is given.</summary>
        public void Frame(string? screenshotPath)
        {
            _frame++;
            _deform?.Invoke(_frame);
            BeginDrawing();
            ClearBackground(_background);
            if (_skyTop is { } top && _horizon > 0)
            {
                DrawRectangleGradientV(0, 0, GetScreenWidth(), Math.Min(_horizon, GetScreenHeight() * 4), top, _background);
            }

            Rlgl.DrawRenderBatchActive();
            var projection = Rlgl.GetMatrixProjection();
            var modelView = Rlgl.GetMatrixModelview();
            Rlgl.SetMatrixProjection(_projection);
            Rlgl.SetMatrixModelView(_view);
            Rlgl.EnableDepthTest();
            // The engine's camera is a mirror of OpenGL's, which turns front faces around.
            Rlgl.SetCullFace(0);
            var direction = _lightDirection;
            var color = _lightColor;
            var ambient = _ambient;
            var eye = _eye;
            SetShaderValue(_shader, _lightDirectionLocation, &direction, ShaderUniformDataType.Vec3);
            SetShaderValue(_shader, _lightColorLocation, &color, ShaderUniformDataType.Vec3);
            SetShaderValue(_shader, _ambientLocation, &ambient, ShaderUniformDataType.Float);
            SetShaderValue(_shader, _viewLocation, &eye, ShaderUniformDataType.Vec3);
            var lastUnlit = -1f;
            for (var i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.Rest != null && _deform != null)
                {
                    Send(item);
                }
                else if (item.Rest != null)
                {
                    Squash(item, i);
                }

                var unlit = item.Unlit ? 1f : 0f;
                if (unlit != lastUnlit)
                {
                    SetShaderValue(_shader, _unlitLocation, &unlit, ShaderUniformDataType.Float);
                    lastUnlit = unlit;
                }

                _material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Tint;
                DrawMesh(item.Mesh, _material, item.Transform);
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(modelView);
            if (screenshotPath != null)
            {
                var image = LoadImageFromScreen();
                ExportImage(image, screenshotPath);
                UnloadImage(image);
            }

            EndDrawing();
        }

        public void Dispose()
        {
            foreach (var item in _items)
            {
                UnloadMesh(item.Mesh);
            }

            _items.Clear();
            UnloadShader(_shader);
            MemFree(_material.Maps);
            _material = default;
        }

        private void LoadShader()
        {
            _shader = LoadShaderFromMemory(LitShader.VERTEX, LitShader.FRAGMENT);
            _lightDirectionLocation = GetShaderLocation(_shader, "lightDirection");
            _lightColorLocation = GetShaderLocation(_shader, "lightColor");
            _ambientLocation = GetShaderLocation(_shader, "ambient");
            _unlitLocation = GetShaderLocation(_shader, "unlit");
            _viewLocation = GetShaderLocation(_shader, "viewPosition");
            _material = LoadMaterialDefault();
            _material.Shader = _shader;
        }

        private void Count()
        {
            long bytes = 0;
            var vertices = 0;
            foreach (var item in _items)
            {
                vertices += item.Mesh.VertexCount;
                if (item.Rest != null)
                {
                    bytes += item.Mesh.VertexCount * sizeof(Vector3) * (item.Bends ? 2 : 1);
                }
            }

            Vertices = vertices;
            UploadBytesPerFrame = bytes;
        }

        // Down and out from the mesh's middle, swinging with the frame, each mesh out of step with the next.
        private void Squash(Item item, int index)
        {
            var squeeze = 0.25f * (1f + MathF.Sin(((_frame / PERIOD_FRAMES) + (index * 0.37f)) * MathF.Tau));
            var mesh = item.Mesh;
            var count = mesh.VertexCount;
            var rest = item.Rest!;
            var positions = new Span<Vector3>(mesh.Vertices, count);
            var down = 1f - (0.6f * squeeze);
            var side = 1f + (0.3f * squeeze);
            for (var v = 0; v < count; v++)
            {
                var o = rest[v];
                positions[v] = new Vector3(o.X * side, o.Y * down, o.Z * side);
            }

            UpdateMeshBuffer(mesh, POSITIONS, mesh.Vertices, count * sizeof(Vector3), 0);
            if (item.Bends)
            {
                UpdateMeshBuffer(mesh, NORMALS, mesh.Normals, count * sizeof(Vector3), 0);
            }
        }

        // The engine mesh as the deformation left it, sent as the engine sends it.
        private static void Send(Item item)
        {
            var mesh = item.Mesh;
            var count = mesh.VertexCount;
            item.Source.Vertices.AsSpan(0, count).CopyTo(new Span<Vector3>(mesh.Vertices, count));
            UpdateMeshBuffer(mesh, POSITIONS, mesh.Vertices, count * sizeof(Vector3), 0);
            if (item.Bends)
            {
                item.Source.Normals.AsSpan(0, count).CopyTo(new Span<Vector3>(mesh.Normals, count));
                UpdateMeshBuffer(mesh, NORMALS, mesh.Normals, count * sizeof(Vector3), 0);
            }
        }

        private static RlMesh Copy(EngineMesh source)
        {
            var count = source.VertexCount;
            var mesh = new RlMesh
            {
                VertexCount = count,
                TriangleCount = source.Indices.Length / 3,
                Vertices = (float*)MemAlloc((uint)(count * sizeof(Vector3))),
                Normals = (float*)MemAlloc((uint)(count * sizeof(Vector3))),
                Colors = (byte*)MemAlloc((uint)(count * 4)),
                Indices = (ushort*)MemAlloc((uint)(source.Indices.Length * sizeof(ushort))),
            };
            source.Vertices.AsSpan(0, count).CopyTo(new Span<Vector3>(mesh.Vertices, count));
            source.Normals.AsSpan(0, count).CopyTo(new Span<Vector3>(mesh.Normals, count));
            var colors = new Span<byte>(mesh.Colors, count * 4);
            if (source.Colors is { } sourceColors && sourceColors.Length >= count)
            {
                System.Runtime.InteropServices.MemoryMarshal.AsBytes(sourceColors.AsSpan(0, count)).CopyTo(colors);
            }
            else
            {
                colors.Fill(255);
            }

            source.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, source.Indices.Length));
            UploadMesh(ref mesh, false);
            return mesh;
        }

        private sealed record Item(RlMesh Mesh, Matrix4x4 Transform, RlColor Tint, bool Unlit, Vector3[]? Rest, bool Bends, EngineMesh Source);
    }
}
