using Rumbo.Engine;

namespace Rumbo.Interface;

/// <summary>
/// A small animation controller for the screen: named triggers, each bound by the scene to the animation it
/// starts. Triggers are passed as ids made once from their names, as callers keep them in static fields.
/// </summary>
public sealed class UiAnimator : Component
{
    private readonly List<(int Trigger, Action Play)> _states = new(2);

    /// <summary>The last trigger fired; 0 before the first.</summary>
    public int LastTrigger { get; private set; }

    public int TriggerCount { get; private set; }

    /// <summary>A stable id for a trigger name (the same name always gives the same id).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);

        // FNV-1a: the runtime's own string hash changes from run to run.
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return (int)hash;
    }

    /// <summary>Binds a trigger to what it plays; a trigger with nothing bound is only recorded.</summary>
    public void Bind(string trigger, Action play)
    {
        ArgumentNullException.ThrowIfNull(play);
        _states.Add((StringToHash(trigger), play));
    }

    public void SetTrigger(string trigger) => SetTrigger(StringToHash(trigger));

    public void SetTrigger(int trigger)
    {
        LastTrigger = trigger;
        TriggerCount++;
        for (var i = 0; i < _states.Count; i++)
        {
            if (_states[i].Trigger == trigger)
            {
                _states[i].Play();
            }
        }
    }
}
