using Emberwake.Host.Audio;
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
