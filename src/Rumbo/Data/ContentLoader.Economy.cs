/*
 * Turns the economy data into an EconomyData and stops the load at the first value out of bounds.
 * ReadEconomy takes the first unit price and its increment, then the player levels in the order
 * the data lists them, then four base prices through ReadBasePrice. The root is closed only after
 * its last field has been read.
 */
using Rumbo.Economy;

namespace Rumbo.Data;

internal static partial class ContentLoader
{
    private static EconomyData ReadEconomy(JsonSection root)
    {
        var firstUnitPrice = root.ReadInt("FirstUnitPrice");
        Require(root, "FirstUnitPrice", firstUnitPrice >= 1, "must be at least 1, found " + Number(firstUnitPrice));
        var increment = root.ReadFloat("PriceIncrementBetweenLevels");
        // The pattern is also false for NaN, so a value that is not a number is refused just as
        // 0.9 or 10.5 is.
        Require(root, "PriceIncrementBetweenLevels", increment is >= 1f and <= 10f, "must be from 1 to 10 (prices must not fall with the level), found " + Number(increment));

        var levels = new List<PlayerLevel>();
        var items = root.ReadObjectArray("PlayerLevels");
        Require(root, "PlayerLevels", items.Count > 0, "must list at least one level");
        foreach (var item in items)
        {
            var level = new PlayerLevel { Name = item.ReadString("Name"), Requirement = item.ReadInt("Requirement") };
            Require(item, "Requirement", level.Requirement >= 1, "must be at least 1, found " + Number(level.Requirement));
            item.Close();
            levels.Add(level);
        }

        // The four base prices are ints passed by position, so swapping two of them would still
        // compile and mix up the prices.
        var economy = new EconomyData(
            levels,
            firstUnitPrice,
            increment,
            ReadBasePrice(root, "AutoDriverBasePrice"),
            ReadBasePrice(root, "CarSpeedBasePrice"),
            ReadBasePrice(root, "WheelSizeBasePrice"),
            ReadBasePrice(root, "FrequencyBasePrice"));
        root.Close();
        return economy;
    }

    private static int ReadBasePrice(JsonSection section, string name)
    {
        var price = section.ReadInt(name);
        Require(section, name, price >= 1, "must be at least 1, found " + Number(price));
        return price;
    }
}
