using Emberwake.Host.Input;
using Emberwake.Host.Services;
using Emberwake.Host.Storage;

namespace Emberwake.Host;

/// <summary>
/// A host for tests and tools: a fixed frame time, scripted input, an in-memory preference store,
/// a captured log and seeded random numbers. No window and no sound. An error line in the log
/// fails the run at once, unless the caller declared it with <see cref="ExpectError"/>.
/// </summary>
public sealed class HeadlessHost
{
    private readonly ErrorWatch errorWatch = new();

    public HeadlessHost(float frameTime = 1f / 60f, int seed = 12345, IRandomSource? random = null, IPreferenceStore? preferences = null, IPreferenceStore? settings = null, string? screenshots = null)
    {
        FrameTime = frameTime;
        Device = new ScriptedInputDevice();
        CapturedLog = new CapturedLog();
        Display = new HeadlessDisplay();
        Host = new GameHost(new HostSetup
        {
            Input = Device,
            Log = new DebugLog(CapturedLog, errorWatch),
            Random = random ?? new SeededRandom(seed),
            Preferences = preferences ?? new MemoryPreferenceStore(),
            SettingsStore = settings ?? new MemoryPreferenceStore(),
            ScreenshotFolder = screenshots,
            Display = Display,
            RethrowComponentErrors = true,
        });
    }

    public GameHost Host { get; }

    public ScriptedInputDevice Device { get; }

    public CapturedLog CapturedLog { get; }

    public HeadlessDisplay Display { get; }

    public float FrameTime { get; set; }

    /// <summary>Lets error lines containing this text through without failing the run.</summary>
    public void ExpectError(string containing) => errorWatch.Expected.Add(containing);

    /// <summary>Lets every error line through: for code that reports into the log on purpose in
    /// ways the caller checks itself.</summary>
    public void ExpectAnyErrors() => errorWatch.AnyExpected = true;

    public void RunFrame() => Host.Frame(FrameTime);

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Host.Frame(FrameTime);
        }
    }

    /// <summary>Runs whole frames until at least the given time has passed.</summary>
    public void RunSeconds(double seconds)
    {
        double end = Host.Time.Now + seconds - 1e-6;
        while (Host.Time.Now < end)
        {
            Host.Frame(FrameTime);
        }
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the time limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 60)
    {
        double end = Host.Time.Now + maxSeconds;
        while (!condition())
        {
            if (Host.Time.Now >= end)
            {
                return false;
            }
            Host.Frame(FrameTime);
        }
        return true;
    }
}

/// <summary>An error line that nobody declared was written to a headless host's log.</summary>
public sealed class UnexpectedLogErrorException(string line)
    : Exception($"Unexpected error in the log: {line}");

internal sealed class ErrorWatch : ILogSink
{
    public List<string> Expected { get; } = [];

    public bool AnyExpected { get; set; }

    public void Write(in LogLine line)
    {
        if (line.Level != LogLevel.Error || AnyExpected)
        {
            return;
        }
        foreach (var e in Expected)
        {
            if (line.Text.Contains(e, StringComparison.Ordinal))
            {
                return;
            }
        }
        throw new UnexpectedLogErrorException(line.Text);
    }
}
