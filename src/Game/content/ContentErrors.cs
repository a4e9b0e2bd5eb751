namespace Emberwake.Game.Content;

/// <summary>A mistake in a content file: where it is and what is wrong.</summary>
public sealed record ContentError(string File, string Place, string Message)
{
    public override string ToString() => string.IsNullOrEmpty(Place) ? $"{File}: {Message}" : $"{File}:{Place}: {Message}";
}

/// <summary>Collects content errors; each distinct error is kept once.</summary>
public sealed class ContentErrors
{
    private readonly List<ContentError> errors = [];
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);

    /// <summary>Called for every new error, so the game can log it as it happens.</summary>
    public Action<ContentError>? Reported { get; set; }

    public IReadOnlyList<ContentError> All => errors;

    public int Count => errors.Count;

    /// <summary>How many errors came from an exception rather than from a check: each is a gap in the readers.</summary>
    public int Unexpected { get; private set; }

    /// <summary>An exception thrown while reading or building content, kept as the error of its file and place.</summary>
    public void AddUnexpected(string file, string place, Exception ex)
    {
        if (held == null)
        {
            Unexpected++;
        }
        Add(file, place, $"this could not be read ({ex.GetType().Name}: {FirstLine(ex.Message)})");
    }

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return i < 0 ? s : s[..i].TrimEnd('\r');
    }

    private List<ContentError>? held;

    /// <summary>Keeps new errors aside, neither listed nor reported, until <see cref="Release"/>
    /// drops them: for work done ahead that is undone when it finds a mistake.</summary>
    internal void Hold() => held = [];

    /// <summary>How many errors were kept aside since <see cref="Hold"/>.</summary>
    internal int Held => held?.Count ?? 0;

    internal bool Holding => held != null;

    internal void Release() => held = null;

    public void Add(string file, string place, string message)
    {
        var e = new ContentError(file, place, message);
        if (held != null)
        {
            held.Add(e);
            return;
        }
        if (seen.Add(e.ToString()))
        {
            errors.Add(e);
            Reported?.Invoke(e);
        }
    }
}
