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

    public void Add(string file, string place, string message)
    {
        var e = new ContentError(file, place, message);
        if (seen.Add(e.ToString()))
        {
            errors.Add(e);
            Reported?.Invoke(e);
        }
    }
}
