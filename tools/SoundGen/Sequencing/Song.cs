namespace Emberwake.Tools.SoundGen;

internal enum Ending
{
    /// <summary>Seamless loop: tails past the end are folded onto the start.</summary>
    Loop,

    /// <summary>Exactly the written length, so the next track can start on the beat.</summary>
    Cut,

    /// <summary>Lets the last notes ring out, then stops at silence.</summary>
    Ring,
}

internal sealed class Track
{
    public required string Name { get; init; }

    public required string Pattern { get; init; }

    /// <summary>Null for the drum channel.</summary>
    public Instrument? Instrument { get; init; }

    public double Volume { get; init; } = 1;

    public int Transpose { get; init; }

    /// <summary>Echo delay in beats; zero turns the echo off.</summary>
    public double EchoBeats { get; init; }

    public double EchoFeedback { get; init; } = 0.35;

    public double EchoMix { get; init; } = 0.3;

    public bool IsDrums => Instrument is null;
}

internal sealed class Song
{
    public required string Name { get; init; }

    public required double Bpm { get; init; }

    /// <summary>Quarter-note beats in one bar.</summary>
    public int BeatsPerBar { get; init; } = 4;

    public required int Bars { get; init; }

    public Ending Ending { get; init; } = Ending.Loop;

    public required IReadOnlyList<Track> Tracks { get; init; }

    public int TicksPerBar => BeatsPerBar * Pattern.Whole / 4;

    public double SecondsPerTick => 60.0 / Bpm / (Pattern.Whole / 4);

    public double Seconds => Bars * TicksPerBar * SecondsPerTick;
}
