using Emberwake.Host.Services;
using Raylib_cs;

namespace Emberwake.Desktop;

/// <summary>The game window.</summary>
internal sealed class RaylibDisplay : IDisplay
{
    public RaylibDisplay(bool allowFullScreen)
    {
        AllowFullScreen = allowFullScreen;
    }

    /// <summary>False when the player asked for a window (or the run is unattended).</summary>
    public bool AllowFullScreen { get; }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public bool IsFullScreen => Raylib.IsWindowFullscreen();

    public bool QuitRequested { get; private set; }

    public bool PointerVisible
    {
        get => !Raylib.IsCursorHidden();
        set
        {
            if (value)
            {
                Raylib.ShowCursor();
            }
            else
            {
                Raylib.HideCursor();
            }
        }
    }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (!AllowFullScreen)
        {
            fullScreen = false;
        }
        if (fullScreen != Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
        }
        if (!fullScreen)
        {
            Raylib.SetWindowSize(width, height);
        }
    }

    public void Quit() => QuitRequested = true;
}
