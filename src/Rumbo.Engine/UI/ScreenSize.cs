namespace Rumbo.Engine.UI;

/// <summary>
/// One host's window size in pixels. The backend sets it when the window opens or is resized; headless hosts
/// keep the portrait default.
/// </summary>
public sealed class ScreenSize
{
    public int Width { get; private set; } = Screen.DEFAULT_WIDTH;

    public int Height { get; private set; } = Screen.DEFAULT_HEIGHT;

    /// <summary>Raised after the size changed, with the new width and height.</summary>
    public event Action<int, int>? Resized;

    public void SetSize(int width, int height)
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
