using Rumbo.Definitions;
using Rumbo.Engine.Diagnostics;
using Rumbo.Model;

namespace Rumbo.Economy;

/// <summary>
/// The authored economy: product prices and revenues, car-upgrade prices and the experience table. All
/// arithmetic is single precision, as the tuning was made with it; do not widen it.
/// </summary>
public sealed class EconomyData
{
    // Index 1 grows by its own fixed factor: the first product must stay cheap however the asset is tuned.
    private const float FIRST_ITEM_GROWTH = 1.07f;

    private readonly int _firstUnitPrice;
    private readonly float _priceIncrementBetweenLevels;
    private readonly List<PlayerLevel> _playerLevels;
    private readonly int _autoDriverBasePrice;
    private readonly int _carSpeedBasePrice;
    private readonly int _wheelSizeBasePrice;
    private readonly int _frequencyBasePrice;

    public EconomyData(
        List<PlayerLevel> playerLevels,
        int firstUnitPrice = 30,
        float priceIncrementBetweenLevels = 1.14f,
        int autoDriverBasePrice = 2250,
        int carSpeedBasePrice = 3000,
        int wheelSizeBasePrice = 1500,
        int frequencyBasePrice = 1500)
    {
        ArgumentNullException.ThrowIfNull(playerLevels);
        _playerLevels = playerLevels;
        _firstUnitPrice = firstUnitPrice;
        _priceIncrementBetweenLevels = priceIncrementBetweenLevels;
        _autoDriverBasePrice = autoDriverBasePrice;
        _carSpeedBasePrice = carSpeedBasePrice;
        _wheelSizeBasePrice = wheelSizeBasePrice;
        _frequencyBasePrice = frequencyBasePrice;
    }

    public List<PlayerLevel> PlayerLevels => _playerLevels;

    public int FirstUnitPrice => _firstUnitPrice;

    public float PriceIncrementBetweenLevels => _priceIncrementBetweenLevels;

    public int AutoDriverBasePrice => _autoDriverBasePrice;

    public int CarSpeedBasePrice => _carSpeedBasePrice;

    public int WheelSizeBasePrice => _wheelSizeBasePrice;

    public int FrequencyBasePrice => _frequencyBasePrice;

    /// <summary>The price of the next step (unlock or level-up) of the product with that level and order number.</summary>
    public float GetItemPrice(int level, int index)
    {
        float amount;
        float growth;
        if (index == 1)
        {
            amount = _firstUnitPrice;
            growth = FIRST_ITEM_GROWTH;
        }
        else if (index == 2)
        {
            amount = 15 * _firstUnitPrice;
            growth = _priceIncrementBetweenLevels;
        }
        else
        {
            amount = MathF.Pow(12f, index - 1) * _firstUnitPrice;
            growth = _priceIncrementBetweenLevels;
        }

        return level == 1 ? amount : amount * MathF.Pow(growth, level - 1);
    }

    public float GetItemPrice(ProductDefinition productDefinition)
    {
        var dal = DAL.instance!;
        return GetItemPrice(dal.GetItemLevel(productDefinition.Id), dal.GetItemIndex(productDefinition.Id));
    }

    /// <summary>
    /// The money one crush pays, a whole number. It walks every level with one power per step: a tuning curve
    /// that doubles at each multiple of 50, where the product's look changes.
    /// </summary>
    public float GetItemRevenue(int level, int index)
    {
        float unit = _firstUnitPrice;
        var revenue = index switch
        {
            1 => 0.25f * unit,
            2 => 4.5f * unit,
            3 => 22.5f * unit,
            4 => 120f * unit,
            _ => 120f * unit,
        };

        // The counters are 64-bit so a level or index of int.MaxValue cannot wrap them, and each walk stops once
        // the amount is 0 or infinite, where no further step can change it: the walks end after a few thousand
        // steps whatever the input, with the same result as the full walk.
        for (long step = 5; step <= index && IsOpen(revenue); step++)
        {
            revenue *= 6f;
        }

        for (long b = 2; b <= level && IsOpen(revenue); b++)
        {
            revenue *= b % 50 == 0 ? 2f : 1f + (0.9581f * MathF.Pow(b, -0.9953f));
        }

        return MathF.Ceiling(revenue);
    }

    public float GetItemRevenue(ProductDefinition productDefinition)
    {
        var dal = DAL.instance!;
        return GetItemRevenue(dal.GetItemLevel(productDefinition.Id), dal.GetItemIndex(productDefinition.Id));
    }

    public float GetUpgradePrice(Upgrades upgrade, int level)
    {
        float price;
        switch (upgrade)
        {
            case Upgrades.AutoDriver:
                if (level == 0)
                {
                    return 0f;
                }

                price = _autoDriverBasePrice;
                break;
            case Upgrades.CarSpeed:
                price = _carSpeedBasePrice;
                break;
            case Upgrades.WheelSize:
                price = _wheelSizeBasePrice;
                break;
            case Upgrades.Frequency:
                price = _frequencyBasePrice;
                break;
            default:
                return 0f;
        }

        return Doubled(price, level);
    }

    /// <summary>A new record holding the requirement of that level; levels past the list reuse its last entry.</summary>
    public PlayerLevel GetLevelData(int level) => new() { Requirement = GetLevelXPRequired(level) };

    public int GetLevelXPRequired(int level)
    {
        if (_playerLevels.Count == 0)
        {
            return 0;
        }

        var position = Math.Clamp(level - 1, 0, _playerLevels.Count - 1);
        return _playerLevels[position].Requirement;
    }

    /// <summary>Authoring aid: names every level after its position.</summary>
    public void NameLevels()
    {
        for (var i = 0; i < _playerLevels.Count; i++)
        {
            _playerLevels[i].Name = "Level " + (i + 1);
        }
    }

    /// <summary>Authoring aid: logs a few prices to check a tuning by eye.</summary>
    public void TestPriceItemsIndex()
    {
        EngineLog.Info("Level 1 index 1");
        EngineLog.Info(_firstUnitPrice.ToString(System.Globalization.CultureInfo.InvariantCulture));
        EngineLog.Info("Level 2 index 1");
        EngineLog.Info(Format(GetItemPrice(2, 1)));
        EngineLog.Info("Level 5 index 1");
        EngineLog.Info(Format(GetItemPrice(5, 1)));
        EngineLog.Info("Level 10 index 10");
        EngineLog.Info(Format(GetItemPrice(10, 10)));
    }

    /// <summary>The base price doubled once per level above 1, by addition so every step is an exact power of two.</summary>
    internal static float Doubled(float basePrice, int level)
    {
        var price = basePrice;
        for (long step = 2; step <= level && IsOpen(price); step++)
        {
            price += price;
        }

        return price;
    }

    /// <summary>Whether a growing amount can still change: not 0 and not infinite.</summary>
    internal static bool IsOpen(float amount) => amount != 0f && float.IsFinite(amount);

    private static string Format(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
