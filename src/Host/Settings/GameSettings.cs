using System.Globalization;
using Emberwake.Host.Storage;

namespace Emberwake.Host.Settings;

public enum BattleSpeed
{
    Normal,
    Fast,
}

public enum WindowScale
{
    /// <summary>The largest window that fits the desktop.</summary>
    Fit,
    One,
    Two,
    Three,
}

/// <summary>
/// The player's own settings: sound, text, battle pace, running, display, keys and accessibility.
/// They are kept in their own store, apart from the save game, so neither deleting the save nor a
/// new game touches them. Every field's default leaves the game as it plays without settings.
/// </summary>
public sealed class GameSettings
{
    /// <summary>The larger text size of the accessibility options.</summary>
    public const float LargeTextScale = 1.5f;

    /// <summary>How much faster the host's clock runs in a fast battle.</summary>
    public const float FastBattleClock = 2f;

    /// <summary>The lead character's speed multiplier while running.</summary>
    public const float RunMultiplier = 1.6f;

    private const string Prefix = "settings.";

    private readonly Dictionary<string, string> keyBindings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> padBindings = new(StringComparer.Ordinal);

    /// <summary>0..1.</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>0..1.</summary>
    public float EffectsVolume { get; set; } = 1f;

    public bool MuteOnFocusLoss { get; set; }

    /// <summary>Seconds a dialog line stays before it moves on by itself; 0 waits for the player.</summary>
    public float AutoAdvanceSeconds { get; set; }

    /// <summary>0.25..1: how opaque the dialog box's window is.</summary>
    public float DialogOpacity { get; set; } = 1f;

    public BattleSpeed BattleSpeed { get; set; }

    public bool RememberLastCommand { get; set; }

    /// <summary>The lead character always runs; otherwise the run action must be held.</summary>
    public bool AlwaysRun { get; set; }

    public bool FullScreen { get; set; }

    /// <summary>Set once the player has picked window or full screen; from then on the game's
    /// own switch to full screen no longer overrides that choice.</summary>
    public bool FullScreenChosen { get; set; }

    public WindowScale WindowScale { get; set; } = WindowScale.One;

    /// <summary>Whole-number scaling of the view (crisp pixels, borders round it) rather than a smooth fit.</summary>
    public bool IntegerScaling { get; set; }

    public bool VSync { get; set; } = true;

    /// <summary>1 for the normal text size, <see cref="LargeTextScale"/> for the larger one.</summary>
    public float TextScale { get; set; } = 1f;

    public bool HighContrast { get; set; }

    public bool ReducedFlashing { get; set; }

    public bool ColourBlindSafe { get; set; }

    public bool PauseOnFocusLoss { get; set; }

    /// <summary>Grows with every change, so screens and devices can see that something moved.</summary>
    public int Version { get; private set; }

    public bool LargeText
    {
        get => TextScale > 1f;
        set => TextScale = value ? LargeTextScale : 1f;
    }

    /// <summary>The keyboard keys the player bound to the action, or null for the defaults.</summary>
    public string? KeyBinding(string action) => keyBindings.TryGetValue(action, out var v) ? v : null;

    public string? PadBinding(string action) => padBindings.TryGetValue(action, out var v) ? v : null;

    /// <summary>Binds the action's keyboard controls (comma-separated names); null restores the defaults.</summary>
    public void SetKeyBinding(string action, string? keys) => Put(keyBindings, action, keys);

    public void SetPadBinding(string action, string? buttons) => Put(padBindings, action, buttons);

    public IReadOnlyDictionary<string, string> KeyBindings => keyBindings;

    public IReadOnlyDictionary<string, string> PadBindings => padBindings;

    public void ResetBindings()
    {
        keyBindings.Clear();
        padBindings.Clear();
        Changed();
    }

    private void Put(Dictionary<string, string> table, string action, string? value)
    {
        if (value == null)
        {
            table.Remove(action);
        }
        else
        {
            table[action] = value;
        }
        Changed();
    }

    /// <summary>Call after changing fields, so the host applies and stores them.</summary>
    public void Changed() => Version++;

    /// <summary>Reads the settings from their store; missing or out-of-range values keep their defaults.</summary>
    public static GameSettings Load(IPreferenceStore store)
    {
        var s = new GameSettings();
        s.MusicVolume = Fraction(store, "music_volume", s.MusicVolume, 0, 1);
        s.EffectsVolume = Fraction(store, "effects_volume", s.EffectsVolume, 0, 1);
        s.MuteOnFocusLoss = Flag(store, "mute_on_focus_loss", s.MuteOnFocusLoss);
        s.AutoAdvanceSeconds = Fraction(store, "auto_advance", s.AutoAdvanceSeconds, 0, 10);
        s.DialogOpacity = Fraction(store, "dialog_opacity", s.DialogOpacity, 0.25f, 1);
        s.BattleSpeed = Choice(store, "battle_speed", s.BattleSpeed);
        s.RememberLastCommand = Flag(store, "remember_command", s.RememberLastCommand);
        s.AlwaysRun = Flag(store, "always_run", s.AlwaysRun);
        s.FullScreen = Flag(store, "full_screen", s.FullScreen);
        s.FullScreenChosen = Flag(store, "full_screen_chosen", s.FullScreenChosen);
        s.WindowScale = Choice(store, "window_scale", s.WindowScale);
        s.IntegerScaling = Flag(store, "integer_scaling", s.IntegerScaling);
        s.VSync = Flag(store, "vsync", s.VSync);
        s.TextScale = Flag(store, "large_text", false) ? LargeTextScale : 1f;
        s.HighContrast = Flag(store, "high_contrast", s.HighContrast);
        s.ReducedFlashing = Flag(store, "reduced_flashing", s.ReducedFlashing);
        s.ColourBlindSafe = Flag(store, "colour_blind_safe", s.ColourBlindSafe);
        s.PauseOnFocusLoss = Flag(store, "pause_on_focus_loss", s.PauseOnFocusLoss);
        foreach (var (table, kind) in new[] { (s.keyBindings, "keys."), (s.padBindings, "pad.") })
        {
            var listed = store.GetString(Prefix + kind + "actions");
            foreach (var action in listed.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                if (store.HasKey(Prefix + kind + action))
                {
                    table[action] = store.GetString(Prefix + kind + action);
                }
            }
        }
        return s;
    }

    /// <summary>Writes every setting; the store reaches the disk at its next flush.</summary>
    public void Save(IPreferenceStore store)
    {
        store.DeleteAll();
        store.SetInt(Prefix + "version", 1);
        store.SetFloat(Prefix + "music_volume", MusicVolume);
        store.SetFloat(Prefix + "effects_volume", EffectsVolume);
        store.SetInt(Prefix + "mute_on_focus_loss", MuteOnFocusLoss ? 1 : 0);
        store.SetFloat(Prefix + "auto_advance", AutoAdvanceSeconds);
        store.SetFloat(Prefix + "dialog_opacity", DialogOpacity);
        store.SetString(Prefix + "battle_speed", BattleSpeed.ToString());
        store.SetInt(Prefix + "remember_command", RememberLastCommand ? 1 : 0);
        store.SetInt(Prefix + "always_run", AlwaysRun ? 1 : 0);
        store.SetInt(Prefix + "full_screen", FullScreen ? 1 : 0);
        store.SetInt(Prefix + "full_screen_chosen", FullScreenChosen ? 1 : 0);
        store.SetString(Prefix + "window_scale", WindowScale.ToString());
        store.SetInt(Prefix + "integer_scaling", IntegerScaling ? 1 : 0);
        store.SetInt(Prefix + "vsync", VSync ? 1 : 0);
        store.SetInt(Prefix + "large_text", LargeText ? 1 : 0);
        store.SetInt(Prefix + "high_contrast", HighContrast ? 1 : 0);
        store.SetInt(Prefix + "reduced_flashing", ReducedFlashing ? 1 : 0);
        store.SetInt(Prefix + "colour_blind_safe", ColourBlindSafe ? 1 : 0);
        store.SetInt(Prefix + "pause_on_focus_loss", PauseOnFocusLoss ? 1 : 0);
        foreach (var (table, kind) in new[] { (keyBindings, "keys."), (padBindings, "pad.") })
        {
            store.SetString(Prefix + kind + "actions", string.Join(',', table.Keys.Order(StringComparer.Ordinal)));
            foreach (var (action, value) in table)
            {
                store.SetString(Prefix + kind + action, value);
            }
        }
    }

    private static float Fraction(IPreferenceStore store, string key, float fallback, float min, float max)
    {
        if (!store.HasKey(Prefix + key))
        {
            return fallback;
        }
        float v = store.GetFloat(Prefix + key);
        return float.IsFinite(v) && v >= min && v <= max ? v : fallback;
    }

    private static bool Flag(IPreferenceStore store, string key, bool fallback) =>
        store.HasKey(Prefix + key) ? store.GetInt(Prefix + key) switch { 0 => false, 1 => true, _ => fallback } : fallback;

    private static T Choice<T>(IPreferenceStore store, string key, T fallback)
        where T : struct, Enum =>
        Enum.TryParse<T>(store.GetString(Prefix + key), ignoreCase: false, out var v) && Enum.IsDefined(v) ? v : fallback;

    /// <summary>A percentage for display: 0.5 is "50%".</summary>
    public static string Percent(float fraction) => ((int)MathF.Round(fraction * 100)).ToString(CultureInfo.InvariantCulture) + "%";
}
