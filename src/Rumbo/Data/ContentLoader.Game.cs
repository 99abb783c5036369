/*
 * Builds the game definition stage by stage and checks that the cars, assets and crushable looks
 * it names exist. ReadGame passes each stage to ReadStage, which hands its products to
 * ReadProduct; names are looked up in References, so that must be filled first. One productIds
 * dictionary goes through the whole read, which makes product ids unique across stages. ReadStage
 * leaves its section open, so the caller can run further checks on it and must then close it.
 */
using Rumbo.Definitions;

namespace Rumbo.Data;

internal static partial class ContentLoader
{
    private static GameDefinition ReadGame(JsonSection root, References references)
    {
        var definition = new GameDefinition();
        // Maps each product id to the path of its first use, for the duplicate fault. Ordinal
        // comparison makes "a1" and "A1" two different ids.
        var productIds = new Dictionary<string, string>(StringComparer.Ordinal);
        var stages = root.ReadObjectArray("Stages");
        Require(root, "Stages", stages.Count > 0, "must list at least one stage");
        foreach (var item in stages)
        {
            var stage = ReadStage(item, references, productIds, allowNoAssets: false);

            // Only the first stage may be free: a later one at no cost would be entered without earning it.
            Require(item, "UnlockCost", definition.Stages.Count == 0 || stage.UnlockCost >= 1, "must be at least 1 for every stage after the first, found " + Number(stage.UnlockCost));
            // Added only after the check above, which takes a count of 0 to mean the first stage.
            // For a second stage at cost 0 the count is 1 and 0 >= 1 is false, so it is refused.
            definition.Stages.Add(stage);
            item.Close();
        }

        root.Close();
        return definition;
    }

    /// <summary>
    /// Reads a stage definition. The starting state keeps one too (its current stage), which may leave its
    /// car, products and assets empty.
    /// </summary>
    private static StageDefinition ReadStage(JsonSection item, References references, Dictionary<string, string> productIds, bool allowNoAssets)
    {
        var stage = new StageDefinition { CarId = item.ReadString("CarId") };
        // An empty car id passes only with allowNoAssets; a car that is named must exist either
        // way.
        if (!allowNoAssets || stage.CarId.Length > 0)
        {
            Require(item, "CarId", references.Cars.Items.ContainsKey(stage.CarId),
                $"names the car {JsonSection.Quote(stage.CarId)}, which {Path.GetFileName(references.Cars.File)} does not define");
        }

        var products = item.ReadObjectArray("Products");
        Require(item, "Products", allowNoAssets || products.Count > 0, "a stage needs at least one product");
        foreach (var product in products)
        {
            stage.Products.Add(ReadProduct(product, references, productIds));
            product.Close();
        }

        // The stage gets the asset object itself, not its name, so stages naming the same asset
        // share one instance and a change made through one shows in the others.
        stage.Upgrades = ReadAssetName(item, "Upgrades", references.Upgrades, "upgrades asset", allowNoAssets);
        stage.Boosts = ReadAssetName(item, "Boosts", references.Boosts, "boosts asset", allowNoAssets);
        stage.MinLevel = item.ReadInt("MinLevel");
        Require(item, "MinLevel", stage.MinLevel >= 0, "must not be negative, found " + Number(stage.MinLevel));
        stage.UnlockCost = item.ReadLong("UnlockCost");
        Require(item, "UnlockCost", stage.UnlockCost >= 0, "must not be negative, found " + Number(stage.UnlockCost));
        return stage;
    }

    private static ProductDefinition ReadProduct(JsonSection item, References references, Dictionary<string, string> productIds)
    {
        var product = new ProductDefinition { Id = item.ReadString("Id") };
        Require(item, "Id", product.Id.Length > 0, "must not be empty");
        // Looked up before the Add below, which would throw a plain ArgumentException on a
        // repeated id, without the field or the place of first use.
        if (productIds.TryGetValue(product.Id, out var firstPath))
        {
            throw item.Fault("Id", $"duplicate product id {JsonSection.Quote(product.Id)} (first used at {firstPath})");
        }

        productIds.Add(product.Id, item.Path);
        product.Name = item.ReadString("Name");
        product.Crushable1 = ReadCrushableName(item, "Crushable1", references);
        product.Crushable2 = ReadCrushableName(item, "Crushable2", references);
        product.Crushable3 = ReadCrushableName(item, "Crushable3", references);
        product.AqcuireCost = item.ReadLong("AqcuireCost");
        Require(item, "AqcuireCost", product.AqcuireCost >= 1, "must be at least 1, found " + Number(product.AqcuireCost));
        product.LevelToUnlock = item.ReadLong("LevelToUnlock");
        Require(item, "LevelToUnlock", product.LevelToUnlock >= 0, "must not be negative, found " + Number(product.LevelToUnlock));
        return product;
    }

    /// <summary>
    /// Returns the id, not the look it names. Each of a product's three crushable slots goes
    /// through here, so none can name an unknown look.
    /// </summary>
    private static string ReadCrushableName(JsonSection item, string name, References references)
    {
        var id = item.ReadString(name);
        Require(item, name, references.HasCrushable(id), $"names the crushable look {JsonSection.Quote(id)}, which {CRUSHABLES_FILE} does not define");
        return id;
    }

    private static T? ReadAssetName<T>(JsonSection item, string name, NamedAssets<T> assets, string what, bool allowNone)
        where T : class
    {
        // Only a null name means "no asset". A name that is given must exist even when allowNone
        // is true.
        var id = allowNone ? item.ReadOptionalString(name) : item.ReadString(name);
        if (id == null)
        {
            return null;
        }

        if (!assets.Items.TryGetValue(id, out var asset))
        {
            throw item.Fault(name, $"names the {what} {JsonSection.Quote(id)}, which {Path.GetFileName(assets.File)} does not define");
        }

        return asset;
    }
}
