namespace Rumbo.Definitions;

/// <summary>How a crushable look reacts to the wheel.</summary>
public enum CrushableKind
{
    Base,
    Scale,
    ScaleSquash,
    BlendShape,
    Explode,
    Chalk,
    InflatePop,
    VertexInflate,
    VertexCriple,
    VertexDistortion,
}
