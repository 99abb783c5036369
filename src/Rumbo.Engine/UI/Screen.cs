namespace Rumbo.Engine.UI;

/// <summary>
/// The window's size in pixels, for the host running the current frame (<see cref="GameHost.Current"/>); each
/// host has its own (<see cref="GameHost.Screen"/>). Without any host it reads as the portrait default.
/// </summary>
public static class Screen
{
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;

    public static int Width => GameHost.HasCurrent ? GameHost.Current.Screen.Width : DEFAULT_WIDTH;

    public static int Height => GameHost.HasCurrent ? GameHost.Current.Screen.Height : DEFAULT_HEIGHT;

    /// <summary>Raised after the current host's size changed, with the new width and height.</summary>
    public static event Action<int, int>? Resized
    {
        add => GameHost.Current.Screen.Resized += value;
        remove
        {
            // With every host gone there is no screen left to stop listening to.
            if (GameHost.HasCurrent)
            {
                GameHost.Current.Screen.Resized -= value;
            }
        }
    }

    public static void SetSize(int width, int height) => GameHost.Current.Screen.SetSize(width, height);
}
