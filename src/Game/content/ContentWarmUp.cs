using System.Collections.Concurrent;
using YamlDotNet.RepresentationModel;

namespace Emberwake.Game.Content;

/// <summary>
/// Reads ahead, on worker threads, the YAML files the game will ask for first, while the window
/// opens: the manifest, the first scene, then every file that one reaches by a template's name
/// or a path, and so on. Parsed files wait in the shared cache of <see cref="YamlFiles"/>;
/// nothing else is touched, so mistakes are still found and reported where the content is
/// loaded, as without the read-ahead.
/// </summary>
public static class ContentWarmUp
{
    /// <summary>Starts the read-ahead for the first scene (the manifest's unless one is named);
    /// the task never fails.</summary>
    public static Task Start(string contentRoot, string? firstScene = null) => Task.Run(() =>
    {
        try
        {
            new Walk(Path.GetFullPath(contentRoot)).Run(firstScene);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A read-ahead that stops early only leaves more for the loader, which reports its own.
        }
    });

    private sealed class Walk(string root)
    {
        private readonly ConcurrentDictionary<string, bool> seen = new(StringComparer.Ordinal);
        private readonly Dictionary<string, string> templates = new(StringComparer.Ordinal);
        private readonly string displayParent = Path.GetDirectoryName(root) ?? root;

        public void Run(string? firstScene)
        {
            var dir = Path.Combine(root, "templates");
            if (Directory.Exists(dir))
            {
                foreach (var f in Directory.EnumerateFiles(dir, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    templates.TryAdd(Path.GetFileNameWithoutExtension(f), f);
                }
            }
            var manifest = Load(Path.Combine(root, "game.yaml"));
            // The library reads these two by their fixed paths, not by a name in another file.
            List<string> level = [Path.Combine(root, "data", "styles.yaml"), Path.Combine(root, "data", "animations.yaml")];
            if (manifest.Root is YamlMappingNode map && FirstScenePath(map, firstScene) is { } scene)
            {
                level.Add(scene);
            }
            foreach (var f in level)
            {
                seen.TryAdd(f, true);
            }
            while (level.Count > 0)
            {
                var next = new ConcurrentBag<string>();
                Parallel.ForEach(level, path =>
                {
                    if (Load(path).Root is { } tree)
                    {
                        Follow(tree, next);
                    }
                });
                level = [.. next];
            }
        }

        private YamlFile Load(string path) => YamlFiles.Load(path, Path.GetRelativePath(displayParent, path).Replace('\\', '/'));

        /// <summary>The file of the first scene, from the manifest's scenes and firstScene.</summary>
        private string? FirstScenePath(YamlMappingNode manifest, string? firstScene)
        {
            string? Scalar(YamlMappingNode m, string key) => m.Children.TryGetValue(new YamlScalarNode(key), out var v) ? (v as YamlScalarNode)?.Value : null;
            var name = firstScene ?? Scalar(manifest, "firstScene");
            if (name == null || !manifest.Children.TryGetValue(new YamlScalarNode("scenes"), out var scenes) || scenes is not YamlMappingNode list)
            {
                return null;
            }
            return Scalar(list, name) is { } relative && relative.EndsWith(".yaml", StringComparison.Ordinal) ? Reference(relative) : null;
        }

        private void Follow(YamlNode root, ConcurrentBag<string> next)
        {
            foreach (var node in root.AllNodes)
            {
                if (node is YamlScalarNode { Value: { Length: > 0 } value } && Reference(value) is { } path && seen.TryAdd(path, true))
                {
                    next.Add(path);
                }
            }
        }

        /// <summary>The file a scalar may name: a template by its name, or a YAML file by its path.</summary>
        private string? Reference(string value)
        {
            if (templates.TryGetValue(value, out var template))
            {
                return template;
            }
            if (!value.EndsWith(".yaml", StringComparison.Ordinal) || Path.IsPathRooted(value))
            {
                return null;
            }
            var full = Path.GetFullPath(Path.Combine(root, value));
            return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) ? full : null;
        }
    }
}
