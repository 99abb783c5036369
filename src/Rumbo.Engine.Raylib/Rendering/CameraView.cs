using System.Numerics;
using Rumbo.Engine.Rendering;

namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>
/// The camera's view and projection for one frame. The camera looks along its node's +Z with +Y up, and its
/// +X is the right of the screen. That is a mirror of OpenGL's eye space, so the view flips Z, and faces
/// whose computed normal (cross of the first two edges) points at the viewer wind clockwise on screen.
/// </summary>
public readonly struct CameraView
{
    private CameraView(Matrix4x4 engineView, Matrix4x4 engineProjection, Vector3 position, int width, int height)
    {
        EngineView = engineView;
        EngineProjection = engineProjection;
        EngineViewProjection = engineView * engineProjection;
        ViewMatrix = engineView.ToRaylib();
        ProjectionMatrix = engineProjection.ToRaylib();
        Position = position;
        Width = width;
        Height = height;
    }

    /// <summary>World to eye space, for row vectors.</summary>
    public Matrix4x4 EngineView { get; }

    /// <summary>Eye space to clip space, for row vectors.</summary>
    public Matrix4x4 EngineProjection { get; }

    /// <summary>World to clip space, for row vectors.</summary>
    public Matrix4x4 EngineViewProjection { get; }

    /// <summary><see cref="EngineView"/> in Raylib's layout.</summary>
    public Matrix4x4 ViewMatrix { get; }

    /// <summary><see cref="EngineProjection"/> in Raylib's layout.</summary>
    public Matrix4x4 ProjectionMatrix { get; }

    public Vector3 Position { get; }

    public int Width { get; }

    public int Height { get; }

    public static CameraView From(Camera camera, int width, int height)
    {
        var node = camera.Node;
        var position = node.Position;
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        var view = worldToCamera * Matrix4x4.CreateScale(1f, 1f, -1f);
        var aspect = height > 0 ? (float)width / height : 1f;
        var projection = Perspective(camera.FieldOfView, aspect, camera.Near, camera.Far);
        return new CameraView(view, projection, position, width, height);
    }

    /// <summary>A camera at <paramref name="eye"/> looking at <paramref name="target"/> with +Y up.</summary>
    public static CameraView LookAt(Vector3 eye, Vector3 target, float fieldOfView, int width, int height, float near, float far)
    {
        var forward = Vector3.Normalize(target - eye);
        var up = MathF.Abs(forward.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        up = Vector3.Cross(forward, right);
        var cameraToWorld = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            up.X, up.Y, up.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            eye.X, eye.Y, eye.Z, 1f);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        var view = worldToCamera * Matrix4x4.CreateScale(1f, 1f, -1f);
        var projection = Perspective(fieldOfView, height > 0 ? (float)width / height : 1f, near, far);
        return new CameraView(view, projection, eye, width, height);
    }

    /// <summary>
    /// Where a world point lands on screen, in window pixels (origin top left); false when it is behind the
    /// camera.
    /// </summary>
    public bool WorldToScreen(Vector3 world, out Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), EngineViewProjection);
        if (clip.W <= 1e-6f)
        {
            screen = default;
            return false;
        }

        screen = new Vector2(
            ((clip.X / clip.W) + 1f) * 0.5f * Width,
            (1f - (clip.Y / clip.W)) * 0.5f * Height);
        return true;
    }

    /// <summary>
    /// False only when the whole world-space box lies outside the view (beside, above, below, behind or beyond
    /// it); a box that might show is in view. Each side of the view is tested against all eight corners at once,
    /// in clip space, so corners behind the camera count correctly.
    /// </summary>
    public bool InView(Vector3 min, Vector3 max)
    {
        var m = EngineViewProjection;
        // Clip coordinates are linear in the point: start at the min corner and add each axis's step.
        var origin = Vector4.Transform(new Vector4(min, 1f), m);
        var size = max - min;
        var stepX = new Vector4(m.M11, m.M12, m.M13, m.M14) * size.X;
        var stepY = new Vector4(m.M21, m.M22, m.M23, m.M24) * size.Y;
        var stepZ = new Vector4(m.M31, m.M32, m.M33, m.M34) * size.Z;
        var left = 0;
        var right = 0;
        var below = 0;
        var above = 0;
        var near = 0;
        var far = 0;
        for (var corner = 0; corner < 8; corner++)
        {
            var c = origin;
            if ((corner & 1) != 0)
            {
                c += stepX;
            }

            if ((corner & 2) != 0)
            {
                c += stepY;
            }

            if ((corner & 4) != 0)
            {
                c += stepZ;
            }

            left += c.X < -c.W ? 1 : 0;
            right += c.X > c.W ? 1 : 0;
            below += c.Y < -c.W ? 1 : 0;
            above += c.Y > c.W ? 1 : 0;
            near += c.Z < -c.W ? 1 : 0;
            far += c.Z > c.W ? 1 : 0;
        }

        return left < 8 && right < 8 && below < 8 && above < 8 && near < 8 && far < 8;
    }

    /// <summary>The screen row (window pixels) where the horizontal plane meets the sky far away.</summary>
    public float HorizonY(Vector3 forward)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() < 1e-8f)
        {
            // Looking straight up or down: no horizon in view.
            return forward.Y < 0 ? -1f : Height + 1f;
        }

        var clip = Vector4.Transform(new Vector4(Vector3.Normalize(flat), 0f), EngineViewProjection);
        return clip.W <= 1e-6f ? Height * 0.5f : (1f - (clip.Y / clip.W)) * 0.5f * Height;
    }

    /// <summary>OpenGL's perspective (depth to [-1, 1]) for row vectors, with the field of view vertical in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }
}
