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
        Field(json, nameof(GameState.Version), state.Version);
        Field(json, nameof(GameState.EnteranceType), (int)state.EnteranceType);
        Field(json, nameof(GameState.Level), state.Level);
        json.WritePropertyName(nameof(GameState.CurrentStage));
        PersistanceText.Serializer.Serialize(json, state.CurrentStage, typeof(Definitions.StageDefinition));
        Field(json, nameof(GameState.Experience), state.Experience);
        Field(json, nameof(GameState.StageIndex), state.StageIndex);
        json.WritePropertyName(nameof(GameState.Stages));
        WriteList(json, state.Stages, WriteStage);
        Field(json, nameof(GameState.CurrencyOwned), state.CurrencyOwned);
        Field(json, nameof(GameState.CurrencyToClaim), state.CurrencyToClaim);
        Field(json, nameof(GameState.LogoutTime), state.LogoutTime);
        Field(json, nameof(GameState.DidTutorial), state.DidTutorial);
        json.WriteEndObject();
    }

    private static void WriteStage(JsonWriter json, StageState stage)
    {
        json.WriteStartObject();
        Field(json, nameof(StageState.IsAcquired), stage.IsAcquired);
        json.WritePropertyName(nameof(StageState.Products));
        WriteList(json, stage.Products, WriteProduct);
        json.WritePropertyName(nameof(StageState.CarUpgrades));
        WriteObject(json, stage.CarUpgrades, WriteUpgrades);
        json.WritePropertyName(nameof(StageState.Boosts));
        WriteObject(json, stage.Boosts, WriteBoosts);
        json.WriteEndObject();
    }

    private static void WriteProduct(JsonWriter json, ProductState product)
    {
        json.WriteStartObject();
        Field(json, nameof(ProductState.IsAcquired), product.IsAcquired);
        Field(json, nameof(ProductState.ProductId), product.ProductId);
        Field(json, nameof(ProductState.ProductLevel), product.ProductLevel);
        json.WriteEndObject();
    }

    private static void WriteUpgrades(JsonWriter json, CarUpgradesState upgrades)
    {
        json.WriteStartObject();
        Field(json, nameof(CarUpgradesState.AutoDriveLevel), upgrades.AutoDriveLevel);
        Field(json, nameof(CarUpgradesState.SpeedLevel), upgrades.SpeedLevel);
        Field(json, nameof(CarUpgradesState.StrengthLevel), upgrades.StrengthLevel);
        Field(json, nameof(CarUpgradesState.FrequencyLevel), upgrades.FrequencyLevel);
        json.WriteEndObject();
    }

    private static void WriteBoosts(JsonWriter json, BoostsState boosts)
    {
        json.WriteStartObject();
        Field(json, nameof(BoostsState.IsSpeedBoosted), boosts.IsSpeedBoosted);
        Field(json, nameof(BoostsState.SpeedBoostTime), boosts.SpeedBoostTime);
        Field(json, nameof(BoostsState.IsCashBoosted), boosts.IsCashBoosted);
        Field(json, nameof(BoostsState.CashBoostTime), boosts.CashBoostTime);
        Field(json, nameof(BoostsState.IsLevelBoosted), boosts.IsLevelBoosted);
        Field(json, nameof(BoostsState.LevelBoostTime), boosts.LevelBoostTime);
        Field(json, nameof(BoostsState.IsIdleGainBoosted), boosts.IsIdleGainBoosted);
        Field(json, nameof(BoostsState.IdleGainTime), boosts.IdleGainTime);
        json.WriteEndObject();
    }

    // A loaded file may hold null where the types say never; the serializer writes it as null, and so does this.
    private static void WriteList<T>(JsonWriter json, List<T>? items, Action<JsonWriter, T> write)
        where T : class
    {
        if (items == null)
        {
            json.WriteNull();
            return;
        }

        json.WriteStartArray();
        for (var i = 0; i < items.Count; i++)
        {
            WriteObject(json, items[i], write);
        }

        json.WriteEndArray();
    }

    private static void WriteObject<T>(JsonWriter json, T? item, Action<JsonWriter, T> write)
        where T : class
    {
        if (item == null)
        {
            json.WriteNull();
            return;
        }

        write(json, item);
    }

    // One overload a stored type, so that no value is boxed on its way to the writer.
    private static void Field(JsonWriter json, string name, bool value)
    {
        json.WritePropertyName(name);
        json.WriteValue(value);
    }

    private static void Field(JsonWriter json, string name, int value)
    {
        json.WritePropertyName(name);
        json.WriteValue(value);
    }

    private static void Field(JsonWriter json, string name, long value)
    {
        json.WritePropertyName(name);
        json.WriteValue(value);
    }

    private static void Field(JsonWriter json, string name, float value)
    {
        json.WritePropertyName(name);
        json.WriteValue(value);
    }

    private static void Field(JsonWriter json, string name, double value)
    {
        json.WritePropertyName(name);
        json.WriteValue(value);
    }

    private static void Field(JsonWriter json, string name, string? value)
    {
        json.WritePropertyName(name);
        json.WriteValue(value);
    }
}
