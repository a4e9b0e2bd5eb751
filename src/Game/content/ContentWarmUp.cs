using System.Collections.Concurrent;
using YamlDotNet.RepresentationModel;

namespace Emberwake.Game.Content;

/// <summary>
/// Reads ahead, on worker threads, the YAML files the first scene will ask for while the window
/// opens: the scene, every file it names by a template's name or a path, every file those name,
/// each parsed as soon as it is named. Parsed files wait in the shared cache of
/// <see cref="YamlFiles"/>; nothing else is touched, so mistakes are still found and reported
/// where the content is loaded, as without the read-ahead.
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
        private readonly CountdownEvent pending = new(1);

        public void Run(string? firstScene)
        {
            if (!Directory.Exists(root))
            {
                return;
            }
            var dir = Path.Combine(root, "templates");
            if (Directory.Exists(dir))
            {
                foreach (var f in Directory.EnumerateFiles(dir, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    templates.TryAdd(Path.GetFileNameWithoutExtension(f), f);
                }
            }
            // The library reads these by their fixed paths, not by a name in another file.
            Visit(Path.Combine(root, "data", "styles.yaml"));
            Visit(Path.Combine(root, "data", "animations.yaml"));
            if (Load(Path.Combine(root, "game.yaml")).Root is YamlMappingNode manifest)
            {
                if (FirstScene(manifest, firstScene) is { } scene)
                {
                    Visit(scene);
                }
                else
                {
                    // A map names its templates in its own format: read them all.
                    foreach (var t in templates.Values)
                    {
                        Visit(t);
                    }
                }
            }
            pending.Signal();
            pending.Wait();
        }

        /// <summary>Parses the file on a worker, then visits every file it names.</summary>
        private void Visit(string path)
        {
            if (!seen.TryAdd(path, true))
            {
                return;
            }
            pending.AddCount();
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                try
                {
                    if (Load(path).Root is { } tree)
                    {
                        foreach (var node in tree.AllNodes)
                        {
                            if (node is YamlScalarNode { Value: { Length: > 0 } value } && Named(value) is { } named)
                            {
                                Visit(named);
                            }
                        }
                    }
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    // Left to the loader, as above.
                }
                finally
                {
                    pending.Signal();
                }
            }, null);
        }

        private YamlFile Load(string path)
        {
            var f = YamlFiles.Load(path, Path.GetRelativePath(displayParent, path).Replace('\\', '/'));
            return f;
        }

        /// <summary>The YAML file of the first scene; null when it is not one (a map) or unknown.</summary>
        private string? FirstScene(YamlMappingNode manifest, string? firstScene)
        {
            static string? Text(YamlMappingNode m, string key) => m.Children.TryGetValue(new YamlScalarNode(key), out var v) ? (v as YamlScalarNode)?.Value : null;
            var name = firstScene ?? Text(manifest, "firstScene");
            if (name == null || !manifest.Children.TryGetValue(new YamlScalarNode("scenes"), out var scenes) || scenes is not YamlMappingNode list)
            {
                return null;
            }
            return Text(list, name) is { } relative ? Named(relative) : null;
        }

        /// <summary>The file a scalar may name: a template by its name, or a YAML file by its path.</summary>
        private string? Named(string value)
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
