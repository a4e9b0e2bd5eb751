using System.Numerics;
using Emberwake.Host.Services;
using Emberwake.Host.Settings;
using Raylib_cs;

namespace Emberwake.Desktop;

/// <summary>
/// The game window. Full screen is borderless at the desktop's own resolution, and the game is
/// scaled to fill it. With whole-number scaling the game sees the largest multiple of 1280 × 720
/// that fits, centred in the window; the renderer and the pointer are shifted to match.
/// </summary>
internal sealed class RaylibDisplay : IDisplay
{
    private const int BaseWidth = 1280;
    private const int BaseHeight = 720;

    private GameSettings? settings;
    private string? pendingShot;
    private bool? vsync;

    public RaylibDisplay(bool allowFullScreen)
    {
        AllowFullScreen = allowFullScreen;
    }

    /// <summary>Where the game's view begins inside the window (not zero only with whole-number scaling).</summary>
    public static Vector2 ViewOffset { get; private set; }

    /// <summary>False when the player asked for a window (or the run is unattended).</summary>
    public bool AllowFullScreen { get; }

    public int Width => View().Width;

    public int Height => View().Height;

    public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    public bool HasFocus => Raylib.IsWindowFocused();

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

    private (int X, int Y, int Width, int Height) View()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (settings is not { IntegerScaling: true } || w < BaseWidth || h < BaseHeight)
        {
            ViewOffset = Vector2.Zero;
            return (0, 0, w, h);
        }
        int k = Math.Max(1, Math.Min(w / BaseWidth, h / BaseHeight));
        int vw = BaseWidth * k, vh = BaseHeight * k;
        int x = (w - vw) / 2, y = (h - vh) / 2;
        ViewOffset = new Vector2(x, y);
        return (x, y, vw, vh);
    }

    /// <summary>The game's own request (the title asks for full screen). Once the player has
    /// chosen window or full screen, that choice stands.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (settings is { FullScreenChosen: true })
        {
            fullScreen = settings.FullScreen;
        }
        SetFullScreen(fullScreen);
    }

    private void SetFullScreen(bool on)
    {
        if (!AllowFullScreen)
        {
            on = false;
        }
        if (Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
        }
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (on != borderless)
        {
            // Borderless keeps the desktop's resolution; the view is scaled into it.
            Raylib.ToggleBorderlessWindowed();
        }
        if (!on)
        {
            var (w, h) = WindowSize();
            Raylib.SetWindowSize(w, h);
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowPosition(Math.Max(0, (Raylib.GetMonitorWidth(m) - w) / 2), Math.Max(0, (Raylib.GetMonitorHeight(m) - h) / 2));
        }
    }

    private (int Width, int Height) WindowSize()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0)
        {
            (mw, mh) = (BaseWidth, BaseHeight);
        }
        float k = settings?.WindowScale switch
        {
            WindowScale.Two => 2,
            WindowScale.Three => 3,
            WindowScale.Fit => MathF.Min(mw * 0.9f / BaseWidth, mh * 0.9f / BaseHeight),
            _ => 1,
        };
        // Never larger than the desktop.
        k = MathF.Max(0.25f, MathF.Min(k, MathF.Min((float)mw / BaseWidth, (float)mh / BaseHeight)));
        return ((int)(BaseWidth * k), (int)(BaseHeight * k));
    }

    /// <summary>Settings given before the window was open, applied once it is.</summary>
    private GameSettings? early;
    private bool windowOpen;

    /// <summary>Call on the window's thread once the window is open (the game is made meanwhile).</summary>
    public void WindowOpened()
    {
        windowOpen = true;
        if (early is { } s)
        {
            early = null;
            ApplySettings(s);
        }
    }

    public void ApplySettings(GameSettings s)
    {
        if (!windowOpen)
        {
            early = s;
            return;
        }
        var previous = settings;
        settings = s;
        if (vsync != s.VSync)
        {
            vsync = s.VSync;
            if (s.VSync)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
        if (previous == null)
        {
            // The first start keeps the window the program opened; the title asks for full screen.
            if (s.FullScreenChosen)
            {
                SetFullScreen(s.FullScreen);
            }
            return;
        }
        if (s.FullScreenChosen && s.FullScreen != IsFullScreen)
        {
            SetFullScreen(s.FullScreen);
        }
        else if (!IsFullScreen)
        {
            var (w, h) = WindowSize();
            if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight())
            {
                SetFullScreen(false);
            }
        }
    }

    public bool RequestScreenshot(string path)
    {
        pendingShot = path;
        return true;
    }

    /// <summary>Call after a frame is drawn: writes a requested screenshot of it.</summary>
    public void AfterFrame(Emberwake.Host.Services.DebugLog log)
    {
        if (pendingShot == null)
        {
            return;
        }
        var path = pendingShot;
        pendingShot = null;
        if (SaveScreen(path, out var why))
        {
            log.Info($"Screenshot saved to {path}");
        }
        else
        {
            log.Error(why == null ? $"The screenshot could not be saved to {path}." : $"The screenshot could not be saved to {path}: {why}");
        }
    }

    /// <summary>Writes the frame just drawn to a PNG file (the back buffer is still current after
    /// EndDrawing), making its folder first; <paramref name="why"/> tells a failure of the file system.</summary>
    internal static bool SaveScreen(string path, out string? why)
    {
        why = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = ex.Message;
            return false;
        }
    }

    public void Quit() => QuitRequested = true;

    private bool closeRequested;

    /// <summary>Raylib reports a close request for one frame only and goes on running, so the
    /// game can ask before it ends.</summary>
    public void PollClose() => closeRequested |= Raylib.WindowShouldClose();

    public bool TakeCloseRequest()
    {
        bool asked = closeRequested;
        closeRequested = false;
        return asked;
    }
}
