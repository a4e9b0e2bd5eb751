namespace Emberwake.Host.Services;

public enum MessageKind
{
    Dialog,
    Battle,
    Notice,
}

/// <summary>One line of the message log: who said it (empty for none) and what.</summary>
public readonly record struct LoggedMessage(MessageKind Kind, string Speaker, string Text);

/// <summary>The last lines the player was shown, newest last, kept for as long as the program runs.</summary>
public sealed class MessageLog
{
    public const int Capacity = 200;

    private readonly Queue<LoggedMessage> lines = new();

    public int Count => lines.Count;

    /// <summary>Grows with every line added, so a window can tell that it must refresh.</summary>
    public long Version { get; private set; }

    public IReadOnlyCollection<LoggedMessage> Lines => lines;

    public void Add(MessageKind kind, string? speaker, string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return;
        }
        lines.Enqueue(new LoggedMessage(kind, speaker?.Trim() ?? "", text));
        while (lines.Count > Capacity)
        {
            lines.Dequeue();
        }
        Version++;
    }
}
