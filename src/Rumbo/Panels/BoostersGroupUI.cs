using System.Collections;
using Rumbo.Engine.Tasks;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Infrastructure.Routine;
using Rumbo.Model;
using Rumbo.Timing;

namespace Rumbo.Panels;

/// <summary>
/// The boosters panel: speed, x2 earnings, x2 experience and x2 offline earnings, each showing its length, or
/// the time left while it runs. The countdowns run on the shared routine host, so they keep counting while
/// the tab is hidden; each clears its boost's flag once the boost has run its time.
/// </summary>
public class BoostersGroupUI : InjectConsumer
{
    private static readonly WaitForSeconds ONE_SECOND = new(1f);

    private FrameTask? _speedBoostRoutine;
    private FrameTask? _cashBoostRoutine;
    private FrameTask? _levelBoostRoutine;
    private FrameTask? _idleGainBoostRoutine;

    public BoosterItemUI? SpeedBoostItem { get; set; }

    public BoosterItemUI? CashBoostItem { get; set; }

    public BoosterItemUI? LevelBoostItem { get; set; }

    public BoosterItemUI? IdleBoostItem { get; set; }

    public Action OnSpeedBoostClicked
    {
        set => SpeedBoostItem?.AssignOnPress(value);
    }

    public Action OnCashBoostClicked
    {
        set => CashBoostItem?.AssignOnPress(value);
    }

    public Action OnLevelBoostClicked
    {
        set => LevelBoostItem?.AssignOnPress(value);
    }

    public Action OnIdleBoostClicked
    {
        set => IdleBoostItem?.AssignOnPress(value);
    }

    /// <summary>Whether the boost's countdown is running.</summary>
    public bool IsTimerRunning(BoostKind kind) => Routine(kind) is { IsRunning: true };

    [Inject]
    protected BoostsModel BoostsModel { get; set; } = null!;

    // Only to tell whether the game state has arrived: the panel starts before the boot hands it over.
    [Inject]
    protected DAL DAL { get; set; } = null!;

    /// <summary>Redraws the four items and (re)starts the countdown of every running boost.</summary>
    public void Refresh()
    {
        AssureAwake();
        if (BoostsModel == null || DAL?.GameState == null || BoostsModel.Definition == null)
        {
            return;
        }

        var definition = BoostsModel.Definition;
        SpeedBoostItem?.SetInactiveTime(definition.SpeedBoost.SecondsDuration);
        CashBoostItem?.SetInactiveTime(definition.CashBoost.SecondsDuration);
        LevelBoostItem?.SetInactiveTime(definition.LevelBoost.SecondsDuration);
        IdleBoostItem?.SetInactiveTime(definition.IdleGainBoost.SecondsDuration);

        var state = BoostsModel.State;
        if (state.IsSpeedBoosted)
        {
            Restart(BoostKind.Speed);
        }

        if (state.IsCashBoosted)
        {
            Restart(BoostKind.Cash);
        }

        if (state.IsLevelBoosted)
        {
            Restart(BoostKind.Level);
        }

        if (state.IsIdleGainBoosted)
        {
            Restart(BoostKind.IdleGain);
        }

        ApplyGreys(state);
    }

    // A speed, cash or level boost blocks the other two of these three; the offline boost greys only itself.
    // The greys follow the running boosts wholly, the offline item's too, so a boost that has just ended
    // gives the items it greyed their normal look back at once.
    private void ApplyGreys(BoostsState state)
    {
        SpeedBoostItem?.SetAvailableGrey(state.IsCashBoosted || state.IsLevelBoosted);
        CashBoostItem?.SetAvailableGrey(state.IsSpeedBoosted || state.IsLevelBoosted);
        LevelBoostItem?.SetAvailableGrey(state.IsSpeedBoosted || state.IsCashBoosted);
        IdleBoostItem?.SetAvailableGrey(state.IsIdleGainBoosted);
    }

    protected override void Start() => Refresh();

    private void Restart(BoostKind kind)
    {
        RoutineRunner.StopRoutine(Routine(kind));
        SetRoutine(kind, null);
        var task = RoutineRunner.StartRoutine(Countdown(kind));
        SetRoutine(kind, task.IsRunning ? task : null);
    }

    private IEnumerator Countdown(BoostKind kind)
    {
        while (true)
        {
            // The model is read afresh each step: the stage's state object is the one the save writes.
            var state = BoostsModel.State;
            var duration = Duration(kind);
            var elapsed = DeviceClock.SecondsSince(StartTime(state, kind));
            var item = Item(kind);
            if (elapsed > duration)
            {
                ClearFlag(state, kind);
                item?.SetInactiveTime(duration);
                ApplyGreys(state);
                SetRoutine(kind, null);
                yield break;
            }

            item?.SetActiveTime(duration - elapsed);
            yield return ONE_SECOND;
        }
    }

    private BoosterItemUI? Item(BoostKind kind) => kind switch
    {
        BoostKind.Speed => SpeedBoostItem,
        BoostKind.Cash => CashBoostItem,
        BoostKind.Level => LevelBoostItem,
        _ => IdleBoostItem,
    };

    private int Duration(BoostKind kind)
    {
        var definition = BoostsModel.Definition;
        return kind switch
        {
            BoostKind.Speed => definition.SpeedBoost.SecondsDuration,
            BoostKind.Cash => definition.CashBoost.SecondsDuration,
            BoostKind.Level => definition.LevelBoost.SecondsDuration,
            _ => definition.IdleGainBoost.SecondsDuration,
        };
    }

    private static long StartTime(BoostsState state, BoostKind kind) => kind switch
    {
        BoostKind.Speed => state.SpeedBoostTime,
        BoostKind.Cash => state.CashBoostTime,
        BoostKind.Level => state.LevelBoostTime,
        _ => state.IdleGainTime,
    };

    private static void ClearFlag(BoostsState state, BoostKind kind)
    {
        switch (kind)
        {
            case BoostKind.Speed:
                state.IsSpeedBoosted = false;
                break;
            case BoostKind.Cash:
                state.IsCashBoosted = false;
                break;
            case BoostKind.Level:
                state.IsLevelBoosted = false;
                break;
            default:
                state.IsIdleGainBoosted = false;
                break;
        }
    }

    private FrameTask? Routine(BoostKind kind) => kind switch
    {
        BoostKind.Speed => _speedBoostRoutine,
        BoostKind.Cash => _cashBoostRoutine,
        BoostKind.Level => _levelBoostRoutine,
        _ => _idleGainBoostRoutine,
    };

    private void SetRoutine(BoostKind kind, FrameTask? task)
    {
        switch (kind)
        {
            case BoostKind.Speed:
                _speedBoostRoutine = task;
                break;
            case BoostKind.Cash:
                _cashBoostRoutine = task;
                break;
            case BoostKind.Level:
                _levelBoostRoutine = task;
                break;
            default:
                _idleGainBoostRoutine = task;
                break;
        }
    }
}
