/*
 * Tests ContentLoader against the authored data files and against deliberately damaged copies.
 * Each test instance copies the JSON files into its own temporary directory, breaks something
 * there, loads the directory and compares the ContentException message. Tests of sound content
 * read the authored directory directly and change nothing in it. Edit applies the one-token
 * changes listed in Faults, while the remaining tests replace whole files to cover missing, empty,
 * oversized, badly encoded and special files.
 */
using Newtonsoft.Json.Linq;
using Rumbo.Data;
using Rumbo.Definitions;
using Rumbo.Tests.Model;

namespace Rumbo.Tests.Data;

public sealed class ContentLoaderTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own directory, so tests cannot see each other's
    /// damage, even when they run side by side.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "rumbo-data-" + Guid.NewGuid().ToString("N"));

    public ContentLoaderTests()
    {
        Directory.CreateDirectory(_directory);
        // The whole set is copied because a load needs all of the files: with just one of them
        // present, the missing others would be reported instead of the fault under test.
        foreach (var file in Directory.GetFiles(ModelScene.DATA_DIRECTORY, "*.json"))
        {
            File.Copy(file, Path.Combine(_directory, Path.GetFileName(file)));
        }
    }

    /// <summary>
    /// Recursive, because the directory still holds the copied files, and a plain delete fails on a
    /// directory that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void The_authored_content_loads_with_everything_it_names()
    {
        var content = ContentLoader.Load(ModelScene.DATA_DIRECTORY);

        Assert.Equal(3, content.Definition.Stages.Count);
        var products = content.Definition.Stages.SelectMany(s => s.Products).ToList();
        Assert.True(products.Count >= 6);
        // Equal counts before and after Distinct mean that no product id occurs twice, across all
        // stages and not just within one.
        Assert.Equal(products.Count, products.Select(p => p.Id).Distinct().Count());
        Assert.All(content.Definition.Stages, s => Assert.True(content.Cars.ContainsKey(s.CarId)));
        // Three distinct cars over three stages: no two stages share a car.
        Assert.Equal(3, content.Definition.Stages.Select(s => s.CarId).Distinct().Count());
        Assert.All(products, p => Assert.NotNull(content.FindCrushable(p.Crushable3)));
        // The number of distinct kinds in use equals the number of enum values, so adding a
        // CrushableKind without authoring a crushable for it fails here.
        Assert.Equal(Enum.GetValues<CrushableKind>().Length, content.Crushables.Select(c => c.Kind).Distinct().Count());
        Assert.True(content.Economy.PlayerLevels.Count >= 40);
        // The messages expected in Faults quote this 150, so a change to the authored value has to
        // be made there as well.
        Assert.Equal(150, content.Scene.Economy.MaxUpgradeLevel);
        Assert.Equal(30f, content.Scene.Saving.AutosaveSeconds);
        Assert.True(content.StartingState.State.Stages[0].IsAcquired);
    }

    [Fact]
    public void A_new_player_can_buy_the_first_product_at_once()
    {
        var content = ContentLoader.Load(ModelScene.DATA_DIRECTORY);
        var first = content.Definition.Stages[0].Products[0];

        // Level and money are separate gates. Authored numbers that fail either one would leave a
        // new player unable to make the first purchase.
        Assert.True(content.StartingState.State.Level >= first.LevelToUnlock);
        Assert.True(content.StartingState.State.CurrencyOwned >= content.Economy.GetItemPrice(1, 1));
    }

    [Fact]
    public void Curves_are_read_with_their_keys_and_tangents()
    {
        var content = ContentLoader.Load(ModelScene.DATA_DIRECTORY);
        var curve = content.Cars["car_roller"].MaxPowerBurst;

        Assert.Equal(1f, curve.LastKeyTime);
        // The last key is at time 1, so −1 and 5 fall outside the curve and must return the end
        // keys' values unchanged.
        Assert.Equal(curve.Keys[0].Value, curve.Evaluate(-1f));
        Assert.Equal(curve.Keys[^1].Value, curve.Evaluate(5f));
    }

    /// <summary>
    /// Each row gives a file, an edit in Edit's syntax and the whole message expected. The edit's
    /// value is JSON, so strings carry their own quotes. Rows lean on the authored data: "teddy"
    /// must be the first product, the stages must number 3 and the frequency MaxLevel must be 60,
    /// which makes 61 the first level refused. Some faults show only across files, such as a
    /// StageIndex checked against game.json. Indices in paths count from 0, but the legal texts'
    /// "paragraph 2" counts from 1, and its blank text counts as 0 characters.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "game.json", "$.Stages[0].Products[1].Id=\"teddy\"", "game.json: Stages[0].Products[1].Id: duplicate product id \"teddy\" (first used at Stages[0].Products[0])" },
        { "game.json", "$.Stages[1].Upgrades=\"nope\"", "game.json: Stages[1].Upgrades: names the upgrades asset \"nope\", which upgrades.json does not define" },
        { "game.json", "$.Stages[2].Boosts=\"nope\"", "game.json: Stages[2].Boosts: names the boosts asset \"nope\", which boosts.json does not define" },
        { "game.json", "$.Stages[0].CarId=\"bus\"", "game.json: Stages[0].CarId: names the car \"bus\", which cars.json does not define" },
        { "game.json", "$.Stages[1].Products[2].Crushable2=\"ghost\"", "game.json: Stages[1].Products[2].Crushable2: names the crushable look \"ghost\", which crushables.json does not define" },
        { "game.json", "$.Stages[0].Colour=\"red\"", "game.json: Stages[0].Colour: unknown field" },
        { "game.json", "-$.Stages[0].MinLevel", "game.json: Stages[0].MinLevel: missing field" },
        { "game.json", "$.Stages[0].MinLevel=\"one\"", "game.json: Stages[0].MinLevel: expected a whole number, found the string \"one\"" },
        { "game.json", "$.Stages[0].UnlockCost=2.5", "game.json: Stages[0].UnlockCost: expected a whole number, found the number 2.5" },
        { "game.json", "$.Stages=[]", "game.json: Stages: must list at least one stage" },
        { "cars.json", "$.Cars[1].MinTimeBetweenInstances=0", "cars.json: Cars[1].MinTimeBetweenInstances: must be from 0.01 to 60, found 0" },
        { "cars.json", "$.Cars[0].MaxPowerBurst=[]", "cars.json: Cars[0].MaxPowerBurst: a curve needs at least one key" },
        { "upgrades.json", "$.Upgrades[0].SpeedUpgrade.MaxLevel=0", "upgrades.json: Upgrades[0].SpeedUpgrade.MaxLevel: must be from 1 to 10000, found 0" },
        { "upgrades.json", "$.Upgrades[2].FrequencyUpgrade.MaxLevel=-3", "upgrades.json: Upgrades[2].FrequencyUpgrade.MaxLevel: must be from 1 to 10000, found -3" },
        { "boosts.json", "$.Boosts[0].CashBoost.SecondsDuration=0", "boosts.json: Boosts[0].CashBoost.SecondsDuration: must be at least 1 second, found 0" },
        { "economy.json", "$.PlayerLevels=[]", "economy.json: PlayerLevels: must list at least one level" },
        { "economy.json", "$.PlayerLevels[3].Requirement=true", "economy.json: PlayerLevels[3].Requirement: expected a whole number, found true" },
        { "crushables.json", "$.Crushables[1].Kind=\"Melt\"", "crushables.json: Crushables[1].Kind: \"Melt\" is not one of Base, Scale, ScaleSquash, BlendShape, Explode, Chalk, InflatePop, VertexInflate, VertexCriple, VertexDistortion" },
        { "crushables.json", "$.Crushables[4].Id=\"teddy_pink\"", "crushables.json: Crushables[4].Id: duplicate crushable id \"teddy_pink\"" },
        { "crushables.json", "$.Crushables[2].Id=\"mystery\"", "crushables.json: Crushables[2].Id: the game has no look for the id \"mystery\"" },
        { "starting-state.json", "$.State.StageIndex=3", "starting-state.json: State.StageIndex: must name one of the 3 stages of game.json (0 to 2), found 3" },
        { "starting-state.json", "$.State.Stages[0].IsAcquired=false", "starting-state.json: State.Stages: the starting stage 0 must be listed and acquired" },
        { "starting-state.json", "$.State.Level=0", "starting-state.json: State.Level: must be at least 1, found 0" },
        { "scene.json", "$.Economy.MaxUpgradeLevel=0", "scene.json: Economy.MaxUpgradeLevel: must be from 1 to 10000, found 0" },
        { "scene.json", "-$.Saving", "scene.json: Saving: missing field" },
        { "scene.json", "-$.Camera", "scene.json: Camera: missing field" },
        { "scene.json", "$.Camera.FieldOfView=0", "scene.json: Camera.FieldOfView: must be from 1 to 179, found 0" },
        { "scene.json", "$.Road.BlockLength=0", "scene.json: Road.BlockLength: must be from 1 to 100, found 0" },
        { "scene.json", "$.Economy.MaxUpgradeLevel=2147483647", "scene.json: Economy.MaxUpgradeLevel: must be from 1 to 10000, found 2147483647" },
        { "upgrades.json", "$.Upgrades[1].FrequencyUpgrade.MaxLevel=2147483647", "upgrades.json: Upgrades[1].FrequencyUpgrade.MaxLevel: must be from 1 to 10000, found 2147483647" },
        { "starting-state.json", "$.State.Stages[0].Products=[{\"IsAcquired\":true,\"ProductId\":\"teddy\",\"ProductLevel\":2147483647}]", "starting-state.json: State.Stages[0].Products[0].ProductLevel: must be from 1 to the MaxUpgradeLevel 150 of scene.json, found 2147483647" },
        { "starting-state.json", "$.State.Stages[0].Products=[{\"IsAcquired\":true,\"ProductId\":\"teddy\",\"ProductLevel\":1000000}]", "starting-state.json: State.Stages[0].Products[0].ProductLevel: must be from 1 to the MaxUpgradeLevel 150 of scene.json, found 1000000" },
        { "starting-state.json", "$.State.Stages[0].CarUpgrades.FrequencyLevel=61", "starting-state.json: State.Stages[0].CarUpgrades.FrequencyLevel: must be from 0 to the upgrade's MaxLevel 60, found 61" },
        { "cars.json", "$.Cars[0].Radius=1e-30", "cars.json: Cars[0].Radius: must be from 0.05 to 10, found 1E-30" },
        { "cars.json", "$.Cars[0].MaxAccelaration=0", "cars.json: Cars[0].MaxAccelaration: must be from 0.001 to 1000, found 0" },
        { "cars.json", "$.Cars[2].RoadResistance=-0.5", "cars.json: Cars[2].RoadResistance: must be from 0 to 1000, found -0.5" },
        { "cars.json", "$.Cars[0].MinPowerBurst[1].Time=0", "cars.json: Cars[0].MinPowerBurst[1].Time: keys must be in increasing time order, with no two at the same time" },
        { "upgrades.json", "$.Upgrades[0].FrequencyUpgrade.MinSpawnDistance=0", "upgrades.json: Upgrades[0].FrequencyUpgrade.MinSpawnDistance: must be from 0.01 to 1000, found 0" },
        { "upgrades.json", "$.Upgrades[0].FrequencyUpgrade.MaxSpawnDistance=-1", "upgrades.json: Upgrades[0].FrequencyUpgrade.MaxSpawnDistance: must be from 0.01 to 1000, found -1" },
        { "upgrades.json", "$.Upgrades[0].FrequencyUpgrade.MaxSpawnDistance=1e30", "upgrades.json: Upgrades[0].FrequencyUpgrade.MaxSpawnDistance: must be from 0.01 to 1000, found 1E+30" },
        { "upgrades.json", "$.Upgrades[1].SpeedUpgrade.MinTapsPerSecond=0", "upgrades.json: Upgrades[1].SpeedUpgrade.MinTapsPerSecond: must be from 0.1 to 100, found 0" },
        { "upgrades.json", "$.Upgrades[1].StrengthUpgrade.MaxSizeMultiplier=0", "upgrades.json: Upgrades[1].StrengthUpgrade.MaxSizeMultiplier: must be from 0.05 to 20, found 0" },
        { "upgrades.json", "$.Upgrades[0].AutoUpgrade.MaxPrice=-5", "upgrades.json: Upgrades[0].AutoUpgrade.MaxPrice: must not be negative, found -5" },
        { "economy.json", "$.CarSpeedBasePrice=0", "economy.json: CarSpeedBasePrice: must be at least 1, found 0" },
        { "economy.json", "$.FrequencyBasePrice=-100", "economy.json: FrequencyBasePrice: must be at least 1, found -100" },
        { "economy.json", "$.PriceIncrementBetweenLevels=0.5", "economy.json: PriceIncrementBetweenLevels: must be from 1 to 10 (prices must not fall with the level), found 0.5" },
        { "game.json", "$.Stages[1].UnlockCost=0", "game.json: Stages[1].UnlockCost: must be at least 1 for every stage after the first, found 0" },
        { "game.json", "$.Stages[0].Products[0].AqcuireCost=0", "game.json: Stages[0].Products[0].AqcuireCost: must be at least 1, found 0" },
        { "scene.json", "$.Version=2", "scene.json: Version: unsupported version 2 (this build reads version 1)" },
        { "legal.json", "$.Terms.Paragraphs=[]", "legal.json: Terms.Paragraphs: must hold from 1 to 40 paragraphs, found 0" },
        { "legal.json", "$.Privacy.Paragraphs[1]=\" \"", "legal.json: Privacy.Paragraphs: paragraph 2 must hold from 1 to 1200 characters, found 0" },
        { "legal.json", "-$.Privacy.Title", "legal.json: Privacy.Title: missing field" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_file_stops_the_load_with_the_file_the_field_and_the_fault(string file, string edit, string expected)
    {
        // One change to an otherwise sound copy, so the fault reported can only come from that
        // change.
        Edit(file, edit);

        var fault = Assert.Throws<ContentException>(() => ContentLoader.Load(_directory));

        // The expected text starts with the file name, so combining it with the directory yields
        // the full path followed by the message. The comparison is exact: rewording a message in
        // the loader means changing its row.
        Assert.Equal(Path.Combine(_directory, expected), fault.Message);
    }

    [Fact]
    public void A_missing_file_or_text_that_is_not_json_is_named()
    {
        File.Delete(Path.Combine(_directory, "boosts.json"));
        var missing = Assert.Throws<ContentException>(() => ContentLoader.Load(_directory));
        Assert.Equal(Path.Combine(_directory, "boosts.json") + ": the file is missing", missing.Message);

        File.WriteAllText(Path.Combine(_directory, "boosts.json"), "{ \"Version\": 1,\n  \"Boosts\": [ }");
        var broken = Assert.Throws<ContentException>(() => ContentLoader.Load(_directory));
        Assert.StartsWith(Path.Combine(_directory, "boosts.json") + ": not valid JSON at line 2, position ", broken.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_huge_bad_value_is_quoted_in_about_eighty_characters()
    {
        // Far longer than any message should be: the loader must quote the first 80 characters and
        // state the full length, not echo two million.
        var huge = new string('x', 2_000_000);
        Edit("game.json", "$.Stages[0].CarId=\"" + huge + "\"");

        var fault = Assert.Throws<ContentException>(() => ContentLoader.Load(_directory));

        // The limit of 300 covers the directory path and the wording around the 80 quoted
        // characters as well.
        Assert.InRange(fault.Message.Length, 1, 300);
        Assert.Contains("\"" + new string('x', 80) + "\"... (2000000 characters)", fault.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_file_a_directory_and_invalid_utf8_are_each_named_as_what_they_are()
    {
        var path = Path.Combine(_directory, "boosts.json");
        File.WriteAllBytes(path, []);
        Assert.Equal(path + ": the file is empty", Assert.Throws<ContentException>(() => ContentLoader.Load(_directory)).Message);

        File.Delete(path);
        // A directory under the file's name exists but cannot be read as a file, so it needs a
        // message of its own, different from the one for a missing file.
        Directory.CreateDirectory(path);
        Assert.Equal(path + ": the file is a directory, not a file", Assert.Throws<ContentException>(() => ContentLoader.Load(_directory)).Message);

        // "teddy" with its last letter replaced by a lone continuation byte: it must not become a second
        // product id that differs only in a replacement character.
        Directory.Delete(path);
        // boosts.json has to be sound again, or the load could stop there and never report the bad
        // byte in game.json.
        File.Copy(Path.Combine(ModelScene.DATA_DIRECTORY, "boosts.json"), path);
        var game = Path.Combine(_directory, "game.json");
        var bytes = File.ReadAllBytes(game).ToList();
        // This is a character position but is used below as a byte index. The two agree only while
        // the text before the first "Id" is plain ASCII.
        var at = System.Text.Encoding.UTF8.GetString(bytes.ToArray()).IndexOf("\"Id\"", StringComparison.Ordinal);
        // "Id" with its quotes takes 4 characters and the colon one more, so the search from at +
        // 5 finds the opening quote of the value.
        var quote = bytes.IndexOf((byte)'"', at + 5);
        // 0x80 may only continue a UTF-8 sequence that an earlier byte began. Straight after an
        // ASCII quote there is none, so decoding must fail.
        bytes.Insert(quote + 1, 0x80);
        File.WriteAllBytes(game, bytes.ToArray());
        var fault = Assert.Throws<ContentException>(() => ContentLoader.Load(_directory));
        Assert.StartsWith(game + ": the file is not valid UTF-8 (a bad byte at offset ", fault.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_byte_order_mark_before_the_text_is_no_fault()
    {
        var path = Path.Combine(_directory, "scene.json");
        // EF BB BF is the UTF-8 byte order mark. The old content is read while the new array is
        // being built, before the file is overwritten.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(path)]);

        // Reading a value from scene.json shows that the marked file was really parsed.
        Assert.Equal(150, ContentLoader.Load(_directory).Scene.Economy.MaxUpgradeLevel);
    }

    [Fact]
    public void A_data_file_linked_to_an_endless_device_or_a_pipe_is_refused_at_once()
    {
        var path = Path.Combine(_directory, "economy.json");
        File.Delete(path);
        // Reading /dev/zero never reaches an end, so the loader has to judge the kind of file
        // before it reads the content. The link and mkfifo below tie this test to Unix-like
        // systems.
        File.CreateSymbolicLink(path, "/dev/zero");
        Assert.Contains("not a regular file", Assert.Throws<ContentException>(() => ContentLoader.Load(_directory)).Message, StringComparison.Ordinal);

        File.Delete(path);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
        {
            // The pipe must exist before the load starts, or the loader would report a missing
            // file instead.
            mkfifo.WaitForExit();
        }

        // Opening a pipe for reading normally waits for a writer, and none ever comes here. The
        // refusal must therefore come without that wait, within 5 seconds.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Contains("not a regular file", Assert.Throws<ContentException>(() => ContentLoader.Load(_directory)).Message, StringComparison.Ordinal);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 5);

        File.Delete(path);
        using (var file = File.Create(path))
        {
            // Setting the length is enough to pass the limit without writing any data: 17 MiB is
            // 17,825,792 bytes against 16,777,216.
            file.SetLength(17L * 1024 * 1024);
        }

        Assert.Contains("larger than the limit of 16,777,216 bytes", Assert.Throws<ContentException>(() => ContentLoader.Load(_directory)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_field_written_twice_is_refused()
    {
        // Json.NET by default lets the later of two equal names replace the earlier one silently,
        // so this shows that the loader is stricter than that.
        File.WriteAllText(Path.Combine(_directory, "scene.json"), "{ \"Version\": 1, \"Version\": 1 }");
        var fault = Assert.Throws<ContentException>(() => ContentLoader.Load(_directory));
        Assert.Contains("not valid JSON", fault.Message, StringComparison.Ordinal);
    }

    /// <summary>Sets ("path=json"), or with a leading "-" removes, one token of a data file.</summary>
    private void Edit(string file, string edit)
    {
        var path = Path.Combine(_directory, file);
        var root = JObject.Parse(File.ReadAllText(path));
        if (edit.StartsWith('-'))
        {
            // SelectToken returns the value, whose parent is the property holding it, and removing
            // that takes out name and value together. For an array element the parent is the array
            // itself, so "-" is meant for named fields only.
            root.SelectToken(edit[1..])!.Parent!.Remove();
        }
        else
        {
            // Splits at the first equals sign, so the path must not contain one, though the value
            // may. "$.Stages[0].UnlockCost=2.5" becomes the path "$.Stages[0].UnlockCost" and the
            // number 2.5.
            var split = edit.IndexOf('=');
            var tokenPath = edit[..split];
            var value = JToken.Parse(edit[(split + 1)..]);
            var existing = root.SelectToken(tokenPath);
            if (existing != null)
            {
                existing.Replace(value);
            }
            else
            {
                // A field that does not exist yet is added to its parent object:
                // "$.Stages[0].Colour" splits at the last dot into "$.Stages[0]" and "Colour". The
                // parent must already exist, and the last step must be a plain name, not an index.
                var dot = tokenPath.LastIndexOf('.');
                ((JObject)root.SelectToken(tokenPath[..dot])!).Add(tokenPath[(dot + 1)..], value);
            }
        }

        File.WriteAllText(path, root.ToString());
    }
}
