namespace Emberwake.Host.Services;

/// <summary>The window or screen the game is shown on.</summary>
public interface IDisplay
{
    int Width { get; }

    int Height { get; }

    bool IsFullScreen { get; }

    bool PointerVisible { get; set; }

    void SetResolution(int width, int height, bool fullScreen);

    /// <summary>Asks the program to end after the current frame.</summary>
    void Quit();

    bool QuitRequested { get; }
}

/// <summary>A display with no window: it remembers what it was asked.</summary>
public sealed class HeadlessDisplay : IDisplay
{
    public HeadlessDisplay(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    public bool IsFullScreen { get; private set; }

    public bool PointerVisible { get; set; } = true;

    public bool QuitRequested { get; private set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        Width = width;
        Height = height;
        IsFullScreen = fullScreen;
    }

    public void Quit() => QuitRequested = true;
}
