namespace Emberwake.Tools.SoundGen;

/// <summary>How one pitched channel sounds. Times are in seconds, pitch offsets in semitones.</summary>
internal sealed class Instrument
{
    public Wave Wave { get; init; } = Wave.Pulse50;

    public double Attack { get; init; } = 0.004;

    /// <summary>Time constant of the fall from peak to sustain.</summary>
    public double Decay { get; init; } = 0.2;

    public double Sustain { get; init; } = 0.7;

    public double Release { get; init; } = 0.08;

    /// <summary>Fraction of each note's length that the key is held.</summary>
    public double Gate { get; init; } = 0.92;

    public double Volume { get; init; } = 1;

    public double VibratoDepth { get; init; }

    public double VibratoRate { get; init; } = 5.5;

    public double VibratoDelay { get; init; } = 0.25;

    /// <summary>True: chord notes are cycled quickly as one voice; false: they sound together.</summary>
    public bool Arpeggio { get; init; }

    public double ArpStep { get; init; } = 1.0 / 40;

    /// <summary>Glide time for "A>B" notes; zero glides over the whole note.</summary>
    public double SlideTime { get; init; }

    /// <summary>Semitones above the note at onset, falling away; gives plucks a chirp.</summary>
    public double PitchDrop { get; init; }

    public double PitchDropTime { get; init; } = 0.02;

    /// <summary>One-pole low-pass cutoff in Hz; zero leaves the wave raw.</summary>
    public double Lowpass { get; init; }

    /// <summary>A second oscillator this many cents sharp thickens pads.</summary>
    public double DetuneCents { get; init; }

    /// <summary>Noise waves: clock rate as a multiple of the note frequency.</summary>
    public double NoiseRateScale { get; init; } = 8;
}
