namespace Rumbo.Model;

/// <summary>
/// The running boosts of one stage: each flag says the boost runs, each time is the UTC file time at which it
/// was granted.
/// </summary>
public sealed class BoostsState
{
    public bool IsSpeedBoosted;

    public long SpeedBoostTime;

    public bool IsCashBoosted;

    public long CashBoostTime;

    public bool IsLevelBoosted;

    public long LevelBoostTime;

    public bool IsIdleGainBoosted;

    public long IdleGainTime;
}
