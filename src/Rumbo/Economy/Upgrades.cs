namespace Rumbo.Economy;

/// <summary>The four car upgrades, as the economy prices them.</summary>
public enum Upgrades
{
    AutoDriver = 0,
    CarSpeed = 1,
    WheelSize = 2,
    Frequency = 3,
}
