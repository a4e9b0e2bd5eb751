namespace Emberwake.Tools.SoundGen;

/// <summary>A buffer that sound-effect voices are layered onto.</summary>
internal sealed class SfxCanvas(double seconds)
{
    public double[] Data { get; } = new double[Audio.Samples(seconds)];

    /// <summary>Adds a voice written as a function of local time. The voice is called once per
    /// sample in order, so it may keep oscillator and filter state. Its edges are ramped so a
    /// voice never starts or stops with a jump.</summary>
    public void Render(double start, double duration, Func<double, double> voice)
    {
        int s0 = Audio.Samples(start);
        int n = Audio.Samples(duration);
        int rampIn = Audio.Samples(0.001);
        int rampOut = Audio.Samples(0.004);
        for (int i = 0; i < n && s0 + i < Data.Length; i++)
        {
            double v = voice(i * Audio.Dt);
            double edge = Math.Min(1, Math.Min((double)i / rampIn, (double)(n - 1 - i) / rampOut));
            Data[s0 + i] += v * edge;
        }
    }

    public void Mix(double start, double[] samples, double gain)
    {
        int s0 = Audio.Samples(start);
        for (int i = 0; i < samples.Length && s0 + i < Data.Length; i++)
        {
            Data[s0 + i] += samples[i] * gain;
        }
    }

    /// <summary>Feedback echo across the whole canvas.</summary>
    public void Echo(double delaySeconds, double feedback, double mix) =>
        SongRenderer.ApplyEcho(Data, Audio.Samples(delaySeconds), feedback, mix);
}
