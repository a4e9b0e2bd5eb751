/*
 * Holds ready-made instruments that songs refer to by field. Each is one static object with
 * init-only settings, so songs share it and cannot alter it while running. Editing a value here
 * therefore changes the sound of each song that uses that field; a song needing its own tone
 * declares a private Instrument instead, as GameOverSong and VictorySong do.
 */
namespace Emberwake.Tools.SoundGen;

/// <summary>The shared instrument set, so every song sounds like the same game.</summary>
internal static class Palette
{
    /// <summary>Rounded square lead for calm themes.</summary>
    public static readonly Instrument SoftLead = new()
    {
        Wave = Wave.Pulse50, Attack = 0.012, Decay = 0.5, Sustain = 0.6, Release = 0.16, Gate = 0.94,
        VibratoDepth = 0.14, VibratoRate = 5, VibratoDelay = 0.28, Lowpass = 2600,
    };

    /// <summary>Reedy lead that cuts through busy arrangements.</summary>
    public static readonly Instrument BrightLead = new()
    {
        Wave = Wave.Pulse25, Attack = 0.004, Decay = 0.3, Sustain = 0.62, Release = 0.09, Gate = 0.9,
        VibratoDepth = 0.18, VibratoRate = 6, VibratoDelay = 0.2, Lowpass = 6000,
    };

    /// <summary>
    /// At 120 BPM an eighth is held for 0.2125 s, just under the 0.22 s vibrato delay, so vibrato
    /// is left to longer notes.
    /// </summary>
    public static readonly Instrument WarmLead = new()
    {
        Wave = Wave.Pulse50, Attack = 0.006, Decay = 0.25, Sustain = 0.5, Release = 0.1, Gate = 0.85,
        VibratoDepth = 0.12, VibratoRate = 5.5, VibratoDelay = 0.22, Lowpass = 3200,
    };

    /// <summary>Short plucked broken chords.</summary>
    public static readonly Instrument Pluck = new()
    {
        Wave = Wave.Pulse25, Attack = 0.002, Decay = 0.14, Sustain = 0.15, Release = 0.12, Gate = 0.9,
        Lowpass = 2400,
    };

    /// <summary>
    /// At 72 BPM an eighth is held for 0.333 s and released by 0.403 s, before the next one starts
    /// at 0.417 s.
    /// </summary>
    public static readonly Instrument ThinPluck = new()
    {
        Wave = Wave.Pulse12, Attack = 0.002, Decay = 0.1, Sustain = 0.2, Release = 0.07, Gate = 0.8,
        Lowpass = 4500,
    };

    /// <summary>The classic fast chord arpeggio of chip music.</summary>
    public static readonly Instrument Arp = new()
    {
        Wave = Wave.Pulse12, Attack = 0.002, Decay = 0.12, Sustain = 0.45, Release = 0.05, Gate = 0.85,
        Arpeggio = true, ArpStep = 1.0 / 45, Lowpass = 5000,
    };

    /// <summary>
    /// The low gate keeps chords clipped: an eighth at 112 BPM lasts 0.268 s but is held for 0.161
    /// s.
    /// </summary>
    public static readonly Instrument Stab = new()
    {
        Wave = Wave.Pulse25, Attack = 0.002, Decay = 0.07, Sustain = 0.25, Release = 0.05, Gate = 0.6,
        Lowpass = 2200,
    };

    /// <summary>
    /// The slow attack suits bar-long chords; a note held for less than 0.35 s would be let go
    /// before reaching its peak. Nine cents is a ratio of about 1.0052, so at 440 Hz the two
    /// oscillators beat about 2.3 times a second.
    /// </summary>
    public static readonly Instrument Pad = new()
    {
        Wave = Wave.Pulse12, Attack = 0.35, Decay = 1.2, Sustain = 0.75, Release = 0.7, Gate = 0.97,
        Lowpass = 1300, DetuneCents = 9,
    };

    public static readonly Instrument Bass = new()
    {
        Wave = Wave.Triangle, Attack = 0.004, Decay = 0.4, Sustain = 0.8, Release = 0.06, Gate = 0.9,
    };

    /// <summary>
    /// Decay is a time constant, so a long note sinks slowly towards 0.7 instead of dropping there
    /// within a beat.
    /// </summary>
    public static readonly Instrument LongBass = new()
    {
        Wave = Wave.Triangle, Attack = 0.02, Decay = 1.5, Sustain = 0.7, Release = 0.3, Gate = 0.96,
    };

    public static readonly Instrument DrivingBass = new()
    {
        Wave = Wave.Triangle, Attack = 0.002, Decay = 0.12, Sustain = 0.6, Release = 0.03, Gate = 0.8,
    };

    public static readonly Instrument PulseBass = new()
    {
        Wave = Wave.Pulse50, Attack = 0.002, Decay = 0.1, Sustain = 0.5, Release = 0.03, Gate = 0.75,
        Lowpass = 700,
    };
}
