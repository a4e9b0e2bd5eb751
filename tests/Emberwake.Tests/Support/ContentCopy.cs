/*
 * Builds a content folder by walking the top level of the real one, copying the entries named in a
 * list and linking the rest.
 */
namespace Emberwake.Tests.Support;

/// <summary>A content folder in a temporary place whose maps, data, templates and scenes are copies a test may change, beside links to the real pictures and sounds.</summary>
public static class ContentCopy
{
    /// <summary>
    /// Compared with top-level names, exactly as written. An entry missing here becomes a link, so
    /// a test that writes to it would change the real content.
    /// </summary>
    private static readonly string[] copied = ["maps", "data", "templates", "scenes", "game.yaml"];

    /// <summary>
    /// Returns the path of the new content folder inside the given one. The target should not hold
    /// an earlier copy, since File.Copy refuses to overwrite. Nothing is removed here, so clearing
    /// up is left to the caller.
    /// </summary>
    public static string Make(string folder)
    {
        var real = Emberwake.Host.ContentFolder.Find();
        var root = Path.Combine(folder, "content");
        Directory.CreateDirectory(root);
        foreach (var entry in Directory.EnumerateFileSystemEntries(real))
        {
            var target = Path.Combine(root, Path.GetFileName(entry));
            bool copy = Array.IndexOf(copied, Path.GetFileName(entry)) >= 0;
            if (copy && Directory.Exists(entry))
            {
                // Goes through files at any depth and makes their folders on the way, so a folder
                // without files does not appear in the copy.
                foreach (var file in Directory.EnumerateFiles(entry, "*", SearchOption.AllDirectories))
                {
                    var to = Path.Combine(target, Path.GetRelativePath(entry, file));
                    Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                    File.Copy(file, to);
                }
            }
            else if (copy)
            {
                File.Copy(entry, target);
            }
            else if (Directory.Exists(entry))
            {
                Directory.CreateSymbolicLink(target, entry);
            }
            else
            {
                File.CreateSymbolicLink(target, entry);
            }
        }
        return root;
    }
}
