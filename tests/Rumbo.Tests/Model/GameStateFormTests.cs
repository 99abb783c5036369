/*
 * Pins down the stored text of GameState and checks that the two encoders, PersistanceManager's
 * serializer and the field-by-field GameStateText, agree on it. Sample and STORED are the same
 * state as an object and as text. Form derives the other states from Sample by name, and the
 * remaining tests send the text back through decoding and through the versioned load.
 */
using Rumbo.Definitions;
using Rumbo.Infrastructure.Persistance.Prefs;
using Rumbo.Model;
using Rumbo.Tests.Infrastructure;

namespace Rumbo.Tests.Model;

public class GameStateFormTests
{
    /// <summary>
    /// Written out as a literal, so renaming, reordering or retyping a stored member fails a test
    /// instead of quietly changing the format of saves. The unlock cost of 9000000000 does not fit
    /// in an int, and the float 8 must appear as 8.0.
    /// </summary>
    private const string STORED =
        "{\"Version\":1,\"EnteranceType\":2,\"Level\":7," +
        "\"CurrentStage\":{\"CarId\":\"car_van\",\"Products\":[],\"Upgrades\":null,\"Boosts\":null,\"MinLevel\":3,\"UnlockCost\":9000000000}," +
        "\"Experience\":12,\"StageIndex\":1," +
        "\"Stages\":[{\"IsAcquired\":true,\"Products\":[{\"IsAcquired\":true,\"ProductId\":\"teddy\",\"ProductLevel\":51}]," +
        "\"CarUpgrades\":{\"AutoDriveLevel\":1,\"SpeedLevel\":2,\"StrengthLevel\":3,\"FrequencyLevel\":4}," +
        "\"Boosts\":{\"IsSpeedBoosted\":false,\"SpeedBoostTime\":0,\"IsCashBoosted\":true,\"CashBoostTime\":133500000000000000," +
        "\"IsLevelBoosted\":false,\"LevelBoostTime\":0,\"IsIdleGainBoosted\":false,\"IdleGainTime\":0}}]," +
        "\"CurrencyOwned\":1234.5,\"CurrencyToClaim\":8.0,\"LogoutTime\":133600000000000000,\"DidTutorial\":true}";

    /// <summary>
    /// The object behind STORED; change both together. Members left unset here, such as the
    /// upgrades of the current stage, still appear in the text with their default values.
    /// </summary>
    private static GameState Sample() => new()
    {
        Version = 1,
        EnteranceType = GameEnterType.Restart,
        Level = 7,
        CurrentStage = new StageDefinition { CarId = "car_van", MinLevel = 3, UnlockCost = 9000000000 },
        Experience = 12,
        StageIndex = 1,
        Stages =
        {
            new StageState
            {
                IsAcquired = true,
                Products = { new ProductState { IsAcquired = true, ProductId = "teddy", ProductLevel = 51 } },
                CarUpgrades = new CarUpgradesState { AutoDriveLevel = 1, SpeedLevel = 2, StrengthLevel = 3, FrequencyLevel = 4 },
                Boosts = new BoostsState { IsCashBoosted = true, CashBoostTime = 133500000000000000 },
            },
        },
        CurrencyOwned = 1234.5,
        CurrencyToClaim = 8f,
        LogoutTime = 133600000000000000,
        DidTutorial = true,
    };

    [Fact]
    public void The_state_is_stored_as_compact_json_with_every_member_in_its_order()
    {
        Assert.Equal(STORED, PersistanceManager<GameState>.Encode(Sample()));
    }

    /// <summary>
    /// The cases are plain names so that the test runner can list each one; Form turns a name into
    /// its state and must have a branch for it.
    /// </summary>
    public static TheoryData<string> Forms => new()
    {
        "sample",
        "fresh",
        "template with upgrades",
        "extremes",
        "odd numbers",
        "fractions",
        "odd text",
        "no stages",
        "nulls where a file put them",
    };

    // The saves write the state field by field; their text must be the serializer's, character for character.
    [Theory]
    [MemberData(nameof(Forms))]
    public void A_save_writes_the_state_as_the_serializer_does(string form)
    {
        var state = Form(form);

        Assert.Equal(PersistanceManager<GameState>.Encode(state), GameStateText.Encode(state));
        // For the other forms only the agreement of the two encoders is checked; this ties both to
        // the literal text.
        if (form == "sample")
        {
            Assert.Equal(STORED, GameStateText.Encode(state));
        }
    }

    [Fact]
    public void A_stored_state_reads_back_to_the_same_text()
    {
        var state = Sample();
        // 0.1 + 0.2 is 0.30000000000000004 as a double, and a third has no exact float. Text with
        // too few digits would read back as another number.
        state.CurrencyOwned = 0.1 + 0.2;
        state.CurrencyToClaim = 1f / 3f;
        state.CurrentStage.Upgrades = Definitions.Upgrades();
        var text = PersistanceManager<GameState>.Encode(state);

        var back = PersistanceManager<GameState>.DefaultDecode(text)!;

        Assert.Equal(text, PersistanceManager<GameState>.Encode(back));
        Assert.Equal(state.CurrencyOwned, back.CurrencyOwned);
        Assert.Equal(state.CurrencyToClaim, back.CurrencyToClaim);
        Assert.Equal(GameEnterType.Restart, back.EnteranceType);
        Assert.Equal(51, back.Stages[0].Products[0].ProductLevel);
        Assert.Equal(70, back.CurrentStage.Upgrades!.AutoUpgrade.MaxLevel);
    }

    [Fact]
    public void A_save_of_this_build_loads_through_the_versioned_load_as_it_was_and_is_kept()
    {
        // Supplies the host whose preferences Load reads, and records the errors checked at the
        // end.
        using var scope = new HostScope();
        PersistanceManager<GameState>.ResetSettings();
        PersistanceManager<GameState>.KeyExtension = "GameState";
        PersistanceManager<GameState>.VersionEnforced = 1;
        // Turns true if Load gives up on the stored text and asks for a new state, which would
        // mean a player's save was lost.
        var replaced = false;
        PersistanceManager<GameState>.OnNewDataRequired = () =>
        {
            replaced = true;
            return new GameState();
        };
        try
        {
            // The key must be the prefix followed by the KeyExtension set above, or Load would
            // find nothing.
            scope.Host.Preferences.SetString("R3UD_Save_Key_GameState", STORED);

            var loaded = PersistanceManager<GameState>.Load()!;

            Assert.False(replaced);
            Assert.Equal(STORED, scope.Host.Preferences.GetString("R3UD_Save_Key_GameState"));
            Assert.Equal(STORED, PersistanceManager<GameState>.Encode(loaded));
            Assert.Equal(133600000000000000, loaded.LogoutTime);
            Assert.Equal(133500000000000000, loaded.Stages[0].Boosts.CashBoostTime);
            Assert.Empty(scope.Errors);
        }
        finally
        {
            // The settings are static, so they are reset even when an assertion fails, before the
            // scope is disposed.
            PersistanceManager<GameState>.ResetSettings();
        }
    }

    private static GameState Form(string form)
    {
        // Starts from a full sample, so most forms alter a few members and keep the rest filled.
        var state = Sample();
        switch (form)
        {
            case "sample":
                break;
            case "fresh":
                state = new GameState();
                break;
            case "template with upgrades":
                state.CurrentStage.Upgrades = Definitions.Upgrades();
                state.CurrentStage.Products.Add(new ProductDefinition { Id = "teddy" });
                break;
            // Takes numbers to the ends of their types, where a hand-written number writer can go
            // wrong on signs, for example when negating long.MinValue, which overflows.
            case "extremes":
                state.Version = int.MaxValue;
                state.Level = int.MinValue;
                state.Experience = long.MinValue;
                state.StageIndex = -1;
                state.CurrencyOwned = double.MaxValue;
                state.CurrencyToClaim = float.MaxValue;
                state.LogoutTime = long.MaxValue;
                state.EnteranceType = (GameEnterType)7;
                state.Stages[0].Boosts.IdleGainTime = long.MinValue;
                state.Stages[0].CarUpgrades.FrequencyLevel = int.MaxValue;
                break;
            case "odd numbers":
                // JSON has no number for NaN or infinity, so both encoders must choose the same
                // text for them.
                state.CurrencyOwned = double.NaN;
                state.CurrencyToClaim = float.NegativeInfinity;
                // The sample has one stage; this adds the second, which the next line reaches as
                // index 1.
                state.Stages.Add(new StageState { Products = { new ProductState { ProductLevel = 0 } } });
                state.Stages[1].Boosts.SpeedBoostTime = -1;
                break;
            case "fractions":
                state.CurrencyOwned = 0.1 + 0.2;
                state.CurrencyToClaim = 2.3069891e11f;
                break;
            case "no stages":
                state.Stages = null!;
                break;
            case "odd text":
                // Mixes what JSON must escape (quote, backslash, control characters) with letters
                // beyond ASCII, a surrogate pair and a lone surrogate, which is not valid text by
                // itself.
                state.Stages[0].Products.Add(new ProductState { ProductId = "quote \" back\\slash\n\t\u0001 naïve 雪 😀 \uD800" });
                // These characters are escaped by serializers set up for HTML output, so the two
                // encoders could differ on them.
                state.Stages[0].Products.Add(new ProductState { ProductId = "</script>&'" });
                break;
            // Puts null at each depth: the current stage, a product, a product's id, a whole stage
            // and the parts of a stage. The encoder must write them rather than fail.
            case "nulls where a file put them":
                state.CurrentStage = null!;
                state.Stages[0].Products.Add(null!);
                state.Stages[0].Products[0].ProductId = null!;
                state.Stages.Add(null!);
                state.Stages.Add(new StageState { Products = null!, CarUpgrades = null!, Boosts = null! });
                break;
            default:
                // A misspelt name fails here instead of passing as the unchanged sample.
                throw new ArgumentException("No such form: " + form, nameof(form));
        }

        return state;
    }
}
