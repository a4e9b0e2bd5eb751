using Emberwake.Game.Content;
using Emberwake.Host;

// Usage: Emberwake.TiledProject [content-folder]
// Writes the map editor's project (its custom types) into the content folder from the code.
var root = Path.GetFullPath(args.Length > 0 ? args[0] : ContentFolder.Find());
if (!File.Exists(Path.Combine(root, "game.yaml")))
{
    Console.Error.WriteLine($"{root} is not a content folder (it has no game.yaml)");
    return 2;
}
foreach (var (name, text) in TiledProjectFile.Make(root))
{
    var path = Path.Combine(root, name);
    File.WriteAllText(path, text);
    Console.WriteLine($"wrote {path}");
}
return 0;
