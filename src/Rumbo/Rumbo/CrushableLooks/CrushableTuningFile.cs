/*
 * Turns the JSON file of crushable tunings into one finished tuning object per look. Load reads
 * the text and hands it to Parse, which checks the top level and the version, then works in
 * layers: class defaults for each kind, the file's values for that kind, a clone for each look,
 * and last the look's own values. Both layers of file values go through Apply, which finds the
 * field by name in FIELDS and lets its reader check the JSON and write the result into the tuning.
 * Context and Value carry the file name and the JSON path along, so a fault deep inside a curve
 * can still name its place. The first fault ends the load by exception, so a caller gets the full
 * set or nothing.
 */
using Rumbo.Engine;
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Rumbo.Data;
using Rumbo.Definitions;

namespace Rumbo.CrushableLooks;

/// <summary>
/// Reads "crushable-looks.json": tuning for whole kinds under "Kinds", then for single looks under "Looks".
/// Every field is optional; a field a kind does not use, an unknown look or kind, an unknown clip and a value out
/// of range stop the load with a <see cref="ContentException"/> that names the file, the field and the fault.
/// </summary>
public static class CrushableTuningFile
{
    public const string FILE_NAME = "crushable-looks.json";
    public const int VERSION = 1;

    /// <summary>
    /// With Json.NET's default a repeated property silently replaces the earlier one. Here it
    /// raises a JsonReaderException, which Parse reports, so a look entered twice cannot lose its
    /// first values unnoticed.
    /// </summary>
    private static readonly JsonLoadSettings LOAD_SETTINGS = new()
    {
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
        CommentHandling = CommentHandling.Ignore,
    };

    private static readonly CrushableKind[] INFLATING = [CrushableKind.InflatePop, CrushableKind.VertexInflate];
    private static readonly CrushableKind[] SWELLING = [CrushableKind.InflatePop, CrushableKind.VertexInflate, CrushableKind.VertexCriple];

    /// <summary>
    /// Maps each JSON field name, matched by exact case, to the kinds that may use it and to the
    /// reader that checks and stores it. A null kind list means the field suits all kinds. A new
    /// tuning field can be set from the file only once it has a row here. The cast for
    /// ExplosionBurst drops the fraction, so 12.7 is stored as 12.
    /// </summary>
    private static readonly Dictionary<string, Field> FIELDS = new(StringComparer.Ordinal)
    {
        ["Height"] = new(null, (t, v) => t.Height = v.Float(0.05f, 5f)),
        ["CollectionValue"] = new(null, (t, v) => t.CollectionValue = v.Float(-1f, 1f)),
        ["IsManualCollect"] = new(null, (t, v) => t.IsManualCollect = v.Bool()),
        ["ShouldRandomRotate"] = new(null, (t, v) => t.ShouldRandomRotate = v.Bool()),
        ["ResistanceCurve"] = new(null, (t, v) => t.ResistanceCurve = v.Curve()),
        ["ParticlesCount"] = new(null, (t, v) => t.ParticlesCount = v.Float(0f, 10_000f)),
        ["ContinuousParticlesValue"] = new(null, (t, v) => t.ContinuousParticlesValue = v.Float(-1f, 1f)),
        ["HasContinuousParticles"] = new(null, (t, v) => t.HasContinuousParticles = v.Bool()),
        ["ExplosionBurst"] = new(null, (t, v) => t.ExplosionBurst = (int)v.Float(0f, 1000f)),
        ["ScaleToAfterCrash"] = new(null, (t, v) => t.ScaleToAfterCrash = v.Vector(0f, 5f)),
        ["Volume"] = new(null, (t, v) => t.Volume = v.Float(0f, 1f)),
        ["UpClips"] = new(null, (t, v) => t.UpClips = v.Clips()),
        ["DownClips"] = new(null, (t, v) => t.DownClips = v.Clips()),
        ["CrushClips"] = new(null, (t, v) => t.CrushClips = v.Clips()),
        ["WidthSqueeze"] = new([CrushableKind.ScaleSquash], (t, v) => t.WidthSqueeze = v.Float(-2f, 2f)),
        ["HeightSqueeze"] = new([CrushableKind.ScaleSquash], (t, v) => t.HeightSqueeze = v.Float(-2f, 2f)),
        ["ExplosionDuration"] = new([CrushableKind.BlendShape], (t, v) => t.ExplosionDuration = v.Float(0.01f, 5f)),
        ["SquashHeight"] = new([CrushableKind.BlendShape], (t, v) => t.SquashHeight = v.Float(0.01f, 1f)),
        ["SquashSpread"] = new([CrushableKind.BlendShape], (t, v) => t.SquashSpread = v.Float(1f, 3f)),
        ["ChanceToExplode"] = new([CrushableKind.Chalk], (t, v) => t.ChanceToExplode = v.Float(0f, 1f)),
        ["InflationMultiplier"] = new(SWELLING, (t, v) => t.InflationMultiplier = v.Vector(-10f, 10f)),
        ["ShouldDisplaceSquashed"] = new(INFLATING, (t, v) => t.ShouldDisplaceSquashed = v.Bool()),
        ["ShouldCapY"] = new(INFLATING, (t, v) => t.ShouldCapY = v.Bool()),
        ["ShouldLerpOutFloor"] = new(INFLATING, (t, v) => t.ShouldLerpOutFloor = v.Bool()),
        ["FloorLerpOutExpo"] = new(INFLATING, (t, v) => t.FloorLerpOutExpo = v.Float(0.01f, 20f)),
        ["AtSquashBack"] = new(SWELLING, (t, v) => t.AtSquashBack = v.Float(-1f, 1f)),
        ["SquashOffset"] = new([CrushableKind.VertexCriple], (t, v) => t.SquashOffset = v.Float(-2f, 2f)),
        ["SplashDistance"] = new([CrushableKind.VertexDistortion], (t, v) => t.SplashDistance = v.Float(-1f, 1f)),
        ["MultiplyDistortion"] = new([CrushableKind.VertexDistortion], (t, v) => t.MultiplyDistortion = v.Vector(-10f, 10f)),
    };

    /// <summary>The tuning of every look in <paramref name="looks"/>, read from the file in <paramref name="directory"/>.</summary>
    public static Dictionary<string, CrushableTuning> Load(string directory, IReadOnlyList<CrushableLookDefinition> looks, IReadOnlyCollection<string> clipNames)
    {
        var path = Path.Combine(directory, FILE_NAME);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (FileNotFoundException)
        {
            // FileNotFoundException derives from IOException, so this catch must stand before the
            // general one to give a missing file its own message. A missing directory raises a
            // different IOException and is reported below as unreadable.
            throw new ContentException(path, "", "the file is missing");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, "", "the file cannot be read (" + e.Message + ")");
        }

        return Parse(text, path, looks, clipNames);
    }

    /// <summary>Reads the file's text; <paramref name="file"/> names it in errors.</summary>
    public static Dictionary<string, CrushableTuning> Parse(string text, string file, IReadOnlyList<CrushableLookDefinition> looks, IReadOnlyCollection<string> clipNames)
    {
        JObject root;
        try
        {
            // Broken syntax and empty text throw inside Parse and are caught below. Valid JSON
            // that is not an object, such as [1, 2], makes the cast yield null and gets the
            // message here.
            root = JToken.Parse(text, LOAD_SETTINGS) as JObject ?? throw new ContentException(file, "", "the file must hold one JSON object");
        }
        catch (JsonReaderException e)
        {
            throw new ContentException(file, "", "not valid JSON at line " + e.LineNumber.ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
        }

        var context = new Context(file, clipNames);
        foreach (var property in root.Properties())
        {
            if (property.Name is not ("Version" or "Kinds" or "Looks"))
            {
                throw context.Fault(property.Name, "unknown field");
            }
        }

        var version = root["Version"];
        // The type is tested before the cast, so a missing version, the string "1" and 1.0 are all
        // refused without being converted.
        if (version is not { Type: JTokenType.Integer } || (int)version != VERSION)
        {
            throw context.Fault("Version", "expected the version " + VERSION.ToString(CultureInfo.InvariantCulture) + ", found " + (version?.ToString(Formatting.None) ?? "nothing"));
        }

        var byKind = new Dictionary<CrushableKind, CrushableTuning>();
        foreach (var kind in Enum.GetValues<CrushableKind>())
        {
            // Each kind needs its own instance because Apply writes into it in place. Filling in
            // all kinds first also leaves a kind that the file does not mention with its defaults.
            byKind[kind] = new CrushableTuning();
        }

        foreach (var (name, entry) in Entries(root, "Kinds", context))
        {
            // Enum.TryParse also accepts numbers written as text. IsDefined turns away those that
            // match no member, and the int test turns away the rest, so "0" is refused even if a
            // kind has that value.
            if (!Enum.TryParse<CrushableKind>(name, ignoreCase: false, out var kind) || !Enum.IsDefined(kind) || int.TryParse(name, out _))
            {
                throw context.Fault("Kinds." + name, "\"" + name + "\" is not one of " + string.Join(", ", Enum.GetNames<CrushableKind>()));
            }

            Apply(byKind[kind], kind, entry, "Kinds." + name, context);
        }

        var result = new Dictionary<string, CrushableTuning>(StringComparer.Ordinal);
        foreach (var look in looks)
        {
            // The kinds must be complete before this point, since the clone copies their values as
            // they stand now. The copy is shallow, so looks of one kind share clip arrays and the
            // curve; this holds because the readers put in a new array or curve and do not edit
            // the old one.
            result[look.Id] = byKind[look.Kind].Clone();
        }

        foreach (var (id, entry) in Entries(root, "Looks", context))
        {
            CrushableLookDefinition? look = null;
            foreach (var candidate in looks)
            {
                if (candidate.Id == id)
                {
                    look = candidate;
                    break;
                }
            }

            if (look == null)
            {
                throw context.Fault("Looks." + id, "no crushable has the id \"" + id + "\"");
            }

            // The id was just matched to a look, so its clone is already in the result. Only the
            // fields named in this entry change; the others keep the value of the kind or the
            // default.
            Apply(result[id], look.Kind, entry, "Looks." + id, context);
        }

        return result;
    }

    /// <summary>
    /// A lazy iterator: an entry is checked only when the caller's loop reaches it, so earlier
    /// entries are already applied when a later one faults. An absent section yields nothing, but a
    /// section written as null is a JSON token and faults as not an object.
    /// </summary>
    private static IEnumerable<(string Name, JObject Entry)> Entries(JObject root, string name, Context context)
    {
        var token = root[name];
        if (token == null)
        {
            yield break;
        }

        if (token is not JObject section)
        {
            throw context.Fault(name, "expected an object");
        }

        foreach (var property in section.Properties())
        {
            if (property.Value is not JObject entry)
            {
                throw context.Fault(name + "." + property.Name, "expected an object");
            }

            yield return (property.Name, entry);
        }
    }

    private static void Apply(CrushableTuning tuning, CrushableKind kind, JObject entry, string path, Context context)
    {
        foreach (var property in entry.Properties())
        {
            var fieldPath = path + "." + property.Name;
            if (!FIELDS.TryGetValue(property.Name, out var field))
            {
                throw context.Fault(fieldPath, "unknown field");
            }

            // Refuses a field that would have no effect on this kind. For example, "SquashHeight"
            // under a Chalk look stops the load, as only BlendShape is listed for it.
            if (field.Kinds != null && Array.IndexOf(field.Kinds, kind) < 0)
            {
                throw context.Fault(fieldPath, "a " + kind + " crushable does not use this field");
            }

            field.Read(tuning, new Value(property.Value, fieldPath, context));
        }
    }

    private sealed record Field(CrushableKind[]? Kinds, Action<CrushableTuning, Value> Read);

    private sealed record Context(string File, IReadOnlyCollection<string> ClipNames)
    {
        /// <summary>
        /// Returns the exception and leaves the throw to the caller, so it also fits in throw
        /// expressions and the compiler knows that the path ends there.
        /// </summary>
        public ContentException Fault(string field, string problem) => new(File, field, problem);
    }

    /// <summary>
    /// One JSON token with the path that leads to it. Readers of nested data make a new Value with
    /// a longer path, so a bad second component is reported as, say,
    /// "Looks.duck_king.ScaleToAfterCrash[1]".
    /// </summary>
    private readonly record struct Value(JToken Token, string Path, Context Context)
    {
        public float Float(float min, float max)
        {
            // The token type is tested first because Json.NET's cast would also convert a string
            // such as "1.5".
            if (Token.Type is not (JTokenType.Integer or JTokenType.Float))
            {
                throw Context.Fault(Path, "expected a number, found " + Token.ToString(Formatting.None));
            }

            var value = (double)Token;
            // Written as a negated range test because comparisons with NaN are false: Json.NET can
            // read NaN as a number, and this form refuses it.
            if (!(value >= min && value <= max))
            {
                throw Context.Fault(Path, "the value " + value.ToString(CultureInfo.InvariantCulture) + " is outside "
                    + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture));
            }

            return (float)value;
        }

        public bool Bool() => Token.Type == JTokenType.Boolean
            ? (bool)Token
            : throw Context.Fault(Path, "expected true or false, found " + Token.ToString(Formatting.None));

        public Vector3 Vector(float min, float max)
        {
            if (Token is not JArray { Count: 3 } array)
            {
                throw Context.Fault(Path, "expected three numbers [x, y, z]");
            }

            return new Vector3(
                new Value(array[0], Path + "[0]", Context).Float(min, max),
                new Value(array[1], Path + "[1]", Context).Float(min, max),
                new Value(array[2], Path + "[2]", Context).Float(min, max));
        }

        /// <summary>
        /// An empty array is valid and silences a clip list that the kind has set, because the new
        /// list replaces the old one and is not added to it.
        /// </summary>
        public string[] Clips()
        {
            if (Token is not JArray array)
            {
                throw Context.Fault(Path, "expected an array of clip names");
            }

            var names = new string[array.Count];
            for (var i = 0; i < array.Count; i++)
            {
                if (array[i].Type != JTokenType.String)
                {
                    throw Context.Fault(Path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", "expected a clip name");
                }

                var name = (string)array[i]!;
                if (!Context.ClipNames.Contains(name))
                {
                    throw Context.Fault(Path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", "no clip is named \"" + name + "\" (known: " + string.Join(", ", Context.ClipNames) + ")");
                }

                names[i] = name;
            }

            return names;
        }

        public AnimationCurve Curve()
        {
            if (Token is not JArray { Count: > 0 } array)
            {
                throw Context.Fault(Path, "expected an array of keys { \"Time\", \"Value\", \"InTangent\", \"OutTangent\" }");
            }

            var keys = new Keyframe[array.Count];
            for (var i = 0; i < array.Count; i++)
            {
                var keyPath = Path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                if (array[i] is not JObject key)
                {
                    throw Context.Fault(keyPath, "expected a key object");
                }

                foreach (var property in key.Properties())
                {
                    // Without this check a misspelt tangent would be taken as left out and quietly
                    // become 0.
                    if (property.Name is not ("Time" or "Value" or "InTangent" or "OutTangent"))
                    {
                        throw Context.Fault(keyPath + "." + property.Name, "unknown field");
                    }
                }

                // Keys are passed on in file order. Time and Value are required, while a tangent
                // left out is 0, so { "Time": 0.5, "Value": 1 } becomes a key that is flat on both
                // sides.
                keys[i] = new Keyframe(
                    KeyPart(key, "Time", keyPath, required: true),
                    KeyPart(key, "Value", keyPath, required: true),
                    KeyPart(key, "InTangent", keyPath, required: false),
                    KeyPart(key, "OutTangent", keyPath, required: false));
            }

            return new AnimationCurve(keys);
        }

        private float KeyPart(JObject key, string name, string keyPath, bool required)
        {
            var token = key[name];
            // Only an absent field counts as missing. One written as null is a token, so it goes
            // on to Float and faults as not a number.
            if (token == null)
            {
                return required ? throw Context.Fault(keyPath + "." + name, "missing field") : 0f;
            }

            return new Value(token, keyPath + "." + name, Context).Float(-1e6f, 1e6f);
        }
    }
}
