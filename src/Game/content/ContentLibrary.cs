/*
 * Turns the names and paths written in content into host objects: templates, sprites, sounds,
 * animation sets and styles. The constructor only lists the template files; the rest is read when
 * asked for and kept in one dictionary per kind, where a stored null means "tried and failed" and
 * a missing key means "not tried yet". Lookups take the file and node that asked, so a mistake is
 * reported where an author can mend it. Templates named in content become LazyTemplate objects,
 * which come back to GetTemplate when built. The caches have no locks, so a library must be used
 * by one thread at a time.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Emberwake.Host;
using Emberwake.Host.Audio;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using YamlDotNet.RepresentationModel;

namespace Emberwake.Game.Content;

/// <summary>
/// The content of the game as one host sees it: templates, scenes, pictures, sounds and animation
/// sets, read from the content folder on first use. Every mistake goes to <see cref="Errors"/>
/// with its file and place; nothing in the content can stop the game.
/// </summary>
public sealed partial class ContentLibrary
{
    /// <summary>
    /// Shared by all libraries in the process, hence the lock around its use after this first fill.
    /// Names are matched with their case.
    /// </summary>
    private static readonly Dictionary<string, Type> componentTypes = FindComponentTypes();

    /// <summary>
    /// Template name to full file path, filled by DiscoverTemplates. A name missing here is no
    /// template, whatever the templates cache holds.
    /// </summary>
    private readonly Dictionary<string, string> templatePaths = new(StringComparer.Ordinal);
    /// <summary>
    /// This cache and those below, with the animation and styles files, are copied by Saved when
    /// compiling ahead. A new cache that compiling fills must be added there too: a null left
    /// behind after the held errors are dropped would hide the mistake for good.
    /// </summary>
    private readonly Dictionary<string, Template?> templates = new(StringComparer.Ordinal);
    /// <summary>
    /// The key is the text just as content wrote it, so two spellings of one picture are two
    /// entries.
    /// </summary>
    private readonly Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationSet?> animationSets = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the path of the index file, so all regions of a picture share one read. Null stands
    /// for an index that is missing or unreadable.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, RectF>?> regionIndexes = new(StringComparer.Ordinal);
    /// <summary>
    /// Names of the templates being compiled at this moment, from the outermost inwards;
    /// GetTemplate uses it to notice a template that contains itself.
    /// </summary>
    private readonly HashSet<string> building = new(StringComparer.Ordinal);
    /// <summary>
    /// Stays null until the file has been read and holds a mapping, so after a failure the next
    /// request tries again and reports at its own place.
    /// </summary>
    private YamlMappingNode? animationsRoot;
    private YamlFile? animationsFile;

    public ContentLibrary(GameHost host, string? root = null)
    {
        Host = host;
        // Made absolute because Resolve compares full paths against it and Display measures from
        // its parent.
        Root = Path.GetFullPath(root ?? host.Setup.ContentRoot);
        Errors = new ContentErrors { Reported = e => host.Log.Error("Content: " + e) };
        Binder = new Binder(this);
        Clicks = new ClickBindings(this);
        // Comes last: it needs Root, and it may already report duplicate names through Errors.
        DiscoverTemplates();
    }

    public GameHost Host { get; }

    /// <summary>Full path of the content folder.</summary>
    public string Root { get; }

    public ContentErrors Errors { get; }

    internal Binder Binder { get; }

    internal ClickBindings Clicks { get; }

    /// <summary>Where built values came from; kept only while the content is being checked.</summary>
    internal ValueOrigins? Origins { get; set; }

    /// <summary>Includes are followed at most this deep.</summary>
    public const int MaxIncludeDepth = 16;

    /// <summary>
    /// Display paths of the files whose includes are open, the starting file first; empty when no
    /// include is being compiled.
    /// </summary>
    private readonly List<string> includeChain = [];

    /// <summary>Compiles an included file, refusing an include that goes round or too deep.</summary>
    internal CompiledValue? Including(YamlFile from, YamlNode at, YamlFile other, Func<CompiledValue?> compile)
    {
        bool outermost = includeChain.Count == 0;
        if (outermost)
        {
            // Only the outermost call adds the file it starts from; for a nested call that file is
            // already the last entry, put there by the call around it.
            includeChain.Add(from.DisplayPath);
        }
        try
        {
            // When a.yaml includes b.yaml and that includes a.yaml again, the chain is [a, b] and
            // a is found at 0, so the message reads a → b → a. Skip leaves out files that lead to
            // the circle but are not part of it.
            int seen = includeChain.IndexOf(other.DisplayPath);
            if (seen >= 0)
            {
                Errors.Add(from.DisplayPath, YamlFile.Place(at), $"the includes go round: {string.Join(" → ", includeChain.Skip(seen).Append(other.DisplayPath))}");
                return null;
            }
            // The chain also counts the starting file, so 16 nested includes are allowed: the 17th
            // finds 17 entries and is refused.
            if (includeChain.Count > MaxIncludeDepth)
            {
                Errors.Add(from.DisplayPath, YamlFile.Place(at), $"includes are nested more than {MaxIncludeDepth} deep: {string.Join(" → ", includeChain.Append(other.DisplayPath))}");
                return null;
            }
            includeChain.Add(other.DisplayPath);
            try
            {
                return compile();
            }
            finally
            {
                // Taken off as soon as the file is compiled, so the same file may be included
                // again beside itself, only not within itself.
                includeChain.RemoveAt(includeChain.Count - 1);
            }
        }
        finally
        {
            if (outermost)
            {
                // Runs after a refusal or an exception too, so the next include starts with an
                // empty chain.
                includeChain.Clear();
            }
        }
    }

    /// <summary>
    /// Runs one read or build of content. Whatever it throws becomes an error at the file and
    /// place, and the caller goes on with the fallback: no content can stop the game or the check.
    /// </summary>
    internal T Guard<T>(string file, string place, T fallback, Func<T> read)
    {
        try
        {
            // Running out of memory and UnexpectedLogErrorException pass through to the caller;
            // any other exception is turned into an error and the fallback is returned.
            return read();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException and not UnexpectedLogErrorException)
        {
            Errors.AddUnexpected(file, place, ex);
            return fallback;
        }
    }

    /// <summary>
    /// For work without a result. The caller is not told whether it failed; only the error list
    /// shows it.
    /// </summary>
    internal void Guard(string file, string place, Action read) => Guard(file, place, true, () =>
    {
        read();
        return true;
    });

    public IEnumerable<string> TemplateNames => templatePaths.Keys;

    /// <summary>Templates used in place of others, such as the touch-mode variant of a template.</summary>
    public Dictionary<string, string> TemplateVariants { get; } = new(StringComparer.Ordinal);

    /// <summary>The content's own path as error messages show it, such as "content/templates/Player.yaml".</summary>
    public string Display(string fullPath)
    {
        // Measured from the parent so that the folder's own name stays in front: with the root
        // /game/content, /game/content/data/styles.yaml shows as content/data/styles.yaml. A root
        // without a parent is measured from itself.
        var parent = Path.GetDirectoryName(Root) ?? Root;
        return Path.GetRelativePath(parent, fullPath).Replace('\\', '/');
    }

    private static Dictionary<string, Type> FindComponentTypes()
    {
        var result = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var asm in new[] { typeof(Component).Assembly, typeof(ContentLibrary).Assembly })
        {
            foreach (var t in asm.GetTypes())
            {
                // Content creates components by name alone, so only concrete classes with a public
                // constructor without parameters can be listed.
                if (t.IsClass && !t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                {
                    // The first type with a name wins, and the host's assembly is searched first,
                    // so a game component with the same simple name as a host component does not
                    // replace it.
                    result.TryAdd(t.Name, t);
                }
            }
        }
        return result;
    }

    /// <summary>Lets tests and tools add component types that content may name.</summary>
    public static void RegisterComponentType(Type t)
    {
        lock (componentTypes)
        {
            // Unlike the search at start, this replaces a type that already has the name.
            componentTypes[t.Name] = t;
        }
    }

    public Type? ComponentType(string name)
    {
        // An unknown name gives null and adds no error here.
        lock (componentTypes)
        {
            return componentTypes.TryGetValue(name, out var t) ? t : null;
        }
    }

    /// <summary>A path under the content folder, or null when the path would leave it.</summary>
    public string? Resolve(string relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative))
        {
            return null;
        }
        // GetFullPath resolves every ".." before the comparison, so sprites/../data/a.png is
        // accepted and ../a.png is not.
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        // The separator is part of the comparison because a neighbouring folder can begin with the
        // same letters: /game/content2/a.png starts with /game/content but not with
        // /game/content/.
        return full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    // ---- YAML files ----

    internal YamlFile LoadYamlFile(string fullPath)
    {
        // A warning is reported here, while a problem stays in the returned file for the caller to
        // check before it uses Root.
        var file = YamlFiles.Load(fullPath, Display(fullPath));
        if (file.Warning != null)
        {
            Errors.Add(file.DisplayPath, YamlFile.Place(file.WarningAt), file.Warning);
        }
        return file;
    }

    internal YamlFile? LoadYaml(YamlFile from, YamlNode at, string relative)
    {
        var full = Resolve(relative);
        if (full == null)
        {
            Errors.Add(from.DisplayPath, YamlFile.Place(at), $"'{relative}' is not a path inside the content folder");
            return null;
        }
        var file = LoadYamlFile(full);
        if (file.Problem != null)
        {
            // A problem with a known line is reported twice, once in the broken file and once
            // where it was asked for. Without a line, as there is nowhere to point to, only the
            // second is added.
            if (file.ProblemAt.Line > 0)
            {
                Errors.Add(file.DisplayPath, YamlFile.Place(file.ProblemAt), file.Problem);
            }
            Errors.Add(from.DisplayPath, YamlFile.Place(at), $"'{relative}' cannot be read: {file.Problem}");
            return null;
        }
        return file;
    }

    // ---- pictures ----

    internal TextureAsset? Texture(YamlFile file, YamlNode node, string relative) => TextureAt(file.DisplayPath, YamlFile.Place(node), relative);

    internal TextureAsset? TextureAt(string file, string place, string relative)
    {
        var full = Resolve(relative);
        if (full == null)
        {
            Errors.Add(file, place, $"'{relative}' is not a path inside the content folder");
            return null;
        }
        if (!File.Exists(full))
        {
            // There is no return here: the missing picture is reported and still requested from
            // the store below, and Frame then skips its range check for a texture marked
            // IsMissing.
            Errors.Add(file, place, $"the picture '{relative}' does not exist");
        }
        // The picture store logs what it cannot read; work done ahead, which may be undone, leaves
        // such a picture to its first real use.
        if (Errors.Holding && AssetStore.ReadPngSize(full, out _, out _) is { } problem)
        {
            Errors.Add(file, place, problem);
            return null;
        }
        // The asset store takes paths relative to its own content root, which need not be this
        // library's Root, since the constructor accepts another folder.
        return Host.Assets.LoadTexture(Path.GetRelativePath(Host.Assets.ContentRoot, full));
    }

    /// <summary>
    /// A sprite from "path.png" (the whole picture), "path.png#3" with a frame size "path.png[16x32]#3",
    /// "path.png:name" (a region listed in path.json), or a mapping with image, frame, size, region,
    /// rect, pivot and ppu.
    /// </summary>
    internal Sprite? Sprite(YamlFile file, YamlNode node)
    {
        string place = YamlFile.Place(node);
        if (node is YamlScalarNode s && s.Value != null)
        {
            // Only the text form goes through the sprites cache; a mapping is read anew each time.
            return SpriteFromText(file.DisplayPath, place, s.Value);
        }
        if (node is not YamlMappingNode map)
        {
            Errors.Add(file.DisplayPath, place, "expected a picture");
            return null;
        }
        string? image = null, region = null;
        // -1 means that no frame was given; frame 0 is a real one, the first.
        int frame = -1;
        float[]? size = null, rect = null, pivot = null;
        float ppu = 16;
        foreach (var (k, v) in map.Children)
        {
            var key = (k as YamlScalarNode)?.Value;
            switch (key)
            {
                case "image":
                    Binder.Scalar(file, v, out image);
                    break;
                case "region":
                    Binder.Scalar(file, v, out region);
                    break;
                case "frame":
                    if (Binder.Scalar(file, v, out var f) && !int.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out frame))
                    {
                        Errors.Add(file.DisplayPath, YamlFile.Place(v), "the frame must be a whole number");
                        // Stops at once, because the failed parse has set frame to 0 and the first
                        // frame would be used as if it had been asked for.
                        return null;
                    }
                    break;
                case "size":
                    size = Binder.Floats(file, v, 2, 2);
                    break;
                case "rect":
                    rect = Binder.Floats(file, v, 4, 4);
                    break;
                case "pivot":
                    pivot = Binder.Floats(file, v, 2, 2);
                    break;
                case "ppu":
                    if (Binder.Scalar(file, v, out var p) && !float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out ppu))
                    {
                        Errors.Add(file.DisplayPath, YamlFile.Place(v), "ppu must be a number");
                    }
                    break;
                default:
                    // A misspelt field is reported, but the rest of the picture is still read and
                    // used.
                    Errors.Add(file.DisplayPath, YamlFile.Place(k), $"a picture has no field '{key}'");
                    break;
            }
        }
        if (string.IsNullOrEmpty(image))
        {
            Errors.Add(file.DisplayPath, place, "a picture needs an image");
            return null;
        }
        var tex = TextureAt(file.DisplayPath, place, image);
        if (tex == null)
        {
            return null;
        }
        var pv = pivot == null ? (Vector2?)null : new Vector2(pivot[0], pivot[1]);
        // When several ways of choosing a part are given, rect comes before region and region
        // before frame; with none of them the sprite is the whole picture.
        if (rect != null)
        {
            return new Sprite(tex, new RectF(rect[0], rect[1], rect[2], rect[3]), pv, ppu);
        }
        if (region != null)
        {
            var r = Region(file.DisplayPath, place, image, region);
            return r == null ? null : new Sprite(tex, r.Value, pv, ppu, region);
        }
        if (frame >= 0)
        {
            if (size == null)
            {
                Errors.Add(file.DisplayPath, place, "a frame needs the frame size");
                return null;
            }
            return Frame(file.DisplayPath, place, tex, (int)size[0], (int)size[1], frame, pv, ppu);
        }
        return new Sprite(tex, new RectF(0, 0, tex.Width, tex.Height), pv, ppu);
    }

    internal Sprite? SpriteFromText(string file, string place, string text)
    {
        // A failed text is kept as null, so its mistake is reported only at the first place that
        // used it.
        if (sprites.TryGetValue(text, out var cached))
        {
            return cached;
        }
        Sprite? result = null;
        var t = text.Trim();
        int colon = t.LastIndexOf(':');
        int hash = t.LastIndexOf('#');
        int bracket = t.IndexOf('[');
        // The colon must follow the last dot to start a region name. In ui/icons.png:sword the dot
        // is at 8 and the colon at 12, so the image is ui/icons.png and the region sword.
        if (colon > 0 && colon > t.LastIndexOf('.'))
        {
            var image = t[..colon];
            var name = t[(colon + 1)..];
            var tex = TextureAt(file, place, image);
            var r = tex == null ? null : Region(file, place, image, name);
            result = r == null ? null : new Sprite(tex!, r.Value, null, 16, name);
        }
        else if (hash > 0)
        {
            var head = t[..hash];
            // For hero.png[16x32]#3 the head is hero.png[16x32] and the frame 3. The head has to
            // end with the bracket, so nothing may stand between the size and the #.
            if (!int.TryParse(t[(hash + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) || bracket < 0 || !head.EndsWith(']'))
            {
                Errors.Add(file, place, $"'{text}' is not a picture frame (write path.png[16x32]#3)");
            }
            else
            {
                var image = head[..bracket];
                // Cuts off both brackets, leaving 16x32, which splits into a width of 16 and a
                // height of 32.
                var dims = head[(bracket + 1)..^1].Split('x');
                if (dims.Length != 2 || !int.TryParse(dims[0], CultureInfo.InvariantCulture, out int w) || !int.TryParse(dims[1], CultureInfo.InvariantCulture, out int h))
                {
                    Errors.Add(file, place, $"'{text}' has no frame size like [16x32]");
                }
                else
                {
                    var tex = TextureAt(file, place, image);
                    result = tex == null ? null : Frame(file, place, tex, w, h, frame, null, 16);
                }
            }
        }
        else
        {
            var tex = TextureAt(file, place, t);
            result = tex == null ? null : new Sprite(tex, new RectF(0, 0, tex.Width, tex.Height));
        }
        sprites[text] = result;
        return result;
    }

    private Sprite? Frame(string file, string place, TextureAsset tex, int w, int h, int frame, Vector2? pivot, float ppu)
    {
        // Has to come before the divisions below, which a width or height of 0 would make throw.
        if (w <= 0 || h <= 0)
        {
            Errors.Add(file, place, "the frame size must be above 0");
            return null;
        }
        // A picture smaller than one frame still counts as having one. A 64 by 64 picture with
        // 16x32 frames has 4 columns and 2 rows, so frames 0 to 7 exist.
        int cols = Math.Max(1, tex.Width / w), rows = Math.Max(1, tex.Height / h);
        // The size of a missing picture says nothing about the real one, so its frames are not
        // checked and no misleading second error appears.
        if (!tex.IsMissing && (frame < 0 || frame >= cols * rows))
        {
            Errors.Add(file, place, $"frame {frame} is outside the picture, which has {cols * rows} frames of {w}x{h}");
            return null;
        }
        // Frames are counted along each row from the top left: with 4 columns of 16x32, frame 5 is
        // column 1 of row 1, at x 16 and y 32.
        return new Sprite(tex, new RectF(frame % cols * w, frame / cols * h, w, h), pivot, ppu, $"{Path.GetFileNameWithoutExtension(tex.Path)}_{frame}");
    }

    private RectF? Region(string file, string place, string image, string name)
    {
        // The index lies beside the picture under the same name, so ui/icons.png is described by
        // ui/icons.json.
        var indexPath = Path.ChangeExtension(image, ".json");
        if (!regionIndexes.TryGetValue(indexPath, out var index))
        {
            index = null;
            var full = Resolve(indexPath);
            if (full != null && File.Exists(full))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(full));
                    index = [];
                    foreach (var p in doc.RootElement.EnumerateObject())
                    {
                        var v = p.Value;
                        // Each property of the index is a region name whose value needs the
                        // numbers x, y, w and h; one entry without them makes the whole index
                        // unreadable.
                        index[p.Name] = new RectF(v.GetProperty("x").GetSingle(), v.GetProperty("y").GetSingle(), v.GetProperty("w").GetSingle(), v.GetProperty("h").GetSingle());
                    }
                }
                catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
                {
                    Errors.Add(Display(full), "", $"the picture index cannot be read: {ex.Message}");
                    // Drops the regions read before the mistake, so an index is used whole or not
                    // at all.
                    index = null;
                }
            }
            regionIndexes[indexPath] = index;
        }
        if (index == null)
        {
            // Added for every place that asks, whereas the reason an index could not be parsed is
            // reported once, at the index itself.
            Errors.Add(file, place, $"'{image}' has no index '{indexPath}' of named regions");
            return null;
        }
        if (!index.TryGetValue(name, out var rect))
        {
            Errors.Add(file, place, $"'{indexPath}' has no region named '{name}'");
            return null;
        }
        return rect;
    }

    // ---- sounds ----

    internal AudioClip? Clip(YamlFile file, YamlNode node, string relative) => ClipAt(file.DisplayPath, YamlFile.Place(node), relative);

    internal AudioClip? ClipAt(string file, string place, string relative)
    {
        if (clips.TryGetValue(relative, out var c))
        {
            return c;
        }
        var full = Resolve(relative);
        if (full == null)
        {
            Errors.Add(file, place, $"'{relative}' is not a path inside the content folder");
            // Failures are stored too, here and below, so a bad path or sound is reported only for
            // the first place that names it.
            clips[relative] = null;
            return null;
        }
        c = AudioClip.FromWavFile(full, out var problem);
        if (c == null)
        {
            Errors.Add(file, place, $"the sound '{relative}' cannot be used: {problem}");
        }
        clips[relative] = c;
        return c;
    }

    // ---- templates ----

    private void DiscoverTemplates()
    {
        var dir = Path.Combine(Root, "templates");
        if (!Directory.Exists(dir))
        {
            // A content folder without templates is allowed and simply has no names to offer.
            return;
        }
        // Sorted because the system may list files in any order, and the order decides which of
        // two files with one name is kept.
        foreach (var f in Directory.EnumerateFiles(dir, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Subfolders are not part of the name: enemies/Bat.yaml and old/Bat.yaml are both Bat,
            // so the first is kept and the second reported.
            var name = Path.GetFileNameWithoutExtension(f);
            if (templatePaths.TryGetValue(name, out var other))
            {
                Errors.Add(Display(f), "", $"a second template is called '{name}' (the first is {Display(other)})");
                continue;
            }
            templatePaths[name] = f;
        }
    }

    public bool HasTemplate(string name) => templatePaths.ContainsKey(name);

    /// <summary>The template with that name (its file name without .yaml), or null with an error.</summary>
    public Template? GetTemplate(string name)
    {
        // Followed one step only: with A swapped for B and B for C, asking for A gives B. The
        // result is cached under the replacement's name, so a swap also takes effect after the
        // first template was compiled.
        if (TemplateVariants.TryGetValue(name, out var variant) && templatePaths.ContainsKey(variant))
        {
            name = variant;
        }
        if (templates.TryGetValue(name, out var t))
        {
            return t;
        }
        if (!templatePaths.TryGetValue(name, out var path))
        {
            // Adds no error, as the place that used the name is not known here; TemplateNamed
            // reports unknown names with their place.
            return null;
        }
        var file = LoadYamlFile(path);
        if (file.Problem != null)
        {
            Errors.Add(file.DisplayPath, YamlFile.Place(file.ProblemAt), file.Problem);
            templates[name] = null;
            return null;
        }
        // If A contains B and B contains A, the inner request for A finds no cached result yet and
        // its name still in the set. Null is not cached here, because the outer call stores the
        // result for A when it finishes.
        if (!building.Add(name))
        {
            Errors.Add(file.DisplayPath, "", $"the template '{name}' contains itself");
            return null;
        }
        try
        {
            var node = Guard(file.DisplayPath, "", null, () => new EntityCompiler(this).Compile(file, file.Root!, name));
            t = node == null ? null : new ContentTemplate(name, this, node);
            // Stored even when null, so a template that could not be compiled is not tried again
            // at each use.
            templates[name] = t;
            return t;
        }
        finally
        {
            building.Remove(name);
        }
    }

    internal Template? TemplateNamed(YamlFile file, YamlNode node, string name)
    {
        // Only the existence of the file is checked now. Mistakes inside it appear when it is
        // compiled, and a variant is chosen at each build, not here.
        if (!templatePaths.ContainsKey(name))
        {
            Errors.Add(file.DisplayPath, YamlFile.Place(node), $"there is no template called '{name}'");
            return null;
        }
        // Compiled when first built, so templates may name each other in any order.
        return new LazyTemplate(name, this);
    }

    // ---- styles ----

    private YamlFile? stylesFile;

    /// <summary>
    /// The styles a component names: shared field values for components of one type, kept in
    /// data/styles.yaml under a name, such as the pictures and colours of every menu button.
    /// </summary>
    internal IEnumerable<(YamlFile File, YamlMappingNode Fields)> Styles(YamlFile file, YamlNode node, Type type)
    {
        // A component may name one style or a list. As this is an iterator, nothing is read or
        // reported until the caller goes through the result.
        var names = node is YamlSequenceNode seq ? seq.Children : [node];
        // Kept even when it could not be read, so each component that names a style gets an error
        // at its own place without the file being loaded again.
        stylesFile ??= LoadYamlFile(Path.Combine(Root, "data", "styles.yaml"));
        if (stylesFile.Problem != null || stylesFile.Root is not YamlMappingNode styles)
        {
            Errors.Add(file.DisplayPath, YamlFile.Place(node), $"styles cannot be read from {stylesFile.DisplayPath}: {stylesFile.Problem ?? "expected named styles"}");
            yield break;
        }
        foreach (var n in names)
        {
            var name = (n as YamlScalarNode)?.Value;
            // YAML nodes compare by content, so a new scalar node with the name finds the entry.
            if (name == null || !styles.Children.TryGetValue(new YamlScalarNode(name), out var found) || found is not YamlMappingNode fields)
            {
                Errors.Add(file.DisplayPath, YamlFile.Place(n), $"there is no style called '{name}' in {stylesFile.DisplayPath}");
                continue;
            }
            // The type entry is optional, and a style without one fits any component. It must be
            // the exact class name, and it stays among the returned fields, so whoever reads them
            // has to expect it.
            if (fields.Children.TryGetValue(new YamlScalarNode("type"), out var t) && t is YamlScalarNode ts && ts.Value != type.Name)
            {
                Errors.Add(file.DisplayPath, YamlFile.Place(n), $"the style '{name}' is for {ts.Value}, not {type.Name}");
                continue;
            }
            yield return (stylesFile, fields);
        }
    }

    // ---- animation sets ----

    internal AnimationSet? AnimationSetNamed(YamlFile file, YamlNode node, string name)
    {
        if (animationSets.TryGetValue(name, out var cached))
        {
            return cached;
        }
        if (animationsRoot == null)
        {
            var full = Path.Combine(Root, "data", "animations.yaml");
            animationsFile = LoadYamlFile(full);
            if (animationsFile.Problem != null)
            {
                Errors.Add(file.DisplayPath, YamlFile.Place(node), $"the animation sets cannot be read from {animationsFile.DisplayPath}: {animationsFile.Problem}");
                return null;
            }
            animationsRoot = animationsFile.Root as YamlMappingNode;
            if (animationsRoot == null)
            {
                // Belongs to the animations file rather than to the asker, so repeated requests
                // give the same error, which ContentErrors keeps once.
                Errors.Add(animationsFile.DisplayPath, "", "expected a list of named animation sets");
                return null;
            }
        }
        if (!animationsRoot.Children.TryGetValue(new YamlScalarNode(name), out var entry))
        {
            // An unknown name is not cached, so every place that uses it is reported.
            Errors.Add(file.DisplayPath, YamlFile.Place(node), $"there is no animation set called '{name}' in {animationsFile!.DisplayPath}");
            return null;
        }
        var set = new AnimationSetReader(this).Read(animationsFile!, entry, name);
        animationSets[name] = set;
        return set;
    }
}

/// <summary>A template that compiles on first use.</summary>
internal sealed class LazyTemplate : Template
{
    private readonly ContentLibrary library;

    public LazyTemplate(string name, ContentLibrary library)
        : base(name)
    {
        this.library = library;
    }

    public override Entity Build(GameHost host)
    {
        // Asked anew at each build: the first request compiles, later ones come from the cache,
        // and the variants in force at that moment apply.
        var t = library.GetTemplate(Name);
        if (t == null)
        {
            host.Log.Error($"Template '{Name}' could not be built; an empty object stands in for it.");
            // Callers always get an entity to place and need no null check; it carries the
            // template's name but no components or children from it.
            return new Entity(host, Name);
        }
        return t.Build(host);
    }
}
