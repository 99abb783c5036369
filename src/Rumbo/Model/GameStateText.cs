using Newtonsoft.Json;
using Rumbo.Infrastructure.Persistance.Prefs;

namespace Rumbo.Model;

/// <summary>
/// Writes a <see cref="GameState"/> in its stored form, the text the record serializer writes for it, field by
/// field through the same JSON writer: the serializer reads every number through an object, which costs a box
/// a field on every autosave. The authored <see cref="GameState.CurrentStage"/> is still left to the
/// serializer. A field added to the state, its stages or products must be added here too, in its place; the
/// tests compare this text with the serializer's.
/// </summary>
internal static class GameStateText
{
    public static string Encode(GameState state) => PersistanceText.Write(state, static (json, s) => WriteState(json, s));

    private static void WriteState(JsonWriter json, GameState state)
    {
        json.WriteStartObject();
        json.WritePropertyName(nameof(GameState.Version));
        json.WriteValue(state.Version);
        json.WritePropertyName(nameof(GameState.EnteranceType));
        json.WriteValue((int)state.EnteranceType);
        json.WritePropertyName(nameof(GameState.Level));
        json.WriteValue(state.Level);
        json.WritePropertyName(nameof(GameState.CurrentStage));
        PersistanceText.Serializer.Serialize(json, state.CurrentStage, typeof(Definitions.StageDefinition));
        json.WritePropertyName(nameof(GameState.Experience));
        json.WriteValue(state.Experience);
        json.WritePropertyName(nameof(GameState.StageIndex));
        json.WriteValue(state.StageIndex);
        json.WritePropertyName(nameof(GameState.Stages));
        WriteStages(json, state.Stages);
        json.WritePropertyName(nameof(GameState.CurrencyOwned));
        json.WriteValue(state.CurrencyOwned);
        json.WritePropertyName(nameof(GameState.CurrencyToClaim));
        json.WriteValue(state.CurrencyToClaim);
        json.WritePropertyName(nameof(GameState.LogoutTime));
        json.WriteValue(state.LogoutTime);
        json.WritePropertyName(nameof(GameState.DidTutorial));
        json.WriteValue(state.DidTutorial);
        json.WriteEndObject();
    }

    // A loaded file may hold null where the types say never; the serializer writes it as null, and so does this.
    private static void WriteStages(JsonWriter json, List<StageState>? stages)
    {
        if (stages == null)
        {
            json.WriteNull();
            return;
        }

        json.WriteStartArray();
        for (var i = 0; i < stages.Count; i++)
        {
            var stage = stages[i];
            if (stage == null)
            {
                json.WriteNull();
                continue;
            }

            json.WriteStartObject();
            json.WritePropertyName(nameof(StageState.IsAcquired));
            json.WriteValue(stage.IsAcquired);
            json.WritePropertyName(nameof(StageState.Products));
            WriteProducts(json, stage.Products);
            json.WritePropertyName(nameof(StageState.CarUpgrades));
            WriteUpgrades(json, stage.CarUpgrades);
            json.WritePropertyName(nameof(StageState.Boosts));
            WriteBoosts(json, stage.Boosts);
            json.WriteEndObject();
        }

        json.WriteEndArray();
    }

    private static void WriteProducts(JsonWriter json, List<ProductState>? products)
    {
        if (products == null)
        {
            json.WriteNull();
            return;
        }

        json.WriteStartArray();
        for (var i = 0; i < products.Count; i++)
        {
            var product = products[i];
            if (product == null)
            {
                json.WriteNull();
                continue;
            }

            json.WriteStartObject();
            json.WritePropertyName(nameof(ProductState.IsAcquired));
            json.WriteValue(product.IsAcquired);
            json.WritePropertyName(nameof(ProductState.ProductId));
            json.WriteValue(product.ProductId);
            json.WritePropertyName(nameof(ProductState.ProductLevel));
            json.WriteValue(product.ProductLevel);
            json.WriteEndObject();
        }

        json.WriteEndArray();
    }

    private static void WriteUpgrades(JsonWriter json, CarUpgradesState? upgrades)
    {
        if (upgrades == null)
        {
            json.WriteNull();
            return;
        }

        json.WriteStartObject();
        json.WritePropertyName(nameof(CarUpgradesState.AutoDriveLevel));
        json.WriteValue(upgrades.AutoDriveLevel);
        json.WritePropertyName(nameof(CarUpgradesState.SpeedLevel));
        json.WriteValue(upgrades.SpeedLevel);
        json.WritePropertyName(nameof(CarUpgradesState.StrengthLevel));
        json.WriteValue(upgrades.StrengthLevel);
        json.WritePropertyName(nameof(CarUpgradesState.FrequencyLevel));
        json.WriteValue(upgrades.FrequencyLevel);
        json.WriteEndObject();
    }

    private static void WriteBoosts(JsonWriter json, BoostsState? boosts)
    {
        if (boosts == null)
        {
            json.WriteNull();
            return;
        }

        json.WriteStartObject();
        json.WritePropertyName(nameof(BoostsState.IsSpeedBoosted));
        json.WriteValue(boosts.IsSpeedBoosted);
        json.WritePropertyName(nameof(BoostsState.SpeedBoostTime));
        json.WriteValue(boosts.SpeedBoostTime);
        json.WritePropertyName(nameof(BoostsState.IsCashBoosted));
        json.WriteValue(boosts.IsCashBoosted);
        json.WritePropertyName(nameof(BoostsState.CashBoostTime));
        json.WriteValue(boosts.CashBoostTime);
        json.WritePropertyName(nameof(BoostsState.IsLevelBoosted));
        json.WriteValue(boosts.IsLevelBoosted);
        json.WritePropertyName(nameof(BoostsState.LevelBoostTime));
        json.WriteValue(boosts.LevelBoostTime);
        json.WritePropertyName(nameof(BoostsState.IsIdleGainBoosted));
        json.WriteValue(boosts.IsIdleGainBoosted);
        json.WritePropertyName(nameof(BoostsState.IdleGainTime));
        json.WriteValue(boosts.IdleGainTime);
        json.WriteEndObject();
    }
}
