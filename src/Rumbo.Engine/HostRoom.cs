namespace Rumbo.Engine;

/// <summary>
/// What waking node trees adds to a host's lists: their components, and among them those with an update or a
/// late update of their own and those that draw. A caller that makes copies ahead of time and wakes them in
/// play gives the sum to <see cref="GameHost.MakeRoom"/>, so the waking grows no list.
/// </summary>
public readonly record struct HostRoom(int Components, int Updaters, int LateUpdaters, int Drawables)
{
    /// <summary>The room one copy of <paramref name="tree"/> takes once awake, inactive parts included.</summary>
    public static HostRoom Of(Node tree)
    {
        var room = default(HostRoom);
        foreach (var component in tree.Components)
        {
            var steps = UpdateSteps.Of(component.GetType());
            room += new HostRoom(1, steps.HasUpdate ? 1 : 0, steps.HasLateUpdate ? 1 : 0, GameHost.Draws(component) ? 1 : 0);
        }

        foreach (var child in tree.Children)
        {
            room += Of(child);
        }

        return room;
    }

    public static HostRoom operator +(HostRoom a, HostRoom b) =>
        new(a.Components + b.Components, a.Updaters + b.Updaters, a.LateUpdaters + b.LateUpdaters, a.Drawables + b.Drawables);

    public static HostRoom operator *(HostRoom room, int copies) =>
        new(room.Components * copies, room.Updaters * copies, room.LateUpdaters * copies, room.Drawables * copies);
}
