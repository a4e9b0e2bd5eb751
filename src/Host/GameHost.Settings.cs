using System.Globalization;
using Emberwake.Host.Audio;
using Emberwake.Host.Input;
using Emberwake.Host.Services;
using Emberwake.Host.Settings;

namespace Emberwake.Host;

// The player's settings: read once from their own store, applied and written back when they change.
public sealed partial class GameHost
{
    private int appliedSettingsVersion;
    private bool hadFocus = true;

    /// <summary>The one settings object every part of the game reads. Change fields, then call
    /// <see cref="GameSettings.Changed"/>; the host applies and stores them at the end of the frame.</summary>
    public GameSettings Settings { get; private set; } = null!;

    /// <summary>The last dialog and battle lines, kept while the program runs.</summary>
    public MessageLog Messages { get; } = new();

    /// <summary>The picture the screenshot key last wrote, and the host time it did.</summary>
    public (string Path, double Time)? LastScreenshot { get; private set; }

    private bool systemKeysHeld;

    /// <summary>Keys that work anywhere: F11 and Alt+Enter switch full screen, F12 takes a
    /// screenshot. The press is hidden from the game's actions, so Alt+Enter does not confirm.</summary>
    private void HandleSystemKeys()
    {
        var d = Input.Device;
        bool alt = d.IsKeyDown(Key.LeftAlt) || d.IsKeyDown(Key.RightAlt);
        bool toggle = d.IsKeyDown(Key.F11) || (alt && (d.IsKeyDown(Key.Enter) || d.IsKeyDown(Key.KeypadEnter)));
        bool shot = d.IsKeyDown(Key.F12);
        bool any = toggle || shot;
        if (any && !systemKeysHeld)
        {
            if (toggle)
            {
                ToggleFullScreen();
            }
            if (shot)
            {
                TakeScreenshot();
            }
        }
        if (toggle)
        {
            Input.SwallowButtons();
        }
        systemKeysHeld = any;
    }

    /// <summary>Switches between window and full screen; the player's choice is kept from now on.</summary>
    public void ToggleFullScreen()
    {
        Settings.FullScreen = !Display.IsFullScreen;
        Settings.FullScreenChosen = true;
        Settings.Changed();
        ApplySettingsChanges();
    }

    /// <summary>Writes the next frame to a new PNG file in the screenshot folder.</summary>
    public void TakeScreenshot()
    {
        var folder = Setup.ScreenshotFolder;
        if (folder == null)
        {
            Log.Error("There is no folder for screenshots.");
            return;
        }
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, "emberwake-" + stamp + ".png");
        for (int n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, "emberwake-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        }
        if (Display.RequestScreenshot(path))
        {
            LastScreenshot = (path, Time.Now);
        }
    }

    /// <summary>True while the last frame was skipped because the window lost focus.</summary>
    public bool IsPausedForFocus { get; private set; }

    private void InitSettings()
    {
        Settings = GameSettings.Load(Setup.SettingsStore);
        appliedSettingsVersion = Settings.Version;
        Input.ApplyOverrides(Settings);
        Display.ApplySettings(Settings);
    }

    /// <summary>Applies changed settings at once (the frame's end does it too).</summary>
    public void ApplySettingsChanges()
    {
        bool focus = Display.HasFocus;
        bool focusChanged = focus != hadFocus;
        hadFocus = focus;
        if (Settings.Version != appliedSettingsVersion)
        {
            appliedSettingsVersion = Settings.Version;
            Settings.Save(Setup.SettingsStore);
            Input.ApplyOverrides(Settings);
            Display.ApplySettings(Settings);
            RefreshVolumes();
        }
        else if (focusChanged && Settings.MuteOnFocusLoss)
        {
            RefreshVolumes();
        }
        Setup.SettingsStore.Flush();
    }

    /// <summary>The volume a source plays at: its own, times its channel's, silent while muted.</summary>
    public float EffectiveVolume(AudioSource source)
    {
        if (Settings.MuteOnFocusLoss && !Display.HasFocus)
        {
            return 0f;
        }
        float channel = source.Channel == AudioChannel.Music ? Settings.MusicVolume : Settings.EffectsVolume;
        return Math.Clamp(source.Volume * channel, 0f, 1f);
    }

    private void RefreshVolumes()
    {
        foreach (var src in FindAll<AudioSource>(includeHidden: true))
        {
            if (src.IsPlaying)
            {
                AudioBackend.SetVolume(src);
            }
        }
    }

    private bool PausedForFocus()
    {
        bool paused = Settings.PauseOnFocusLoss && !Display.HasFocus;
        if (paused)
        {
            // Volumes follow the focus even while frames are skipped.
            ApplySettingsChanges();
        }
        IsPausedForFocus = paused;
        return paused;
    }
}
