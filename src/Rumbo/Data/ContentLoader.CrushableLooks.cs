/*
 * Builds one tuning per crushable look by layering values: class defaults, then the entry for the
 * look's kind, then the entry for the look itself. A table maps each field name to the code that
 * reads and stores it, and ApplyTuning drives that table for both layers. The kinds must be
 * finished before the looks are copied from them, or later kind values would miss the copies.
 * Unknown names and fields that a kind does not use are thrown as faults.
 */
using System.Numerics;
using Rumbo.CrushableLooks;
using Rumbo.Definitions;

namespace Rumbo.Data;

internal static partial class ContentLoader
{
    // Every field of a tuning entry is optional. The common ones apply to every kind; the others only to the
    // kinds whose entry in the kinds table names them.
    private static readonly Dictionary<string, TuningField> TUNING_FIELDS = new(StringComparer.Ordinal)
    {
        ["Height"] = new(true, (t, s, n) => t.Height = ReadRange(s, n, 0.05f, 5f)),
        ["CollectionValue"] = new(true, (t, s, n) => t.CollectionValue = ReadRange(s, n, -1f, 1f)),
        ["IsManualCollect"] = new(true, (t, s, n) => t.IsManualCollect = s.ReadBool(n)),
        ["ShouldRandomRotate"] = new(true, (t, s, n) => t.ShouldRandomRotate = s.ReadBool(n)),
        ["ResistanceCurve"] = new(true, (t, s, n) => t.ResistanceCurve = ReadCurve(s, n, tangentsOptional: true)),
        ["ParticlesCount"] = new(true, (t, s, n) => t.ParticlesCount = ReadRange(s, n, 0f, 10_000f)),
        ["ContinuousParticlesValue"] = new(true, (t, s, n) => t.ContinuousParticlesValue = ReadRange(s, n, -1f, 1f)),
        ["HasContinuousParticles"] = new(true, (t, s, n) => t.HasContinuousParticles = s.ReadBool(n)),
        ["ExplosionBurst"] = new(true, (t, s, n) => t.ExplosionBurst = (int)ReadRange(s, n, 0f, 1000f)),
        ["ScaleToAfterCrash"] = new(true, (t, s, n) => t.ScaleToAfterCrash = ReadVector(s, n, 0f, 5f)),
        ["Volume"] = new(true, (t, s, n) => t.Volume = ReadRange(s, n, 0f, 1f)),
        ["UpClips"] = new(true, (t, s, n) => t.UpClips = ReadClips(s, n)),
        ["DownClips"] = new(true, (t, s, n) => t.DownClips = ReadClips(s, n)),
        ["CrushClips"] = new(true, (t, s, n) => t.CrushClips = ReadClips(s, n)),
        ["WidthSqueeze"] = new(false, (t, s, n) => t.WidthSqueeze = ReadRange(s, n, -2f, 2f)),
        ["HeightSqueeze"] = new(false, (t, s, n) => t.HeightSqueeze = ReadRange(s, n, -2f, 2f)),
        ["ExplosionDuration"] = new(false, (t, s, n) => t.ExplosionDuration = ReadRange(s, n, 0.01f, 5f)),
        ["SquashHeight"] = new(false, (t, s, n) => t.SquashHeight = ReadRange(s, n, 0.01f, 1f)),
        ["SquashSpread"] = new(false, (t, s, n) => t.SquashSpread = ReadRange(s, n, 1f, 3f)),
        ["ChanceToExplode"] = new(false, (t, s, n) => t.ChanceToExplode = ReadRange(s, n, 0f, 1f)),
        ["InflationMultiplier"] = new(false, (t, s, n) => t.Inflate.InflationMultiplier = ReadVector(s, n, -10f, 10f)),
        ["ShouldDisplaceSquashed"] = new(false, (t, s, n) => t.Inflate.ShouldDisplaceSquashed = s.ReadBool(n)),
        ["ShouldCapY"] = new(false, (t, s, n) => t.Inflate.ShouldCapY = s.ReadBool(n)),
        ["ShouldLerpOutFloor"] = new(false, (t, s, n) => t.Inflate.ShouldLerpOutFloor = s.ReadBool(n)),
        ["FloorLerpOutExpo"] = new(false, (t, s, n) => t.Inflate.FloorLerpOutExpo = ReadRange(s, n, 0.01f, 20f)),
        ["AtSquashBack"] = new(false, (t, s, n) => t.Inflate.AtSquashBack = ReadRange(s, n, -1f, 1f)),
        ["SquashOffset"] = new(false, (t, s, n) => t.SquashOffset = ReadRange(s, n, -2f, 2f)),
        ["SplashDistance"] = new(false, (t, s, n) => t.SplashDistance = ReadRange(s, n, -1f, 1f)),
        ["MultiplyDistortion"] = new(false, (t, s, n) => t.MultiplyDistortion = ReadVector(s, n, -10f, 10f)),
    };

    /// <summary>The names of the tuning fields the loader reads, and whether every kind reads each.</summary>
    internal static IEnumerable<(string Name, bool Common)> TuningFields
    {
        // Comes straight from the table, so a field added there shows up here with no further
        // change.
        get
        {
            foreach (var (name, reader) in TUNING_FIELDS)
            {
                yield return (name, reader.Common);
            }
        }
    }

    /// <summary>
    /// Reads the crushables' tuning: values for whole kinds under "Kinds", then for single looks under "Looks".
    /// Every look of <paramref name="looks"/> gets a tuning, its kind's values over the class defaults and its
    /// own values over those.
    /// </summary>
    private static Dictionary<string, CrushableTuning> ReadCrushableLooks(JsonSection root, IReadOnlyList<CrushableLookDefinition> looks)
    {
        var byKind = new Dictionary<CrushableKind, CrushableTuning>();
        // Each listed kind starts with a default tuning even when the file never mentions it, so
        // the lookup by a look's kind further down finds one.
        foreach (var kind in CrushableKinds.Kinds)
        {
            byKind[kind] = new CrushableTuning();
        }

        // The whole section may be absent: the loop then runs over an empty list and the defaults
        // stand. Its body runs only for a section that exists, which is why the null-forgiving
        // marks inside hold.
        var kinds = root.Has("Kinds") ? root.ReadObject("Kinds") : null;
        foreach (var name in kinds?.FieldNames ?? [])
        {
            if (!CrushableKinds.TryParse(name, out var kind))
            {
                throw kinds!.Fault(name, JsonSection.Quote(name) + " is not one of " + CrushableKinds.Names);
            }

            ApplyTuning(byKind[kind], kind, kinds!.ReadObject(name));
        }

        kinds?.Close();
        var tunings = new Dictionary<string, CrushableTuning>(StringComparer.Ordinal);
        var kindOf = new Dictionary<string, CrushableKind>(StringComparer.Ordinal);
        foreach (var look in looks)
        {
            // A clone, because looks of one kind start from the same tuning. If the kind sets
            // Volume to 0.5 and one look sets 0.8, the other looks of that kind keep 0.5.
            tunings[look.Id] = byKind[look.Kind].Clone();
            kindOf[look.Id] = look.Kind;
        }

        var single = root.Has("Looks") ? root.ReadObject("Looks") : null;
        foreach (var id in single?.FieldNames ?? [])
        {
            // An entry may only tune a look that the crushables list has declared, so a mistyped
            // id is reported rather than ignored. The kind found here decides which fields the
            // entry may use.
            if (!kindOf.TryGetValue(id, out var kind))
            {
                throw single!.Fault(id, "no crushable of " + CRUSHABLES_FILE + " has the id " + JsonSection.Quote(id));
            }

            ApplyTuning(tunings[id], kind, single!.ReadObject(id));
        }

        single?.Close();
        root.Close();
        return tunings;
    }

    /// <summary>
    /// Changes the given tuning in place and visits only the names present in the entry, so a field
    /// left out keeps the value from the layer below.
    /// </summary>
    private static void ApplyTuning(CrushableTuning tuning, CrushableKind kind, JsonSection entry)
    {
        foreach (var name in entry.FieldNames)
        {
            if (!TUNING_FIELDS.TryGetValue(name, out var field))
            {
                throw entry.Fault(name, "unknown field");
            }

            // IndexOf gives -1 for a name missing from the kind's list. Height is common and
            // passes for any kind, while SplashDistance passes only where the kind lists it.
            // Testing for unknown names first keeps the two faults distinct.
            if (!field.Common && Array.IndexOf(CrushableKinds.Of(kind).Fields, name) < 0)
            {
                throw entry.Fault(name, "a " + kind + " crushable does not use this field");
            }

            field.Read(tuning, entry, name);
        }

        entry.Close();
    }

    /// <summary>
    /// Takes exactly three numbers, with the same inclusive limits for each. The length is checked
    /// first, so the loop cannot run past the array.
    /// </summary>
    private static Vector3 ReadVector(JsonSection section, string name, float min, float max)
    {
        var values = section.ReadFloatArray(name);
        Require(section, name, values.Length == 3, "expected three numbers [x, y, z]");
        for (var i = 0; i < 3; i++)
        {
            // Written as a negated "inside" test so that NaN, which fails both comparisons, is
            // refused too. With limits 0 to 5, [1, 6, 1] faults at index 1.
            if (!(values[i] >= min && values[i] <= max))
            {
                throw section.Fault(name, $"[{i}] must be from {Number(min)} to {Number(max)}, found {Number(values[i])}");
            }
        }

        return new Vector3(values[0], values[1], values[2]);
    }

    /// <summary>
    /// One unknown clip refuses the whole list, and the message gives the known names. An empty
    /// array passes and is returned empty.
    /// </summary>
    private static string[] ReadClips(JsonSection section, string name)
    {
        var names = section.ReadStringArray(name);
        foreach (var clip in names)
        {
            Require(section, name, CrushableSounds.Names.Contains(clip),
                "no clip is named " + JsonSection.Quote(clip) + " (known: " + string.Join(", ", CrushableSounds.Names) + ")");
        }

        return names;
    }

    /// <summary>
    /// Common set to true lets any kind use the field; false leaves it to the kind's own list. Read
    /// is handed the field name, so a table entry need not repeat its key.
    /// </summary>
    private sealed record TuningField(bool Common, Action<CrushableTuning, JsonSection, string> Read);
}
