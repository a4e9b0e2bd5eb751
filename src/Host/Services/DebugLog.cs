namespace Emberwake.Host.Services;

public enum LogLevel
{
    Info,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => (Level == LogLevel.Error ? "ERROR " : "INFO  ") + Text;
}

/// <summary>Receives log lines: a file, standard error, or a test's capture.</summary>
public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>The debug log: information and error lines for diagnostics, never shown to players.</summary>
public sealed class DebugLog
{
    private readonly List<ILogSink> sinks = [];

    public DebugLog(params ILogSink[] sinks)
    {
        this.sinks.AddRange(sinks);
    }

    public void AddSink(ILogSink sink)
    {
        lock (sinks)
        {
            sinks.Add(sink);
        }
    }

    public void Info(string text) => Write(new LogLine(LogLevel.Info, text));

    public void Error(string text) => Write(new LogLine(LogLevel.Error, text));

    // The desktop program makes the game on another thread while its window opens, so two
    // threads may write at once; a line is written whole before the next.
    private void Write(in LogLine line)
    {
        lock (sinks)
        {
            foreach (var s in sinks)
            {
                s.Write(line);
            }
        }
    }
}

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class CapturedLog : ILogSink
{
    private readonly List<LogLine> lines = [];

    public IReadOnlyList<LogLine> Lines => lines;

    public IEnumerable<string> Errors => lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public IEnumerable<string> Infos => lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);

    public void Write(in LogLine line) => lines.Add(line);

    public void Clear() => lines.Clear();
}

/// <summary>Writes lines to standard error; a closed or full stream loses the line, not the game.</summary>
public sealed class StandardErrorLog : ILogSink
{
    public void Write(in LogLine line)
    {
        try
        {
            Console.Error.WriteLine(line.ToString());
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Appends lines to a file; the file is started afresh each run and capped in size. A file
/// that cannot be written (a full disk) is given up, so logging never stops the game.</summary>
public sealed class FileLog : ILogSink, IDisposable
{
    private const long MaxBytes = 4 * 1024 * 1024;
    private StreamWriter? writer;
    private bool capped;

    public FileLog(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (IOException)
        {
            writer = null;
        }
        catch (UnauthorizedAccessException)
        {
            writer = null;
        }
    }

    public bool IsOpen => writer != null;

    public void Write(in LogLine line)
    {
        if (writer == null || capped)
        {
            return;
        }
        try
        {
            if (writer.BaseStream.Length > MaxBytes)
            {
                capped = true;
                writer.WriteLine("INFO  Log file is full; further lines go to standard error only.");
                return;
            }
            writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            GiveUp();
        }
    }

    private void GiveUp()
    {
        var w = writer;
        writer = null;
        try
        {
            w?.Dispose();
        }
        catch (IOException)
        {
            // The buffered line cannot reach the disk either.
        }
    }

    public void Dispose() => GiveUp();
}
