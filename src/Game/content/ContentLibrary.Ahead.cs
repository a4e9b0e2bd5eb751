using Emberwake.Host.Audio;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using YamlDotNet.RepresentationModel;

namespace Emberwake.Game.Content;

// Compiling ahead: the desktop program compiles the first scene's templates on the thread that
// makes the game while the window opens, so the first frame only builds them.
public sealed partial class ContentLibrary
{
    /// <summary>
    /// Compiles now every template that building these objects can ask for: those they are
    /// copies of and those their fields name, and so on. Should one have a mistake, all of it is
    /// forgotten again, with whatever it looked up, so that the mistakes are found and reported
    /// when the templates are first used, exactly as without this.
    /// </summary>
    internal void CompileAhead(IEnumerable<EntityNode> objects)
    {
        var saved = new Saved(this);
        Errors.Hold();
        bool clean = false;
        try
        {
            var queue = new Queue<string>();
            var asked = new HashSet<string>(StringComparer.Ordinal);
            foreach (var o in objects)
            {
                Named(o, queue, asked);
            }
            while (queue.TryDequeue(out var name))
            {
                if (GetTemplate(name) is ContentTemplate t)
                {
                    Named(t.Node, queue, asked);
                }
            }
            clean = Errors.Held == 0;
        }
        finally
        {
            Errors.Release();
            if (!clean)
            {
                saved.Restore(this);
            }
        }
    }

    private static void Named(EntityNode node, Queue<string> queue, HashSet<string> asked)
    {
        if (node.TemplateName is { } own && asked.Add(own))
        {
            queue.Enqueue(own);
        }
        foreach (var c in node.Components)
        {
            foreach (var (member, value) in c.Fields)
            {
                foreach (var name in TemplatesIn(member.Type, value))
                {
                    if (asked.Add(name))
                    {
                        queue.Enqueue(name);
                    }
                }
            }
        }
        foreach (var child in node.Children)
        {
            Named(child, queue, asked);
        }
    }

    /// <summary>The templates a field's value names: one, or a list of them.</summary>
    private static IEnumerable<string> TemplatesIn(Type type, CompiledValue value)
    {
        if (value.Deferred)
        {
            yield break;
        }
        if (type == typeof(Template))
        {
            // A template named in content is a constant: the same lazy template for every copy.
            if (value.Make(null!) is Template t)
            {
                yield return t.Name;
            }
            yield break;
        }
        var element = type.IsArray ? type.GetElementType() : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (element == typeof(Template) && value.Items != null)
        {
            foreach (var item in value.Items)
            {
                if (!item.Deferred && item.Make(null!) is Template t)
                {
                    yield return t.Name;
                }
            }
        }
    }

    /// <summary>What compiling can add to the library, as it was before.</summary>
    private sealed class Saved
    {
        private readonly KeyValuePair<string, Template?>[] templates;
        private readonly KeyValuePair<string, Sprite?>[] sprites;
        private readonly KeyValuePair<string, AudioClip?>[] clips;
        private readonly KeyValuePair<string, AnimationSet?>[] animationSets;
        private readonly KeyValuePair<string, Dictionary<string, RectF>?>[] regionIndexes;
        private readonly YamlMappingNode? animationsRoot;
        private readonly YamlFile? animationsFile;
        private readonly YamlFile? stylesFile;

        public Saved(ContentLibrary l)
        {
            templates = [.. l.templates];
            sprites = [.. l.sprites];
            clips = [.. l.clips];
            animationSets = [.. l.animationSets];
            regionIndexes = [.. l.regionIndexes];
            animationsRoot = l.animationsRoot;
            animationsFile = l.animationsFile;
            stylesFile = l.stylesFile;
        }

        public void Restore(ContentLibrary l)
        {
            Put(l.templates, templates);
            Put(l.sprites, sprites);
            Put(l.clips, clips);
            Put(l.animationSets, animationSets);
            Put(l.regionIndexes, regionIndexes);
            l.animationsRoot = animationsRoot;
            l.animationsFile = animationsFile;
            l.stylesFile = stylesFile;
        }

        private static void Put<T>(Dictionary<string, T> into, KeyValuePair<string, T>[] from)
        {
            into.Clear();
            foreach (var (k, v) in from)
            {
                into[k] = v;
            }
        }
    }
}
