using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>
/// The mesh shader: one directional light with a sky-tinted ambient term, per-vertex colour times the
/// renderer's tint (Raylib hands the tint over as <c>colDiffuse</c>). Unlit renderers show their colour as is.
/// The light is worked out per vertex and blended across each triangle: the meshes are fine enough (a few
/// thousand vertices for a soft toy, flat faces for the road) that this looks the same as lighting every pixel,
/// and a software renderer shades a frame's half a million pixels for a fraction of the cost.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    internal const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform float unlit;
        uniform vec3 viewPosition;
        out vec4 fragColor;
        void main()
        {
            vec4 base = vertexColor * colDiffuse;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // Light a little past the terminator so soft shapes roll off gently instead of cutting to shadow.
            float diffuse = clamp((dot(n, -lightDirection) + 0.15) / 1.15, 0.0, 1.0);
            // Ambient from above is brighter than from below, like a sky over a lit ground.
            float sky = mix(0.8, 1.1, 0.5 + 0.5 * n.y);
            vec3 light = ambient * sky + (1.0 - ambient) * diffuse * lightColor;
            // A faint sheen at grazing angles keeps dark sides from going flat.
            vec3 toEye = normalize(viewPosition - vec3(matModel * vec4(vertexPosition, 1.0)));
            float edge = 1.0 - max(dot(n, toEye), 0.0);
            vec3 lit = base.rgb * light + vec3(edge * edge * edge * 0.12);
            fragColor = vec4(mix(lit, base.rgb, unlit), base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string FRAGMENT = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _unlit;
    private readonly int _viewPosition;
    private float _lastUnlit = -1f;

    public LitShader()
    {
        Shader = LoadShaderFromMemory(VERTEX, FRAGMENT);
        _lightDirection = GetShaderLocation(Shader, "lightDirection");
        _lightColor = GetShaderLocation(Shader, "lightColor");
        _ambient = GetShaderLocation(Shader, "ambient");
        _unlit = GetShaderLocation(Shader, "unlit");
        _viewPosition = GetShaderLocation(Shader, "viewPosition");
    }

    public Shader Shader { get; }

    public bool IsValid => IsShaderValid(Shader);

    public void SetLight(Vector3 direction, Vector3 color, float ambient, Vector3 viewPosition)
    {
        var dir = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : -Vector3.UnitY;
        SetShaderValue(Shader, _lightDirection, &dir, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _lightColor, &color, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambient, &ambient, ShaderUniformDataType.Float);
        SetShaderValue(Shader, _viewPosition, &viewPosition, ShaderUniformDataType.Vec3);
        _lastUnlit = -1f;
    }

    public void SetUnlit(bool unlit)
    {
        var value = unlit ? 1f : 0f;
        if (value == _lastUnlit)
        {
            return;
        }

        _lastUnlit = value;
        SetShaderValue(Shader, _unlit, &value, ShaderUniformDataType.Float);
    }

    public void Dispose() => UnloadShader(Shader);
}
