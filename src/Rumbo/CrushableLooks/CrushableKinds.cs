using Rumbo.Crushables;
using Rumbo.Definitions;
using Rumbo.Engine;

namespace Rumbo.CrushableLooks;

/// <summary>
/// Every crushable kind the game builds, each in one entry: the component its templates carry, the tuning
/// fields of its own (beyond those every kind reads) and how its template is put together from them. The
/// template builder and the content loader both read this table, so a kind without an entry is refused when
/// the data is loaded instead of standing on the road as some other kind.
/// </summary>
internal static class CrushableKinds
{
    private static readonly string[] INFLATING_FIELDS = ["InflationMultiplier", "ShouldDisplaceSquashed", "ShouldCapY", "ShouldLerpOutFloor", "FloorLerpOutExpo", "AtSquashBack"];

    private static readonly Dictionary<CrushableKind, Entry> ENTRIES = new()
    {
        [CrushableKind.Base] = new(Add<BaseCrushable>, [], TemplateBuilder.MakePlain),
        [CrushableKind.Scale] = new(Add<ScaleCrushable>, [], TemplateBuilder.MakePlain),
        [CrushableKind.ScaleSquash] = new(Add<ScaleSquashCrushable>, ["WidthSqueeze", "HeightSqueeze"], TemplateBuilder.MakeSquash),
        [CrushableKind.BlendShape] = new(Add<BlendShapeCrushable>, ["ExplosionDuration", "SquashHeight", "SquashSpread"], TemplateBuilder.MakeBlendShape),
        [CrushableKind.Explode] = new(Add<ExplodeCrushable>, [], TemplateBuilder.MakeExplode),
        [CrushableKind.Chalk] = new(Add<ChalkCrushable>, ["ChanceToExplode"], TemplateBuilder.MakeChalk),
        [CrushableKind.InflatePop] = new(Add<InflatePopCrushable>, INFLATING_FIELDS, TemplateBuilder.MakeInflatePop),
        [CrushableKind.VertexInflate] = new(Add<VertexInflateCrushable>, INFLATING_FIELDS, TemplateBuilder.MakeVertexInflate),
        [CrushableKind.VertexCriple] = new(Add<VertexCripleCrushable>, ["InflationMultiplier", "AtSquashBack", "SquashOffset"], TemplateBuilder.MakeCriple),
        [CrushableKind.VertexDistortion] = new(Add<VertexDistortionCrushable>, ["SplashDistance", "MultiplyDistortion"], TemplateBuilder.MakeDistortion),
    };

    /// <summary>The kinds that have an entry, in the order of their values.</summary>
    public static IEnumerable<CrushableKind> Kinds => ENTRIES.Keys.Order();

    /// <summary>The kind named <paramref name="name"/> exactly, if the game builds it.</summary>
    public static bool TryParse(string name, out CrushableKind kind) =>
        Enum.TryParse(name, ignoreCase: false, out kind) && !int.TryParse(name, out _) && ENTRIES.ContainsKey(kind);

    public static bool Has(CrushableKind kind) => ENTRIES.ContainsKey(kind);

    /// <summary>The entry of <paramref name="kind"/>; the loader has refused every kind without one.</summary>
    public static Entry Of(CrushableKind kind) =>
        ENTRIES.TryGetValue(kind, out var entry) ? entry : throw new ArgumentOutOfRangeException(nameof(kind), kind, "no crushable kind " + kind + " is built by the game");

    /// <summary>The names of the kinds the game builds, for error lines.</summary>
    public static string Names => string.Join(", ", Kinds);

    private static BaseCrushable Add<T>(Node root) where T : BaseCrushable, new() => root.AddComponent<T>();

    /// <param name="Add">Adds the kind's component to a template's root.</param>
    /// <param name="Fields">The tuning fields only this kind (and those that share them) reads.</param>
    /// <param name="Build">Hangs the kind's body, look and sounds under the root and hands it its tuning.</param>
    internal sealed record Entry(Func<Node, BaseCrushable> Add, string[] Fields, Action<TemplateParts> Build);
}
