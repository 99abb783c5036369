/*
 * Checks that the content loader merges the crushables' looks file correctly and refuses a faulty
 * one with a precise error. The constructor copies the JSON data files into a temporary directory,
 * the tests replace the looks file there through Write, and ContentLoader.Load then reads the
 * whole directory. Because the neighbouring files are real data, a failed load can be pinned on
 * the looks file. Two tests leave that copy alone: one loads the data directory beside the test
 * binaries, the other compares the table of kinds with the loader's list of tuning fields.
 */
using System.Numerics;
using Rumbo.CrushableLooks;
using Rumbo.Data;
using Rumbo.Definitions;
using Rumbo.Tests.Model;

namespace Rumbo.Tests.Crushables;

/// <summary>The crushables' looks file, read by the content loader with every other data file.</summary>
public sealed class CrushableLooksFileTests : IDisposable
{
    /// <summary>
    /// Taken from the loader itself, so the tests write to and expect errors about the very name it
    /// opens.
    /// </summary>
    private const string FILE = ContentLoader.CRUSHABLE_LOOKS_FILE;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own
    /// directory and parallel runs cannot collide.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "rumbo-looks-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Load needs the other data files too, so they are all copied before a test swaps the looks
    /// file.
    /// </summary>
    public CrushableLooksFileTests()
    {
        Directory.CreateDirectory(_directory);
        foreach (var file in Directory.GetFiles(ModelScene.DATA_DIRECTORY, "*.json"))
        {
            File.Copy(file, Path.Combine(_directory, Path.GetFileName(file)));
        }
    }

    /// <summary>
    /// The recursive delete also copes with the test that leaves a directory in place of the looks
    /// file.
    /// </summary>
    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void Kind_values_reach_every_look_of_the_kind_and_look_values_override_them()
    {
        // CollectionValue is set for the kind and again for teddy_pink, while WidthSqueeze is set
        // for the kind only, so one look shows both inheriting and overriding.
        Write("""
            {
              "Version": 1,
              "Kinds": { "ScaleSquash": { "WidthSqueeze": 0.5, "CollectionValue": -0.2 }, "Chalk": { "ChanceToExplode": 0.9 } },
              "Looks": { "teddy_pink": { "CollectionValue": 0.1, "ScaleToAfterCrash": [1, 0.5, 1], "UpClips": ["squeak_up"] } }
            }
            """);
        var content = ContentLoader.Load(_directory);
        var teddy = content.CrushableTunings["teddy_pink"];
        // Picked by query, so the test is not tied to another id; First throws if the data holds
        // no second ScaleSquash look.
        var otherSquash = content.Crushables.First(look => look.Kind == CrushableKind.ScaleSquash && look.Id != "teddy_pink").Id;
        var chalk = content.Crushables.First(look => look.Kind == CrushableKind.Chalk).Id;

        Assert.Equal(CrushableKind.ScaleSquash, content.FindCrushable("teddy_pink")!.Kind);
        Assert.Equal(0.5f, teddy.WidthSqueeze);
        Assert.Equal(0.1f, teddy.CollectionValue);
        Assert.Equal(new Vector3(1f, 0.5f, 1f), teddy.ScaleToAfterCrash);
        Assert.Equal(["squeak_up"], teddy.UpClips);
        // This look has no entry under Looks, so it keeps the kind's -0.2 where teddy_pink has
        // 0.1.
        Assert.Equal(-0.2f, content.CrushableTunings[otherSquash].CollectionValue);
        Assert.Equal(0.9f, content.CrushableTunings[chalk].ChanceToExplode);
        // Chalk sets only ChanceToExplode, so its other fields show the defaults: 0 here, not the
        // -0.2 of ScaleSquash, and a scale of one.
        Assert.Equal(0f, content.CrushableTunings[chalk].CollectionValue);
        Assert.Equal(Vector3.One, content.CrushableTunings[chalk].ScaleToAfterCrash);
    }

    /// <summary>
    /// Each row holds the file's text, the expected field path and a fragment of the problem. Paths
    /// join names with dots and count array items from zero, so of two keys at time 0.5 the second
    /// is blamed, as ResistanceCurve[1].Time. The path is empty when the fault belongs to the file
    /// as a whole.
    /// </summary>
    [Theory]
    [InlineData("""{ "Version": 2 }""", "Version", "unsupported version 2")]
    [InlineData("""{ "Version": 1, "Colours": {} }""", "Colours", "unknown field")]
    [InlineData("""{ "Version": 1, "Kinds": [] }""", "Kinds", "expected an object, found an array")]
    [InlineData("""{ "Version": 1, "Kinds": { "Squishy": {} } }""", "Kinds.Squishy", "is not one of")]
    [InlineData("""{ "Version": 1, "Looks": { "teddy_pink": { "Hieght": 1 } } }""", "Looks.teddy_pink.Hieght", "unknown field")]
    [InlineData("""{ "Version": 1, "Looks": { "sugar_cube": { "WidthSqueeze": 1 } } }""", "Looks.sugar_cube.WidthSqueeze", "a Chalk crushable does not use this field")]
    [InlineData("""{ "Version": 1, "Looks": { "ghost": { "Height": 1 } } }""", "Looks.ghost", "no crushable of crushables.json has the id \"ghost\"")]
    [InlineData("""{ "Version": 1, "Looks": { "teddy_pink": { "CollectionValue": 3 } } }""", "Looks.teddy_pink.CollectionValue", "must be from -1 to 1, found 3")]
    [InlineData("""{ "Version": 1, "Looks": { "teddy_pink": { "Height": "tall" } } }""", "Looks.teddy_pink.Height", "expected a number")]
    [InlineData("""{ "Version": 1, "Looks": { "teddy_pink": { "ScaleToAfterCrash": [1, 1] } } }""", "Looks.teddy_pink.ScaleToAfterCrash", "three numbers")]
    [InlineData("""{ "Version": 1, "Looks": { "teddy_pink": { "CrushClips": ["boom"] } } }""", "Looks.teddy_pink.CrushClips", "no clip is named \"boom\"")]
    [InlineData("""{ "Version": 1, "Looks": { "teddy_pink": { "ResistanceCurve": [{ "Time": 0 }] } } }""", "Looks.teddy_pink.ResistanceCurve[0].Value", "missing field")]
    [InlineData("""{ "Version": 1, "Looks": { "teddy_pink": { "ResistanceCurve": [] } } }""", "Looks.teddy_pink.ResistanceCurve", "at least one key")]
    [InlineData("""{ "Version": 1, "Looks": { "teddy_pink": { "ResistanceCurve": [{ "Time": 0.5, "Value": 0 }, { "Time": 0.5, "Value": 1 }] } } }""", "Looks.teddy_pink.ResistanceCurve[1].Time", "no two at the same time")]
    [InlineData("""[1, 2]""", "", "the file must hold one JSON object")]
    [InlineData("""{ "Version": 1, """, "", "not valid JSON")]
    public void A_faulty_file_is_refused_naming_the_file_the_field_and_the_fault(string text, string field, string problem)
    {
        Write(text);

        // Assert.Throws accepts this exact type only, so a JSON or IO exception escaping the
        // loader fails the test.
        var error = Assert.Throws<ContentException>(() => ContentLoader.Load(_directory));

        Assert.Equal(Path.Combine(_directory, FILE), error.File);
        Assert.Equal(field, error.Field);
        Assert.Contains(problem, error.Problem);
    }

    [Fact]
    public void Deep_nesting_a_missing_file_or_a_directory_are_refused_in_one_line()
    {
        // The brackets balance, so only their depth can make this unreadable; the expected message
        // shows it is refused while parsing, before the array is rejected as the wrong type for
        // Looks.
        Write("{ \"Version\": 1, \"Looks\": " + new string('[', 5000) + new string(']', 5000) + " }");
        Assert.Contains("not valid JSON", Assert.Throws<ContentException>(() => ContentLoader.Load(_directory)).Problem);

        // The file has to go before the last step as well, since a directory cannot be created
        // where a file of that name exists.
        File.Delete(Path.Combine(_directory, FILE));
        Assert.Equal("the file is missing", Assert.Throws<ContentException>(() => ContentLoader.Load(_directory)).Problem);

        Directory.CreateDirectory(Path.Combine(_directory, FILE));
        Assert.Equal("the file is a directory, not a file", Assert.Throws<ContentException>(() => ContentLoader.Load(_directory)).Problem);
    }

    [Fact]
    public void The_shipped_file_tunes_every_shipped_look_and_every_look_has_its_own_geometry()
    {
        var content = ContentLoader.Load(Path.Combine(AppContext.BaseDirectory, "data"));
        var looks = content.Crushables;

        Assert.Equal(looks.Count, content.CrushableTunings.Count);
        foreach (var look in looks)
        {
            // Checked before Build, whose result is used without a null check, so a missing look
            // fails with its id in the message.
            Assert.True(LookCatalog.Has(look.Id), $"{look.Id} has no look of its own");
            var mesh = LookCatalog.Build(look.Id)!.Body.Build(look.Id);
            Assert.InRange(mesh.VertexCount, 300, 6000);
        }

        // A set ignores repeats, so its count matches the number of enum values only when each
        // kind has at least one shipped look.
        var kinds = new HashSet<CrushableKind>();
        foreach (var look in looks)
        {
            kinds.Add(look.Kind);
        }

        Assert.Equal(Enum.GetValues<CrushableKind>().Length, kinds.Count);
    }

    [Fact]
    public void Every_kind_has_one_entry_and_every_field_a_kind_names_is_read_by_the_loader()
    {
        // Assert.Equal compares sequences in order, so the table must list the kinds in the enum's
        // value order, without gaps or repeats.
        Assert.Equal(Enum.GetValues<CrushableKind>(), CrushableKinds.Kinds);
        // Maps a field's name to whether it is common to all kinds; ToDictionary throws if the
        // loader lists a name twice.
        var fields = ContentLoader.TuningFields.ToDictionary(f => f.Name, f => f.Common);
        var named = new HashSet<string>();
        foreach (var kind in CrushableKinds.Kinds)
        {
            foreach (var field in CrushableKinds.Of(kind).Fields)
            {
                // A kind may name only fields that the loader knows and does not mark as common.
                Assert.True(fields.TryGetValue(field, out var common) && !common, $"{kind} names {field}, which the loader does not read as a field of some kinds");
                named.Add(field);
            }
        }

        // The reverse check: a field that is not common and that no kind names could not be used
        // by any look.
        Assert.All(fields.Where(f => !f.Value), f => Assert.Contains(f.Key, named));
    }

    /// <summary>
    /// Overwrites the copy made by the constructor, so the text is the entire looks file and
    /// nothing shipped shows through.
    /// </summary>
    private void Write(string text) => File.WriteAllText(Path.Combine(_directory, FILE), text);
}
