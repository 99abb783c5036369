namespace Rumbo.TesselTools.Utils;

/// <summary>Calls an optional callback when it is present, without catching.</summary>
internal static class AnimationUtils
{
    public static void SafeInvoke(Action? callback) => callback?.Invoke();

    /// <summary>For callbacks of one argument (bool, numbers, objects, colours, rotations, vectors).</summary>
    public static void SafeInvoke<T>(Action<T>? callback, T argument) => callback?.Invoke(argument);
}
