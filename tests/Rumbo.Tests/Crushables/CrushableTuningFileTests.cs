/*
 * Checks how CrushableTuningFile turns JSON text into one tuning for each look, and how it refuses
 * bad text. The first two tests call Parse on inline JSON with the two looks of LOOKS, so they
 * need no file on disk. The last one loads the shipped data directory through ContentLoader, hands
 * its looks to Load, and then builds every look's mesh through LookCatalog.
 */
using System.Numerics;
using Rumbo.Data;
using Rumbo.Definitions;
using Rumbo.CrushableLooks;

namespace Rumbo.Tests.Crushables;

public sealed class CrushableTuningFileTests
{
    private const string FILE = "crushable-looks.json";

    /// <summary>
    /// The two looks are of different kinds, so a value set for one kind can be seen to stay away
    /// from the other, and a ScaleSquash field can be refused on a Chalk look.
    /// </summary>
    private static readonly CrushableLookDefinition[] LOOKS =
    [
        new("bear", CrushableKind.ScaleSquash, "a bear"),
        new("sugar", CrushableKind.Chalk, "a sugar cube"),
    ];

    [Fact]
    public void Kind_values_reach_every_look_of_the_kind_and_look_values_override_them()
    {
        const string TEXT = """
            {
              "Version": 1,
              "Kinds": { "ScaleSquash": { "WidthSqueeze": 0.5, "CollectionValue": -0.2 }, "Chalk": { "ChanceToExplode": 0.9 } },
              "Looks": { "bear": { "CollectionValue": 0.1, "ScaleToAfterCrash": [1, 0.5, 1], "UpClips": ["squeak_up"] } }
            }
            """;

        var tunings = CrushableTuningFile.Parse(TEXT, FILE, LOOKS, CrushableSounds.Names);

        // The bear has no width of its own, so it takes 0.5 from its kind. Its own CollectionValue
        // of 0.1 replaces the kind's -0.2.
        Assert.Equal(0.5f, tunings["bear"].WidthSqueeze);
        Assert.Equal(0.1f, tunings["bear"].CollectionValue);
        Assert.Equal(new Vector3(1f, 0.5f, 1f), tunings["bear"].ScaleToAfterCrash);
        Assert.Equal(["squeak_up"], tunings["bear"].UpClips);
        Assert.Equal(0.9f, tunings["sugar"].ChanceToExplode);
        // The -0.2 belongs to ScaleSquash and must not leak into a Chalk look, which keeps the
        // default of 0 and the unit scale.
        Assert.Equal(0f, tunings["sugar"].CollectionValue);
        Assert.Equal(Vector3.One, tunings["sugar"].ScaleToAfterCrash);
    }

    /// <summary>
    /// Each row gives the text, the dotted path of the field at fault and a fragment of the
    /// message. List entries are addressed by index, and text that cannot be parsed has an empty
    /// path.
    /// </summary>
    [Theory]
    [InlineData("""{ "Version": 2 }""", "Version", "expected the version 1")]
    [InlineData("""{ "Version": 1, "Colours": {} }""", "Colours", "unknown field")]
    [InlineData("""{ "Version": 1, "Kinds": { "Squishy": {} } }""", "Kinds.Squishy", "is not one of")]
    [InlineData("""{ "Version": 1, "Looks": { "bear": { "Hieght": 1 } } }""", "Looks.bear.Hieght", "unknown field")]
    [InlineData("""{ "Version": 1, "Looks": { "sugar": { "WidthSqueeze": 1 } } }""", "Looks.sugar.WidthSqueeze", "a Chalk crushable does not use this field")]
    [InlineData("""{ "Version": 1, "Looks": { "ghost": { "Height": 1 } } }""", "Looks.ghost", "no crushable has the id")]
    [InlineData("""{ "Version": 1, "Looks": { "bear": { "CollectionValue": 3 } } }""", "Looks.bear.CollectionValue", "outside -1 to 1")]
    [InlineData("""{ "Version": 1, "Looks": { "bear": { "Height": "tall" } } }""", "Looks.bear.Height", "expected a number")]
    [InlineData("""{ "Version": 1, "Looks": { "bear": { "ScaleToAfterCrash": [1, 1] } } }""", "Looks.bear.ScaleToAfterCrash", "three numbers")]
    [InlineData("""{ "Version": 1, "Looks": { "bear": { "CrushClips": ["boom"] } } }""", "Looks.bear.CrushClips[0]", "no clip is named \"boom\"")]
    [InlineData("""{ "Version": 1, "Looks": { "bear": { "ResistanceCurve": [{ "Time": 0 }] } } }""", "Looks.bear.ResistanceCurve[0].Value", "missing field")]
    [InlineData("""{ "Version": 1, """, "", "not valid JSON")]
    public void A_faulty_file_is_refused_naming_the_file_the_field_and_the_fault(string text, string field, string problem)
    {
        var error = Assert.Throws<ContentException>(() => CrushableTuningFile.Parse(text, FILE, LOOKS, CrushableSounds.Names));

        Assert.Equal(FILE, error.File);
        Assert.Equal(field, error.Field);
        Assert.Contains(problem, error.Problem);
    }

    [Fact]
    public void The_shipped_file_tunes_every_shipped_look_and_every_look_has_its_own_geometry()
    {
        // The data directory is looked for beside the test binaries, so the build has to copy it
        // there.
        var directory = Path.Combine(AppContext.BaseDirectory, "data");
        var looks = ContentLoader.Load(directory).Crushables;

        var tunings = CrushableTuningFile.Load(directory, looks, CrushableSounds.Names);

        Assert.Equal(looks.Count, tunings.Count);
        foreach (var look in looks)
        {
            Assert.True(LookCatalog.Has(look.Id), $"{look.Id} has no look of its own");
            var mesh = LookCatalog.Build(look.Id)!.Body.Build(look.Id);
            Assert.InRange(mesh.VertexCount, 300, 6000);
        }

        // The set drops repeated kinds, so its count equals the number of enum values only when
        // each kind has at least one shipped look. A new kind without a look fails here.
        var kinds = new HashSet<CrushableKind>();
        foreach (var look in looks)
        {
            kinds.Add(look.Kind);
        }

        Assert.Equal(Enum.GetValues<CrushableKind>().Length, kinds.Count);
    }
}
