/*
 * Turns a tree of dictionaries, lists, tile data and scalars into JSON text. Write hands the root
 * to WriteValue, which picks a writer by runtime type; the object and list writers call it back
 * for their children, one indent level deeper. Each writer stops right after its value, so the
 * caller adds the comma and line break. The layout stays stable through the key order of Obj,
 * culture-free numbers and plain '\n' line ends.
 */
using System.Globalization;
using System.Text;

namespace Emberwake.Tools.MapGen;

/// <summary>Tile data written as one line per map row, so a diff of a map stays readable.</summary>
internal sealed record TileData(int[] Gids, int Width);

/// <summary>
/// A small JSON writer with a fixed layout: keys in ordinal order (as Tiled saves them), short
/// records on one line, two-space indents. The same tree always gives the same bytes.
/// </summary>
internal static class JsonText
{
    /// <summary>
    /// Counts the indent and the record itself, but not the key before it or the comma after it.
    /// </summary>
    private const int InlineLimit = 100;

    public static string Write(SortedDictionary<string, object?> root)
    {
        var sb = new StringBuilder();
        WriteValue(sb, root, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// WriteObject takes keys in the order the dictionary yields them, so this comparer alone
    /// decides the order: 'Z' comes before 'a', whatever the culture.
    /// </summary>
    public static SortedDictionary<string, object?> Obj() => new(StringComparer.Ordinal);

    private static void WriteValue(StringBuilder sb, object? value, int indent)
    {
        switch (value)
        {
            case null:
                sb.Append("null");
                break;
            case string s:
                Quote(sb, s);
                break;
            case bool b:
                sb.Append(b ? "true" : "false");
                break;
            case int i:
                sb.Append(i.ToString(CultureInfo.InvariantCulture));
                break;
            case double d:
                sb.Append(Number(d));
                break;
            case TileData data:
                WriteData(sb, data, indent);
                break;
            case SortedDictionary<string, object?> obj:
                WriteObject(sb, obj, indent);
                break;
            case List<object?> list:
                WriteList(sb, list, indent);
                break;
            // Only the exact types above are known, so a long or a float ends here too; a new
            // value type needs its own case.
            default:
                throw new ArgumentException($"cannot write {value.GetType().Name} as JSON");
        }
    }

    private static void WriteObject(StringBuilder sb, SortedDictionary<string, object?> obj, int indent)
    {
        if (obj.Count == 0)
        {
            sb.Append("{}");
            return;
        }
        // One nested object, list or tile block forces the long form. The short form is built in
        // its own buffer, since its length is known only at the end; if too long, it is dropped
        // and the members are written again below. At indent 3, six leading spaces leave room for
        // 94 characters.
        if (obj.Values.All(IsScalar))
        {
            var line = new StringBuilder("{ ");
            bool first = true;
            foreach (var (key, v) in obj)
            {
                line.Append(first ? "" : ", ");
                first = false;
                Quote(line, key);
                line.Append(": ");
                WriteValue(line, v, 0);
            }
            line.Append(" }");
            if (line.Length + (indent * 2) <= InlineLimit)
            {
                sb.Append(line);
                return;
            }
        }
        sb.Append("{\n");
        int n = 0;
        foreach (var (key, v) in obj)
        {
            Indent(sb, indent + 1);
            Quote(sb, key);
            sb.Append(": ");
            WriteValue(sb, v, indent + 1);
            sb.Append(++n < obj.Count ? ",\n" : "\n");
        }
        Indent(sb, indent);
        sb.Append('}');
    }

    private static void WriteList(StringBuilder sb, List<object?> list, int indent)
    {
        if (list.Count == 0)
        {
            sb.Append("[]");
            return;
        }
        sb.Append("[\n");
        for (int i = 0; i < list.Count; i++)
        {
            Indent(sb, indent + 1);
            WriteValue(sb, list[i], indent + 1);
            sb.Append(i + 1 < list.Count ? ",\n" : "\n");
        }
        Indent(sb, indent);
        sb.Append(']');
    }

    /// <summary>
    /// The rows are layout only: the JSON is one flat array. Six gids with a width of 3 give the
    /// lines "1, 2, 3," and "4, 5, 6". Width must be above 0, as it is the step of the row loop.
    /// </summary>
    private static void WriteData(StringBuilder sb, TileData data, int indent)
    {
        sb.Append("[\n");
        for (int i = 0; i < data.Gids.Length; i += data.Width)
        {
            Indent(sb, indent + 1);
            // Lets the last row be shorter when the length is no multiple of the width.
            int end = Math.Min(i + data.Width, data.Gids.Length);
            for (int j = i; j < end; j++)
            {
                sb.Append(data.Gids[j].ToString(CultureInfo.InvariantCulture));
                if (j + 1 < data.Gids.Length)
                {
                    sb.Append(j + 1 < end ? ", " : ",");
                }
            }
            sb.Append('\n');
        }
        Indent(sb, indent);
        sb.Append(']');
    }

    /// <summary>
    /// Each type here must be one that WriteValue puts on one line without its indent, as the
    /// inline form passes 0.
    /// </summary>
    private static bool IsScalar(object? v) => v is null or string or bool or int or double;

    private static void Indent(StringBuilder sb, int indent) => sb.Append(' ', indent * 2);

    /// <summary>Whole numbers without a fraction, others in the shortest form that reads back the same.</summary>
    public static string Number(double d) =>
        d == Math.Floor(d) && Math.Abs(d) < 1e15 ? ((long)d).ToString(CultureInfo.InvariantCulture) : d.ToString("R", CultureInfo.InvariantCulture);

    private static void Quote(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                default:
                    if (c < ' ')
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
        sb.Append('"');
    }
}
