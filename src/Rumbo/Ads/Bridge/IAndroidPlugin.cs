namespace Rumbo.Ads.Bridge;

/// <summary>
/// The engine's way into Android's Java classes, as far as the bridge needs it: the current activity, a new
/// object of a class, and static calls by method name with their arguments in order. An Android build supplies
/// it; tests record through it.
/// </summary>
internal interface IAndroidPlugin
{
    /// <summary>The current activity of the engine's Android player; asked afresh for every call that takes it.</summary>
    object CurrentActivity();

    /// <summary>Constructs one object of the Java class (no arguments) and answers a handle on its class.</summary>
    object NewObject(string className);

    void CallStatic(object classHandle, string method, params object?[] args);

    T CallStatic<T>(object classHandle, string method, params object?[] args);
}
