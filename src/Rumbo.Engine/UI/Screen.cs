namespace Rumbo.Engine.UI;

/// <summary>
/// The window's size in pixels. The backend sets it when the window opens or is resized; headless runs keep
/// the portrait default.
/// </summary>
public static class Screen
{
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;

    public static int Width { get; private set; } = DEFAULT_WIDTH;

    public static int Height { get; private set; } = DEFAULT_HEIGHT;

    /// <summary>Raised after the size changed, with the new width and height.</summary>
    public static event Action<int, int>? Resized;

    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }
}
