namespace Rumbo.Model;

/// <summary>The car-upgrade levels of one stage; 0 means never bought.</summary>
public sealed class CarUpgradesState
{
    public int AutoDriveLevel;

    public int SpeedLevel;

    public int StrengthLevel;

    public int FrequencyLevel;
}
