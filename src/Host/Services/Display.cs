using Emberwake.Host.Settings;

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

    /// <summary>The player asked to close the window (its close button, Alt+F4) since the last
    /// frame; answered true once per request.</summary>
    bool TakeCloseRequest() => false;

    /// <summary>Whether the window has the keyboard focus.</summary>
    bool HasFocus => true;

    /// <summary>Full screen, window scale, scaling and vsync from the player's settings.</summary>
    void ApplySettings(GameSettings settings)
    {
    }

    /// <summary>Saves the next drawn frame as a PNG file; false when the display cannot.</summary>
    bool RequestScreenshot(string path) => false;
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
        // As on the desktop, the player's own choice of window or full screen stands.
        IsFullScreen = settings is { FullScreenChosen: true } ? settings.FullScreen : fullScreen;
    }

    private GameSettings? settings;

    public void Quit() => QuitRequested = true;

    private bool closeRequested;

    /// <summary>What the window's close button does on the desktop.</summary>
    public void RequestClose() => closeRequested = true;

    public bool TakeCloseRequest()
    {
        bool asked = closeRequested;
        closeRequested = false;
        return asked;
    }

    public bool HasFocus { get; set; } = true;

    /// <summary>How often the settings were applied, and the last ones.</summary>
    public int SettingsApplied { get; private set; }

    public bool FullScreenSetting { get; private set; }

    public List<string> Screenshots { get; } = [];

    public void ApplySettings(GameSettings settings)
    {
        SettingsApplied++;
        this.settings = settings;
        FullScreenSetting = settings.FullScreen;
        if (settings.FullScreenChosen)
        {
            IsFullScreen = settings.FullScreen;
        }
    }

    public bool RequestScreenshot(string path)
    {
        Screenshots.Add(path);
        return true;
    }
}
