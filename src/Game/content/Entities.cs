/*
 * Turns YAML object trees into entities in two stages, and YAML animation sets into clips.
 * EntityCompiler reads a mapping into an EntityNode tree, where null means "not written";
 * ContentTemplate keeps such a tree, and EntityBuilder makes a new copy from it on each Build.
 * Where a node names a template, that template is built first and the node's own values go on top,
 * so the order of steps in the builder decides which value wins. AnimationSetReader stands apart:
 * it cuts a picture into frames and groups them into clips. All of them share the ContentLibrary,
 * and they add mistakes in the content to its error list with a place, then carry on or return
 * null.
 */
using System.Globalization;
using System.Numerics;
using Emberwake.Host;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using YamlDotNet.RepresentationModel;

namespace Emberwake.Game.Content;

/// <summary>A component of a compiled object: its type and its field values.</summary>
internal sealed class ComponentNode
{
    public ComponentNode(Type type, List<(Member Member, CompiledValue Value)> fields, Origin origin)
    {
        Type = type;
        Fields = fields;
        Origin = origin;
    }

    public Type Type { get; }

    /// <summary>
    /// The same member may be listed twice, since the compiler puts a style's values before the
    /// component's own; keep the order when changing this list.
    /// </summary>
    public List<(Member Member, CompiledValue Value)> Fields { get; }

    public Origin Origin { get; }
}

/// <summary>A field value set on a component of a template copy: "Type.field" or the first
/// component that has "field".</summary>
internal sealed record FieldOverride(Type? ComponentType, string Field, Func<Type, CompiledValue?> Compile, Origin Origin);

/// <summary>A compiled object tree: what a template or a scene object builds.</summary>
internal sealed class EntityNode
{
    public required Origin Origin { get; init; }

    /// <summary>
    /// Null means no name was written. On a node with a template the builder then leaves the name
    /// the template gave.
    /// </summary>
    public string? Name { get; set; }

    public string? Tag { get; set; }

    /// <summary>
    /// Null leaves the state the entity or its template already has, which is different from false;
    /// the other nullable values here follow the same rule.
    /// </summary>
    public bool? Shown { get; set; }

    public Vector3? Position { get; set; }

    public Vector3? Scale { get; set; }

    public float? Rotation { get; set; }

    /// <summary>Builds this template first, then applies the rest on top.</summary>
    public string? TemplateName { get; set; }

    public List<ComponentNode> Components { get; } = [];

    /// <summary>
    /// Built under this node's entity after its components and overrides, and added to the children
    /// a template brought along rather than replacing them.
    /// </summary>
    public List<EntityNode> Children { get; } = [];

    /// <summary>
    /// Kept apart from Components because the components they aim at may come from the template and
    /// are only known once it has been built.
    /// </summary>
    public List<FieldOverride> Overrides { get; } = [];

    /// <summary>Box size for the root's box collider, from a map rectangle.</summary>
    public Vector2? AreaSize { get; set; }

    /// <summary>Work done in code after the components are added (tile data from a map).</summary>
    public Action<Entity>? Setup { get; init; }
}

/// <summary>Reads object trees from YAML.</summary>
internal sealed class EntityCompiler
{
    /// <summary>
    /// Used only in the error text. The switch in Compile decides what is accepted, so a new key
    /// has to be added in both places.
    /// </summary>
    private static readonly string[] entityKeys = ["name", "tag", "shown", "position", "scale", "rotation", "template", "components", "children", "set"];
    private readonly ContentLibrary library;

    public EntityCompiler(ContentLibrary library)
    {
        this.library = library;
    }

    private void Error(YamlFile file, YamlNode node, string message) => library.Errors.Add(file.DisplayPath, YamlFile.Place(node), message);

    /// <summary>
    /// Reads one object and, by recursion, its children. Only a node that is not a mapping gives
    /// null; other mistakes are recorded and the key skipped, so one pass can report several of
    /// them.
    /// </summary>
    public EntityNode? Compile(YamlFile file, YamlNode node, string defaultName)
    {
        if (node is not YamlMappingNode map)
        {
            Error(file, node, "expected an object (a mapping with name, components and children)");
            return null;
        }
        var result = new EntityNode { Origin = Origin.Of(file, node), Name = null };
        foreach (var (k, v) in map.Children)
        {
            // A key that is not plain text becomes null here and ends up in the default case as an
            // unknown field.
            var key = (k as YamlScalarNode)?.Value;
            switch (key)
            {
                case "name":
                    if (library.Binder.Scalar(file, v, out var n))
                    {
                        result.Name = n;
                    }
                    break;
                case "tag":
                    if (library.Binder.Scalar(file, v, out var t))
                    {
                        // An empty tag is stored as "" and not null, because the builder skips
                        // null and would leave a template's tag in place.
                        result.Tag = t ?? "";
                    }
                    break;
                case "shown":
                    // The value is made right away, with no build scope, as it is a plain bool. If
                    // it does not compile the result stays null and the builder leaves the
                    // entity's state alone.
                    result.Shown = library.Binder.Compile(file, v, typeof(bool))?.Make(null!) as bool?;
                    break;
                case "position":
                    result.Position = Vector(file, v);
                    break;
                case "scale":
                    result.Scale = Vector(file, v);
                    break;
                case "rotation":
                    result.Rotation = library.Binder.Compile(file, v, typeof(float))?.Make(null!) as float?;
                    break;
                case "template":
                    if (library.Binder.Scalar(file, v, out var tn) && tn != null)
                    {
                        // Only the name is checked here; the tree is fetched when the object is
                        // built. A template that contains itself therefore passes this check and
                        // is stopped by the builder's depth limit.
                        if (!library.HasTemplate(tn))
                        {
                            Error(file, v, $"there is no template called '{tn}'");
                        }
                        else
                        {
                            result.TemplateName = tn;
                        }
                    }
                    break;
                case "components":
                    CompileComponents(file, v, result);
                    break;
                case "children":
                    if (v is YamlSequenceNode kids)
                    {
                        foreach (var c in kids.Children)
                        {
                            // A child that cannot be read is left out while its siblings are still
                            // read. A child with neither name nor template is called "Object".
                            var child = Compile(file, c, "Object");
                            if (child != null)
                            {
                                result.Children.Add(child);
                            }
                        }
                    }
                    else
                    {
                        Error(file, v, "children must be a list of objects");
                    }
                    break;
                case "set":
                    CompileOverrides(file, v, result);
                    break;
                default:
                    Error(file, k, $"an object has no field '{key}' (it has {string.Join(", ", entityKeys)})");
                    break;
            }
        }
        // The default is held back when there is a template, since a name set here would overwrite
        // the template's own at build.
        if (result.Name == null && result.TemplateName == null)
        {
            result.Name = defaultName;
        }
        return result;
    }

    private Vector3? Vector(YamlFile file, YamlNode v)
    {
        // Takes two or three numbers, and a missing third becomes 0: [3, 4] gives (3, 4, 0). Null
        // from the binder is passed on and means the value is not set.
        var f = library.Binder.Floats(file, v, 2, 3);
        return f == null ? null : new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0);
    }

    /// <summary>
    /// Accepts two forms in the list: a bare type name, which gets no field values, or a mapping
    /// with "type" and fields. A bad entry is reported and skipped, and the rest are still
    /// compiled.
    /// </summary>
    private void CompileComponents(YamlFile file, YamlNode v, EntityNode into)
    {
        if (v is not YamlSequenceNode seq)
        {
            Error(file, v, "components must be a list");
            return;
        }
        foreach (var c in seq.Children)
        {
            string? typeName;
            YamlMappingNode? fields = null;
            if (c is YamlScalarNode s)
            {
                typeName = s.Value;
            }
            else if (c is YamlMappingNode m && m.Children.TryGetValue(new YamlScalarNode("type"), out var tn) && tn is YamlScalarNode tns)
            {
                typeName = tns.Value;
                fields = m;
            }
            else
            {
                Error(file, c, "a component needs its type: '- type: Name' followed by its fields");
                continue;
            }
            var type = typeName == null ? null : library.ComponentType(typeName);
            if (type == null)
            {
                Error(file, c, $"there is no component called '{typeName}'");
                continue;
            }
            var list = new List<(Member Member, CompiledValue Value)>();
            if (fields != null && fields.Children.TryGetValue(new YamlScalarNode("style"), out var styleNode))
            {
                // A style's fields come first, so the component's own fields win over them.
                foreach (var (styleFile, style) in library.Styles(file, styleNode, type))
                {
                    list.AddRange(library.Binder.CompileFields(styleFile, style, type, "type"));
                }
            }
            if (fields != null)
            {
                // "type" and "style" are named here as keys to pass over, because they steer the
                // compiler and are not members of the component.
                list.AddRange(library.Binder.CompileFields(file, fields, type, "type", "style"));
            }
            into.Components.Add(new ComponentNode(type, list, Origin.Of(file, c)));
        }
    }

    /// <summary>
    /// Splits each key into an optional component type and a field. Whether a component has that
    /// field is not checked here but in ApplyOverride, when the finished entity can be searched.
    /// </summary>
    private void CompileOverrides(YamlFile file, YamlNode v, EntityNode into)
    {
        if (v is not YamlMappingNode map)
        {
            Error(file, v, "set must map fields to values");
            return;
        }
        foreach (var (k, value) in map.Children)
        {
            var key = (k as YamlScalarNode)?.Value ?? "";
            Type? type = null;
            string field = key;
            int dot = key.IndexOf('.');
            // "Label.Text" has its dot at 5 and gives the type "Label" and the field "Text".
            // Without a dot the type stays null and the first component having the field is taken;
            // a key that starts with a dot is kept whole as the field name.
            if (dot > 0)
            {
                type = library.ComponentType(key[..dot]);
                if (type == null)
                {
                    Error(file, k, $"there is no component called '{key[..dot]}'");
                    continue;
                }
                field = key[(dot + 1)..];
            }
            // The value is compiled at each build, once the field's type is known; it keeps only its
            // own part of the file, so the parsed file can go once the content has loaded.
            var valueNode = value;
            var own = new YamlFile(file.FullPath, file.DisplayPath, valueNode, null, default);
            into.Overrides.Add(new FieldOverride(type, field, t => library.Binder.Compile(own, valueNode, t), Origin.Of(file, k)));
        }
    }
}

/// <summary>Builds dormant copies of compiled trees.</summary>
internal sealed class EntityBuilder
{
    private readonly ContentLibrary library;
    private readonly GameHost host;

    public EntityBuilder(ContentLibrary library, GameHost host)
    {
        this.library = library;
        this.host = host;
    }

    /// <summary>
    /// Creates the entity or takes it from the template, then applies this node's values,
    /// components, setup, overrides, area size and children in that order. Returns null when
    /// nesting is too deep or the template cannot be built.
    /// </summary>
    public Entity? Build(EntityNode node, BuildScope scope, Entity? parent, int depth = 0)
    {
        // Both a step into a template and a step into a child add 1, so level 64 is still built
        // and 65 is refused. Without the limit a template that contains itself would recurse until
        // the stack overflows.
        if (depth > 64)
        {
            library.Errors.Add(node.Origin.File, node.Origin.Place, "objects are nested too deeply (a template may contain itself)");
            return null;
        }
        Entity e;
        BuildScope own = scope;
        if (node.TemplateName != null)
        {
            var t = library.GetTemplate(node.TemplateName);
            if (t is not ContentTemplate ct)
            {
                return null;
            }
            // The template's objects are registered in a nested scope. This node's own components,
            // overrides and children use that scope too, so they work with the same set of objects
            // as the template they extend.
            own = scope.Nested();
            var built = Build(ct.Node, own, parent, depth + 1);
            if (built == null)
            {
                return null;
            }
            // The template's root becomes this node's entity; no wrapper is put around it. The
            // inner call has already set its parent and added it to a scope, so neither is
            // repeated here.
            e = built;
            if (node.Name != null)
            {
                e.Name = node.Name;
            }
        }
        else
        {
            e = new Entity(host, node.Name ?? "Object");
            if (parent != null)
            {
                // The parent is set before the position, scale and rotation below, and without
                // keeping the world position, so that LocalPosition is counted from the parent.
                e.SetParent(parent, keepWorldPosition: false);
            }
            scope.Add(e, node.Origin);
        }
        // From here on only values that were written are set; null leaves what the template's own
        // build put there.
        if (node.Tag != null)
        {
            e.Tag = node.Tag;
        }
        if (node.Shown is bool shown)
        {
            e.SetShown(shown);
        }
        if (node.Position is Vector3 p)
        {
            e.LocalPosition = p;
        }
        if (node.Scale is Vector3 s)
        {
            e.LocalScale = s;
        }
        if (node.Rotation is float r)
        {
            e.Rotation = r;
        }
        library.Origins?.Entity(e, node.Origin);
        foreach (var cn in node.Components)
        {
            // Needs a public constructor without parameters on each component type, or
            // CreateInstance throws. The component is added to its entity before its fields are
            // applied.
            var c = (Component)Activator.CreateInstance(cn.Type)!;
            e.AddComponent(c);
            Binder.Apply(c, cn.Fields, own);
        }
        // Runs once this node's components have their fields, but before its overrides and
        // children, so setup code finds the template's children and not yet the ones listed on
        // this node.
        node.Setup?.Invoke(e);
        foreach (var o in node.Overrides)
        {
            // Comes after the components, so an override can reach those of the template as well
            // as those this node adds. Only the entity itself is searched, not its children.
            ApplyOverride(e, o, own);
        }
        // Placed after the overrides so that the map rectangle wins over a size set by the
        // template or by "set". Nothing happens when the entity has no box collider.
        if (node.AreaSize is Vector2 area && e.Get<Emberwake.Host.Physics.BoxCollider>() is { } box)
        {
            box.Size = area;
        }
        foreach (var child in node.Children)
        {
            // The result is not needed: a built child is already attached to its parent, and a
            // failed one is left out while the others go on.
            Build(child, own, e, depth + 1);
        }
        return e;
    }

    /// <summary>
    /// Finds the first component that fits, in the entity's component order, and sets the field on
    /// that one alone, even when later components have the same field.
    /// </summary>
    private void ApplyOverride(Entity e, FieldOverride o, BuildScope scope)
    {
        Component? target = null;
        Member? member = null;
        foreach (var c in e.Components)
        {
            // A component of a derived type also counts as the named type. The field is looked up
            // on the component's actual type, so it may be one that only the derived type has.
            if ((o.ComponentType == null || o.ComponentType.IsInstanceOfType(c)) && Member.Find(c.GetType(), o.Field) is { } m)
            {
                target = c;
                member = m;
                break;
            }
        }
        if (target == null || member == null)
        {
            // The two texts tell apart a field that no component has and a named type that is
            // absent or lacks the field. The place given is that of the key under "set".
            var what = o.ComponentType == null ? $"no component of '{e.Name}' has a field '{o.Field}'" : $"'{e.Name}' has no {o.ComponentType.Name} with a field '{o.Field}'";
            library.Errors.Add(o.Origin.File, o.Origin.Place, what);
            return;
        }
        // Compiled for the type of the member just found, so the same YAML text can serve fields
        // of different types. Null leaves the component as it was built.
        var value = o.Compile(member.Type);
        if (value == null)
        {
            return;
        }
        Binder.Apply(target, [(member, value)], scope, o.Origin);
    }
}

/// <summary>A template read from a YAML file.</summary>
internal sealed class ContentTemplate : Template
{
    public ContentTemplate(string name, ContentLibrary library, EntityNode node)
        : base(name)
    {
        Library = library;
        Node = node;
        // Gives a template that is based on another one its own name: if "BigSlime" builds on
        // "Slime" and writes no name, copies are called "BigSlime" instead of keeping "Slime" from
        // the inner build.
        node.Name ??= name;
    }

    public ContentLibrary Library { get; }

    public EntityNode Node { get; }

    /// <summary>
    /// Makes one independent copy with a scope of its own. Templates nested inside are built from
    /// their Node and not through this method, so Resolve is called once for the whole copy.
    /// </summary>
    public override Entity Build(GameHost host)
    {
        var scope = new BuildScope(Library);
        var origin = Node.Origin;
        // When no tree comes back, an empty entity with the template's name takes its place, so
        // callers get an entity even from broken content.
        var root = Library.Guard(origin.File, origin.Place, null, () => new EntityBuilder(Library, host).Build(Node, scope, null)) ?? new Entity(host, Name);
        // Has to come after the build: only then have all the objects of the tree been created and
        // added to the scopes.
        Library.Guard(origin.File, origin.Place, () => scope.Resolve());
        return root;
    }
}

/// <summary>Reads animation sets. A set names a picture and its frame size, then its clips; the
/// shortcuts walk4 and poses build the clips of the project's character and battler sheets.</summary>
internal sealed class AnimationSetReader
{
    /// <summary>
    /// The order is that of the rows in a walk4 sheet: row 0 faces down, 1 left, 2 right and 3 up.
    /// </summary>
    private static readonly string[] directions = ["down", "left", "right", "up"];
    private readonly ContentLibrary library;

    public AnimationSetReader(ContentLibrary library)
    {
        this.library = library;
    }

    /// <summary>
    /// Gathers all keys first and builds afterwards, so they may be written in any order. Returns
    /// null without a usable image and frame size; a bad clip or trigger is reported and the set is
    /// still returned.
    /// </summary>
    public AnimationSet? Read(YamlFile file, YamlNode node, string name)
    {
        if (node is not YamlMappingNode map)
        {
            library.Errors.Add(file.DisplayPath, YamlFile.Place(node), "an animation set is a mapping with image, frame and clips");
            return null;
        }
        string? image = null;
        float[]? frameSize = null, pivot = null;
        float fps = 6;
        bool walk4 = false, poses = false;
        YamlMappingNode? clips = null, triggers = null;
        string? defaultClip = null;
        foreach (var (k, v) in map.Children)
        {
            switch ((k as YamlScalarNode)?.Value)
            {
                case "image":
                    library.Binder.Scalar(file, v, out image);
                    break;
                case "frame":
                    frameSize = library.Binder.Floats(file, v, 2, 2);
                    break;
                case "pivot":
                    pivot = library.Binder.Floats(file, v, 2, 2);
                    break;
                case "fps":
                    // Read into a variable of its own, because an out argument would overwrite the
                    // default of 6 even when the number cannot be read.
                    if (library.Binder.Number(file, v, out float setFps))
                    {
                        fps = Positive(file, v, setFps, 6);
                    }
                    break;
                case "walk4":
                    library.Binder.Bool(file, v, out walk4);
                    break;
                case "poses":
                    library.Binder.Bool(file, v, out poses);
                    break;
                case "clips":
                    clips = Mapping(file, v, "clips");
                    break;
                case "triggers":
                    triggers = Mapping(file, v, "triggers");
                    break;
                case "default":
                    library.Binder.Scalar(file, v, out defaultClip);
                    break;
                default:
                    library.Errors.Add(file.DisplayPath, YamlFile.Place(k), $"an animation set has no field '{(k as YamlScalarNode)?.Value}'");
                    break;
            }
        }
        if (image == null || frameSize == null)
        {
            library.Errors.Add(file.DisplayPath, YamlFile.Place(node), $"the animation set '{name}' needs an image and a frame size");
            return null;
        }
        // The size is cut to a whole number below, so 0.5 would become 0 and the column count
        // would divide by zero.
        if (frameSize[0] < 1 || frameSize[1] < 1)
        {
            library.Errors.Add(file.DisplayPath, YamlFile.Place(node), $"the animation set '{name}' needs a frame size above 0");
            return null;
        }
        var tex = library.TextureAt(file.DisplayPath, YamlFile.Place(node), image);
        if (tex == null)
        {
            return null;
        }
        var frames = SpriteSheet.Cut(tex, (int)frameSize[0], (int)frameSize[1], pivot == null ? null : new Vector2(pivot[0], pivot[1]));
        var set = new AnimationSet(name) { Directional = walk4, DefaultClip = defaultClip ?? (walk4 ? "idle_down" : "idle") };
        if (walk4)
        {
            // Frames are counted row by row, so a row starts at its number times the columns: a
            // picture 96 wide with frames of 32 has 3, and "left" starts at frame 3. At least 1 is
            // used when the picture is narrower than a frame.
            int cols = Math.Max(1, tex.Width / (int)frameSize[0]);
            for (int d = 0; d < 4; d++)
            {
                int row = d * cols;
                // The first column is the standing frame and is shown between the two steps. With
                // 3 columns "walk_left" plays frames 4, 3, 5, 3 and "idle_left" holds frame 3.
                set.Add(new AnimationClip("walk_" + directions[d], Pick(frames, row + 1, row, row + 2, row), fps));
                set.Add(new AnimationClip("idle_" + directions[d], Pick(frames, row), fps));
            }
        }
        // Expects the first six frames in a fixed order: two for idle, two for attack, one for
        // hurt, one for defeated. Idle runs at half speed, 3 frames a second by default, and is
        // the only one that loops.
        if (poses)
        {
            set.Add(new AnimationClip("idle", Pick(frames, 0, 1), fps * 0.5f));
            set.Add(new AnimationClip("attack", Pick(frames, 2, 3), fps, loop: false));
            set.Add(new AnimationClip("hurt", Pick(frames, 4), fps, loop: false));
            set.Add(new AnimationClip("defeated", Pick(frames, 5), fps, loop: false));
            set.Triggers["Battle_idle"] = "idle";
            set.Triggers["Attack"] = "attack";
            set.Triggers["Take_Damage"] = "hurt";
            set.Triggers["Defeated"] = "defeated";
        }
        if (clips != null)
        {
            foreach (var (k, v) in clips.Children)
            {
                var clipName = (k as YamlScalarNode)?.Value ?? "";
                // The set's fps is handed down as the default for a clip that gives none.
                var clip = ReadClip(file, v, clipName, frames, fps);
                if (clip != null)
                {
                    set.Add(clip);
                }
            }
        }
        if (triggers != null)
        {
            foreach (var (k, v) in triggers.Children)
            {
                if (k is YamlScalarNode tk && v is YamlScalarNode tv && tk.Value != null && tv.Value != null)
                {
                    // Checked after the shortcuts and the listed clips have been added, so a
                    // trigger may name any of them.
                    if (!set.Clips.ContainsKey(tv.Value))
                    {
                        library.Errors.Add(file.DisplayPath, YamlFile.Place(v), $"the animation set '{name}' has no clip '{tv.Value}'");
                    }
                    // Assigned by key, so a trigger from the YAML replaces one of the same name
                    // set by poses.
                    set.Triggers[tk.Value] = tv.Value;
                }
            }
        }
        return set;
    }

    /// <summary>
    /// Reports a value of 0 or less, or one that is not a number, and gives the fallback: 6 for the
    /// set, the set's own fps for a clip.
    /// </summary>
    private float Positive(YamlFile file, YamlNode node, float value, float fallback)
    {
        if (value > 0)
        {
            return value;
        }
        library.Errors.Add(file.DisplayPath, YamlFile.Place(node), "fps must be above 0");
        return fallback;
    }

    private YamlMappingNode? Mapping(YamlFile file, YamlNode node, string what)
    {
        if (node is YamlMappingNode map)
        {
            return map;
        }
        library.Errors.Add(file.DisplayPath, YamlFile.Place(node), $"{what} must map names to values");
        return null;
    }

    /// <summary>
    /// Leaves out indices the picture does not have, so a sheet that is too small gives shorter or
    /// empty shortcut clips instead of an exception. With 5 frames, "defeated" has none. Clips
    /// written by hand are checked strictly in ReadClip.
    /// </summary>
    private static Sprite[] Pick(Sprite[] frames, params int[] indices) =>
        indices.Where(i => i >= 0 && i < frames.Length).Select(i => frames[i]).ToArray();

    /// <summary>
    /// A clip is either a bare list of frame numbers, which loops at the set's fps, or a mapping
    /// with "frames" and optional "fps" and "loop". Null means it could not be used and the caller
    /// leaves it out.
    /// </summary>
    private AnimationClip? ReadClip(YamlFile file, YamlNode node, string name, Sprite[] frames, float fps)
    {
        YamlNode? list = node;
        bool loop = true;
        if (node is YamlMappingNode m)
        {
            list = m.Children.TryGetValue(new YamlScalarNode("frames"), out var fl) ? fl : null;
            if (m.Children.TryGetValue(new YamlScalarNode("fps"), out var fv) && library.Binder.Number(file, fv, out float clipFps))
            {
                fps = Positive(file, fv, clipFps, fps);
            }
            if (m.Children.TryGetValue(new YamlScalarNode("loop"), out var lv) && !library.Binder.Bool(file, lv, out loop))
            {
                // Bool has written to loop even though it failed, so the default is put back.
                loop = true;
            }
            if (list == null)
            {
                library.Errors.Add(file.DisplayPath, YamlFile.Place(node), $"clip '{name}' needs its frames");
                return null;
            }
        }
        // Takes 1 to 256 numbers; an empty list is no clip.
        var nums = list == null ? null : library.Binder.Floats(file, list, 1, 256);
        if (nums == null)
        {
            return null;
        }
        var picked = new List<Sprite>();
        foreach (var n in nums)
        {
            // The fraction is dropped, so 2.7 names frame 2. Counting starts at 0: a picture with
            // 8 frames accepts 0 to 7, and a single number outside that rejects the whole clip.
            int i = (int)n;
            if (i < 0 || i >= frames.Length)
            {
                library.Errors.Add(file.DisplayPath, YamlFile.Place(node), $"clip '{name}' names frame {i}, but the picture has {frames.Length} frames");
                return null;
            }
            picked.Add(frames[i]);
        }
        return new AnimationClip(name, [.. picked], fps, loop);
    }
}
