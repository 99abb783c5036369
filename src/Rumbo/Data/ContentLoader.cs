using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Rumbo.Engine.Files;

namespace Rumbo.Data;

/// <summary>
/// Reads every authored data file at start and checks it: unknown, missing and mistyped fields, names that refer
/// to nothing, and values the game cannot run with. The first fault stops the load with one
/// <see cref="ContentException"/> that names the file, the field and the fault.
/// </summary>
internal static partial class ContentLoader
{
    public const string GAME_FILE = "game.json";
    public const string UPGRADES_FILE = "upgrades.json";
    public const string BOOSTS_FILE = "boosts.json";
    public const string CARS_FILE = "cars.json";
    public const string ECONOMY_FILE = "economy.json";
    public const string CRUSHABLES_FILE = "crushables.json";
    public const string STARTING_STATE_FILE = "starting-state.json";
    public const string SCENE_FILE = "scene.json";
    public const string CRUSHABLE_LOOKS_FILE = "crushable-looks.json";

    /// <summary>The highest level any upgrade's MaxLevel, and the products' MaxUpgradeLevel, may name.</summary>
    public const int LEVEL_CEILING = 10_000;

    /// <summary>The format version every data file of this build carries.</summary>
    public const int VERSION = 1;

    private static readonly JsonLoadSettings LOAD_SETTINGS = new()
    {
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
        CommentHandling = CommentHandling.Ignore,
        LineInfoHandling = LineInfoHandling.Load,
    };

    public static GameContent Load(string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        if (!System.IO.Directory.Exists(directory))
        {
            throw new ContentException(directory, "", "the data folder does not exist");
        }

        // Referenced files first, so the files that name them can be checked as they are read.
        var crushables = ReadCrushables(Open(directory, CRUSHABLES_FILE));
        var tunings = ReadCrushableLooks(Open(directory, CRUSHABLE_LOOKS_FILE), crushables);
        var cars = ReadCars(Open(directory, CARS_FILE));
        var upgrades = ReadUpgrades(Open(directory, UPGRADES_FILE));
        var boosts = ReadBoosts(Open(directory, BOOSTS_FILE));
        var economy = ReadEconomy(Open(directory, ECONOMY_FILE));
        var references = new References(crushables, cars, upgrades, boosts);
        var definition = ReadGame(Open(directory, GAME_FILE), references);
        var scene = ReadScene(Open(directory, SCENE_FILE));
        var startingState = ReadStartingState(Open(directory, STARTING_STATE_FILE), definition, references, scene.Economy.MaxUpgradeLevel);
        var legal = ReadLegal(Open(directory, LEGAL_FILE));

        return new GameContent
        {
            Directory = directory,
            Definition = definition,
            Economy = economy,
            Cars = cars.Items,
            Upgrades = upgrades.Items,
            Boosts = boosts.Items,
            Crushables = crushables,
            CrushableTunings = tunings,
            Scene = scene,
            StartingState = startingState,
            Legal = legal,
        };
    }

    /// <summary>Parses one file into its root section, its version already checked.</summary>
    private static JsonSection Open(string directory, string fileName)
    {
        var path = Path.Combine(directory, fileName);
        var bytes = BoundedFile.TryRead(path, BoundedFile.MAX_BYTES, out var kind, out var problem);
        if (bytes == null)
        {
            throw new ContentException(path, "", kind == FileKind.Missing ? "the file is missing" : "the file " + problem);
        }

        if (bytes.Length == 0)
        {
            throw new ContentException(path, "", "the file is empty");
        }

        if (!BoundedFile.TryDecodeUtf8(bytes, out var text, out var fault))
        {
            throw new ContentException(path, "", "the file " + fault);
        }

        JToken token;
        try
        {
            token = JToken.Parse(text, LOAD_SETTINGS);
        }
        catch (JsonReaderException e)
        {
            throw new ContentException(path, "", "not valid JSON at line " + e.LineNumber.ToString(CultureInfo.InvariantCulture)
                + ", position " + e.LinePosition.ToString(CultureInfo.InvariantCulture) + ": " + FirstSentence(e.Message));
        }

        if (token is not JObject root)
        {
            throw new ContentException(path, "", "the file must hold one JSON object");
        }

        var section = new JsonSection(root, path, "");
        section.ReadVersion(VERSION);
        return section;
    }


    private static string FirstSentence(string message)
    {
        var end = message.IndexOf(". ", StringComparison.Ordinal);
        return end < 0 ? message : message[..end];
    }

    private static void Require(JsonSection section, string name, bool holds, string problem)
    {
        if (!holds)
        {
            throw section.Fault(name, problem);
        }
    }

    private static string Number(double value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A float field from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    private static float ReadRange(JsonSection section, string name, float min, float max)
    {
        var value = section.ReadFloat(name);
        Require(section, name, value >= min && value <= max, $"must be from {Number(min)} to {Number(max)}, found {Number(value)}");
        return value;
    }
}
