/*
 * Takes the folder from an environment override, else climbs from the program's folder, then from
 * the working directory, to the first match.
 */
namespace Emberwake.Host;

/// <summary>Finds the game's content folder: beside the program, or in the source tree above it.</summary>
public static class ContentFolder
{
    public static string Find()
    {
        var env = Environment.GetEnvironmentVariable("EMBERWAKE_CONTENT");
        // An override naming no existing folder falls through to the search.
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env))
        {
            return Path.GetFullPath(env);
        }
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                // Requiring game.yaml keeps an unrelated "content" folder from ending the climb.
                if (Directory.Exists(candidate) && File.Exists(Path.Combine(candidate, "game.yaml")))
                {
                    return candidate;
                }
            }
        }
        // Nothing matched, so this path is returned unchecked and may not exist.
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
