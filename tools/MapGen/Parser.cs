/*
 * Reads a line-based map description and builds a MapSource from it, checking syntax and simple
 * ranges on the way. Parse creates one Parser per file and calls Run, which sends each line to the
 * handler of the current section; the handlers fill the shared map. Lines are cut into words by
 * Tokenize, which leaves the quotes on, and Unquote strips them later, so a handler can still tell
 * quoted text from a bare word. The field lineNo must hold the current line before a handler runs,
 * because Fail and the stored Line values take it from there. The header comes first, since layers
 * and objects rely on the map size.
 */
using System.Globalization;
using System.Text;

namespace Emberwake.Tools.MapGen;

/// <summary>Reads a .map source into a <see cref="MapSource"/>; stops at the first mistake.</summary>
internal sealed class Parser
{
    /// <summary>
    /// The lookup is case-sensitive, and the keys are also listed in error messages, so a terrain
    /// added here shows up there as well.
    /// </summary>
    private static readonly Dictionary<string, Terrain> terrainNames = new()
    {
        ["path"] = Terrain.Path,
        ["water"] = Terrain.Water,
        ["roof"] = Terrain.Roof,
        ["wall"] = Terrain.Wall,
        ["stonewall"] = Terrain.StoneWall,
        ["fence"] = Terrain.Fence,
    };

    private readonly string file;
    private readonly MapSource map;
    /// <summary>
    /// Counts from 1 while lines are read. Run sets it to 0 for the closing checks, and
    /// MapSourceException then leaves the number out of its message.
    /// </summary>
    private int lineNo;

    private Parser(string file, string name)
    {
        this.file = file;
        map = new MapSource { File = file, Name = name };
        map.Legend['.'] = new LegendEntry { Symbol = '.', Kind = EntryKind.Empty };
    }

    /// <summary>
    /// Only path is opened, and it also gives the map its name: "maps/town.map" becomes "town". The
    /// displayName is what error messages and MapSource.File show.
    /// </summary>
    public static MapSource Parse(string path, string displayName)
    {
        var parser = new Parser(displayName, Path.GetFileNameWithoutExtension(path));
        parser.Run(File.ReadAllLines(path));
        return parser.map;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and the
    /// compiler sees that the path ends, also inside a conditional expression.
    /// </summary>
    private MapSourceException Fail(string message) => new(file, lineNo, message);

    private void Run(string[] lines)
    {
        // Lines before the first section header belong to the map header. StartSection knows no
        // [header], so nothing can return to it later.
        string section = "header";
        LayerSource? layer = null;
        ObjectSource? lastObject = null;
        for (int i = 0; i < lines.Length; i++)
        {
            lineNo = i + 1;
            // Only the end is trimmed. Leading spaces carry meaning: they are cells in a tile row
            // and mark a property line under an object.
            string raw = lines[i].TrimEnd();
            string trimmed = raw.TrimStart();
            // This holds in every section, so blank lines do not count as map rows, and a row
            // whose first visible character is '#' is skipped as a comment.
            if (trimmed.Length == 0 || trimmed[0] == '#')
            {
                continue;
            }
            // Only a bracket in the first column opens a section; an indented one goes to the
            // current handler.
            if (raw[0] == '[')
            {
                (section, layer) = StartSection(raw);
                // Without this, an indented line at the top of a new objects section would attach
                // to the last object of the section before.
                lastObject = null;
                continue;
            }
            // The casts below hold because StartSection returns the section name together with the
            // layer type that belongs to it.
            switch (section)
            {
                case "header":
                    HeaderLine(raw);
                    break;
                case "legend":
                    LegendLine(raw);
                    break;
                case "layer":
                    TileLayerLine((TileLayerSource)layer!, raw);
                    break;
                case "objects":
                    lastObject = ObjectLine((ObjectLayerSource)layer!, raw, lastObject);
                    break;
                case "image":
                    ImageLine((ImageLayerSource)layer!, raw);
                    break;
            }
        }
        // What follows concerns the whole file, so no line is named. PositiveInt lets no zero
        // through, so a Width of 0 means that no size line was read.
        lineNo = 0;
        if (map.Width <= 0)
        {
            throw Fail("the header has no 'size WIDTH HEIGHT' line");
        }
        if (map.TilesetPath == null)
        {
            throw Fail("the header has no 'tileset PATH' line");
        }
        if (!map.Layers.OfType<TileLayerSource>().Any())
        {
            throw Fail("there is no [layer NAME] section");
        }
    }

    /// <summary>
    /// Returns the section name for the switch in Run, and the new layer, or null for the legend.
    /// The kind ends at the first space and the rest is the name, so "[layer Ground Top]" makes a
    /// layer called "Ground Top".
    /// </summary>
    private (string Section, LayerSource? Layer) StartSection(string raw)
    {
        if (!raw.EndsWith(']'))
        {
            throw Fail("a section header must look like [legend], [layer NAME], [objects NAME] or [image NAME]");
        }
        string inner = raw[1..^1].Trim();
        int space = inner.IndexOf(' ');
        string kind = space < 0 ? inner : inner[..space];
        string name = space < 0 ? "" : inner[(space + 1)..].Trim();
        if (kind == "legend")
        {
            return ("legend", null);
        }
        if (kind is not ("layer" or "objects" or "image"))
        {
            throw Fail($"unknown section [{inner}]; use [legend], [layer NAME], [objects NAME] or [image NAME]");
        }
        if (name.Length == 0)
        {
            throw Fail($"the section [{kind}] needs a name, e.g. [{kind} {(kind == "objects" ? "Objects" : "Ground")}]");
        }
        // ObjectLine checks places against the map size, so it must be known by now. It cannot
        // change afterwards, as size is a header line.
        if (map.Width == 0)
        {
            throw Fail("the header needs its 'size' line before the first layer");
        }
        // Names are shared by all three kinds: an image layer cannot reuse the name of a tile
        // layer. Case counts.
        if (map.Layers.Any(l => l.Name == name))
        {
            throw Fail($"there is already a layer called '{name}'");
        }
        LayerSource layer = kind switch
        {
            "layer" => new TileLayerSource { Name = name, Line = lineNo },
            "objects" => new ObjectLayerSource { Name = name, Line = lineNo },
            _ => new ImageLayerSource { Name = name, Line = lineNo },
        };
        map.Layers.Add(layer);
        return (kind, layer);
    }

    /// <summary>
    /// Tokenize gives at least one word here, because Run has dropped blank and comment lines. A
    /// second size, tileset or seed line replaces the first, while prop lines add up.
    /// </summary>
    private void HeaderLine(string raw)
    {
        var t = Tokenize(raw);
        switch (t[0])
        {
            case "size":
                Expect(t, 3, "size WIDTH HEIGHT");
                map.Width = PositiveInt(t[1], "width");
                map.Height = PositiveInt(t[2], "height");
                map.SizeLine = lineNo;
                break;
            case "tileset":
                Expect(t, 2, "tileset PATH (relative to the written .tmj, e.g. tilesets/overworld.tsj)");
                map.TilesetPath = Unquote(t[1]);
                map.TilesetLine = lineNo;
                break;
            case "seed":
                Expect(t, 2, "seed NUMBER");
                map.Seed = int.TryParse(t[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s) ? s : throw Fail($"'{t[1]}' is not a whole number");
                break;
            case "prop":
                // Cuts off the word "prop" and passes on the raw text, because PropertyLine looks
                // for the '=' itself and allows spaces around it.
                map.Properties.Add(PropertyLine(raw.TrimStart()[4..], map.Properties));
                break;
            default:
                throw Fail($"unknown header line '{t[0]}'; the header knows size, tileset, seed and prop");
        }
    }

    /// <summary>
    /// The symbol is taken straight from the first column and only the rest is tokenized, so even a
    /// quote character can be a symbol.
    /// </summary>
    private void LegendLine(string raw)
    {
        char c = raw[0];
        if (char.IsWhiteSpace(c))
        {
            throw Fail("a legend line starts with its character in the first column");
        }
        if (raw.Length < 2 || !char.IsWhiteSpace(raw[1]))
        {
            throw Fail("a legend line is one character, a space and what it stands for, e.g. 'T stamp 2x2 tree_tl tree_tr tree_bl tree_br'");
        }
        if (c == '#' || c == '[')
        {
            throw Fail($"'{c}' cannot be a legend character");
        }
        // Line is 0 only for the built-in '.', which may therefore be replaced; an entry from the
        // source may not.
        if (map.Legend.TryGetValue(c, out var old) && old.Line > 0)
        {
            throw Fail($"'{c}' is already in the legend (line {old.Line})");
        }
        var t = Tokenize(raw[1..]);
        if (t.Count == 0)
        {
            throw Fail($"'{c}' stands for nothing; write 'empty' for an empty cell");
        }
        // Splits the line in two: "auto path joins water fence" gives the body "auto path" and the
        // terrains water and fence. Any kind of entry can have joins, even 'empty'. If "joins" is
        // the first word, the body is empty and the switch reports it.
        int joinsAt = t.IndexOf("joins");
        var body = joinsAt < 0 ? t : t[..joinsAt];
        LegendEntry entry;
        switch (body.Count > 0 ? body[0] : "")
        {
            case "empty":
                Expect(body, 1, "empty");
                entry = new LegendEntry { Symbol = c, Kind = EntryKind.Empty, Line = lineNo };
                break;
            case "auto":
                Expect(body, 2, "auto TERRAIN (" + string.Join(", ", terrainNames.Keys) + ")");
                entry = new LegendEntry { Symbol = c, Kind = EntryKind.Auto, Terrain = TerrainOf(body[1]), Line = lineNo };
                break;
            case "stamp":
                if (body.Count < 3)
                {
                    throw Fail("write a stamp as 'stamp WxH tile tile ...', its tiles row by row");
                }
                // Pair yields doubles because object places share it, so fractions such as 1.5x2
                // must be refused here before the casts to int.
                var (w, h) = Pair(body[1], 'x', "the stamp size");
                if (w != Math.Floor(w) || h != Math.Floor(h) || w < 1 || h < 1)
                {
                    throw Fail($"the stamp size '{body[1]}' must be whole tiles, e.g. 2x2");
                }
                entry = new LegendEntry { Symbol = c, Kind = EntryKind.Stamp, StampWidth = (int)w, StampHeight = (int)h, Line = lineNo };
                // The body also holds "stamp" and the size, hence the 2: "stamp 2x2 a b c d" has
                // six words and so four tiles.
                if (body.Count - 2 != entry.StampWidth * entry.StampHeight)
                {
                    throw Fail($"a {body[1]} stamp needs {entry.StampWidth * entry.StampHeight} tile names, row by row; there are {body.Count - 2}");
                }
                foreach (var name in body.Skip(2))
                {
                    entry.Tiles.Add((name, 1));
                }
                break;
            case "":
                throw Fail("'joins' needs something before it");
            // Any other first word is itself a tile name. "grass:3 flower" gives grass the weight
            // 3 and flower the weight 1. NumberStyles.None takes digits only, so a signed, empty
            // or overflowing weight fails, and so does 0.
            default:
                entry = new LegendEntry { Symbol = c, Kind = EntryKind.Tiles, Line = lineNo };
                foreach (var choice in body)
                {
                    int colon = choice.IndexOf(':');
                    if (colon < 0)
                    {
                        entry.Tiles.Add((choice, 1));
                    }
                    else if (int.TryParse(choice[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int weight) && weight > 0)
                    {
                        entry.Tiles.Add((choice[..colon], weight));
                    }
                    else
                    {
                        throw Fail($"in '{choice}' the weight after ':' must be a whole number above 0");
                    }
                }
                break;
        }
        if (joinsAt >= 0)
        {
            if (joinsAt == t.Count - 1)
            {
                throw Fail("'joins' needs one or more terrains after it");
            }
            foreach (var name in t.Skip(joinsAt + 1))
            {
                entry.Joins.Add(TerrainOf(name));
            }
        }
        // Stored only after all checks have passed. The indexer is needed because Add would throw
        // when the source redefines '.'.
        map.Legend[c] = entry;
    }

    private Terrain TerrainOf(string name) =>
        terrainNames.TryGetValue(name, out var terrain) ? terrain
        : throw Fail($"unknown terrain '{name}'; the terrains are " + string.Join(", ", terrainNames.Keys));

    /// <summary>
    /// Keeps each row as written; neither its length nor its symbols are checked here. Rows and
    /// RowLines grow together, so the same index gives a row and its source line.
    /// </summary>
    private void TileLayerLine(TileLayerSource layer, string raw)
    {
        // Property lines count only above the first row. After that, a line starting with "prop "
        // is taken as map cells.
        if (layer.Rows.Count == 0 && raw.StartsWith("prop ", StringComparison.Ordinal))
        {
            layer.Properties.Add(PropertyLine(raw[5..], layer.Properties));
            return;
        }
        layer.Rows.Add(raw);
        layer.RowLines.Add(lineNo);
    }

    /// <summary>
    /// Returns the object that following indented lines belong to, which Run passes back in as
    /// last. An indented line returns the same object, so several can follow each other.
    /// </summary>
    private ObjectSource? ObjectLine(ObjectLayerSource layer, string raw, ObjectSource? last)
    {
        string trimmed = raw.TrimStart();
        if (char.IsWhiteSpace(raw[0]))
        {
            if (last == null)
            {
                throw Fail("an indented line adds a property to the object above it, but there is none");
            }
            last.Properties.Add(PropertyLine(trimmed, last.Properties));
            return last;
        }
        var t = Tokenize(raw);
        if (t[0] == "prop")
        {
            if (layer.Objects.Count > 0)
            {
                throw Fail("put the layer's 'prop' lines before its objects");
            }
            layer.Properties.Add(PropertyLine(trimmed[4..], layer.Properties));
            // No object exists yet at this point, so an indented line after a layer property is an
            // error.
            return null;
        }
        if (t[0] is not ("point" or "rect"))
        {
            throw Fail($"an objects section holds 'point' and 'rect' lines, not '{t[0]}'");
        }
        var obj = new ObjectSource { IsPoint = t[0] == "point", Line = lineNo };
        int i = 1;
        // The name is optional and known by its quotes alone, so in "point at 3,4" the word "at"
        // is not taken for a name. From here on, i marks the next unread word.
        if (i < t.Count && t[i].StartsWith('"'))
        {
            obj.Name = Unquote(t[i++]);
        }
        // The count is tested first, so neither t[i] nor the place after it is read past the end.
        if (i + 1 >= t.Count || t[i] != "at")
        {
            throw Fail(obj.IsPoint ? "write a point as: point \"Name\" at X,Y [class CLASS] [hidden] [key=value ...]"
                : "write a rectangle as: rect \"Name\" at X,Y size WxH [class CLASS] [hidden] [key=value ...]");
        }
        (obj.X, obj.Y) = Pair(t[i + 1], ',', "the place");
        i += 2;
        if (!obj.IsPoint)
        {
            if (i + 1 >= t.Count || t[i] != "size")
            {
                throw Fail("a rectangle needs 'size WxH' after its place");
            }
            (obj.Width, obj.Height) = Pair(t[i + 1], 'x', "the size");
            if (obj.Width <= 0 || obj.Height <= 0)
            {
                throw Fail("a rectangle's width and height must be above 0");
            }
            i += 2;
        }
        // A rectangle may touch the right and bottom edges, but a point needs a cell of its own.
        // On a map 20 wide, a rectangle at x 18 with width 2 ends at 20 and fits; a point at x 20
        // passes the first test and is caught by the second.
        if (obj.X < 0 || obj.Y < 0 || obj.X + obj.Width > map.Width || obj.Y + obj.Height > map.Height
            || (obj.IsPoint && (obj.X >= map.Width || obj.Y >= map.Height)))
        {
            throw Fail($"the object lies outside the {map.Width}x{map.Height} map");
        }
        // The remaining words may come in any order. 'class' also uses up the word after it,
        // through ++i.
        for (; i < t.Count; i++)
        {
            if (t[i] == "class")
            {
                if (i + 1 >= t.Count)
                {
                    throw Fail("'class' needs a name after it");
                }
                obj.Class = Unquote(t[++i]);
                continue;
            }
            if (t[i] == "hidden")
            {
                obj.Hidden = true;
                continue;
            }
            // Splits at the first '=', so the value may contain more of them. An index of 0 means
            // an empty name, as in "=5", and is refused too.
            int eq = t[i].IndexOf('=');
            if (eq <= 0)
            {
                throw Fail($"'{t[i]}' is neither 'class NAME', 'hidden' nor a property 'key=value'");
            }
            // Indented lines add to this same list later, so a name given here cannot be repeated
            // there.
            obj.Properties.Add(Property(t[i][..eq], t[i][(eq + 1)..], obj.Properties));
        }
        layer.Objects.Add(obj);
        return obj;
    }

    private void ImageLine(ImageLayerSource layer, string raw)
    {
        var t = Tokenize(raw);
        switch (t[0])
        {
            case "image":
                Expect(t, 2, "image PATH (relative to the written .tmj)");
                layer.Image = Unquote(t[1]);
                break;
            case "offset":
                Expect(t, 2, "offset X,Y (in tiles)");
                (layer.OffsetX, layer.OffsetY) = Pair(t[1], ',', "the offset");
                break;
            case "parallax":
                Expect(t, 2, "parallax X,Y (1 moves with the map, 0 stays still)");
                (layer.ParallaxX, layer.ParallaxY) = Pair(t[1], ',', "the parallax");
                break;
            case "repeat":
                Expect(t, 2, "repeat x, repeat y or repeat xy");
                if (t[1] is not ("x" or "y" or "xy"))
                {
                    throw Fail("write repeat x, repeat y or repeat xy");
                }
                // Both flags are set each time, so "repeat y" after "repeat x" leaves only y.
                layer.RepeatX = t[1].Contains('x');
                layer.RepeatY = t[1].Contains('y');
                break;
            case "opacity":
                Expect(t, 2, "opacity N (0 clear to 1 solid)");
                if (!double.TryParse(t[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double opacity) || opacity < 0 || opacity > 1)
                {
                    throw Fail("the opacity must be a number from 0 to 1");
                }
                layer.Opacity = opacity;
                break;
            case "tint":
                // The quotes are required: a bare #FF0000 starts a comment in Tokenize, which
                // leaves one word and fails this check.
                Expect(t, 2, "tint \"#RRGGBB\"");
                var tint = Unquote(t[1]);
                if (!System.Text.RegularExpressions.Regex.IsMatch(tint, "^#[0-9A-Fa-f]{6}$"))
                {
                    throw Fail("write the tint as \"#RRGGBB\"");
                }
                layer.Tint = tint;
                break;
            case "class":
                Expect(t, 2, "class NAME");
                layer.Class = Unquote(t[1]);
                break;
            case "prop":
                layer.Properties.Add(PropertyLine(raw.TrimStart()[4..], layer.Properties));
                break;
            default:
                throw Fail($"an image section knows image, offset, parallax, repeat, opacity, tint, class and prop, not '{t[0]}'");
        }
    }

    /// <summary>Reads "name = value" (the text after 'prop', or an indented object line).</summary>
    private MapProperty PropertyLine(string text, List<MapProperty> existing)
    {
        // Splits at the first '='. The value must be exactly one word once Tokenize has removed a
        // trailing comment, so several words need quotes.
        int eq = text.IndexOf('=');
        if (eq < 0)
        {
            throw Fail("a property is written 'name = value'");
        }
        var value = Tokenize(text[(eq + 1)..]);
        if (value.Count != 1)
        {
            throw Fail(value.Count == 0 ? "the property has no value" : "put text with spaces in quotes");
        }
        return Property(text[..eq].Trim(), value[0], existing);
    }

    /// <summary>
    /// The order of the tests decides the type: "5" in quotes is a string, 5 an int and 5.0 a
    /// float. A whole number too large for int, such as 3000000000, falls through to float. The
    /// list is only searched for duplicates; the caller adds the result.
    /// </summary>
    private MapProperty Property(string name, string literal, List<MapProperty> existing)
    {
        if (name.Length == 0 || name.Any(char.IsWhiteSpace))
        {
            throw Fail($"'{name}' is not a property name");
        }
        if (existing.Any(p => p.Name == name))
        {
            throw Fail($"the property '{name}' is given twice");
        }
        if (literal.StartsWith('"'))
        {
            return new MapProperty(name, "string", Unquote(literal), lineNo);
        }
        if (literal.StartsWith("@\"", StringComparison.Ordinal))
        {
            // Drops the '@' and keeps the name as text; whether such an object exists is not
            // checked here.
            return new MapProperty(name, "object", Unquote(literal[1..]), lineNo);
        }
        if (literal is "true" or "false")
        {
            return new MapProperty(name, "bool", literal == "true", lineNo);
        }
        if (int.TryParse(literal, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
        {
            return new MapProperty(name, "int", i, lineNo);
        }
        if (double.TryParse(literal, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out double d))
        {
            return new MapProperty(name, "float", d, lineNo);
        }
        throw Fail($"the value of '{name}' must be a number, true, false, \"text\" or @\"object name\"; got '{literal}'");
    }

    /// <summary>
    /// The count includes the keyword, so "size WIDTH HEIGHT" is 3.
    /// </summary>
    private void Expect(List<string> tokens, int count, string form)
    {
        if (tokens.Count != count)
        {
            throw Fail($"write this line as: {form}");
        }
    }

    /// <summary>
    /// Takes digits only: a sign, a space or a value beyond int is reported like any other bad
    /// text.
    /// </summary>
    private int PositiveInt(string text, string what) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v
        : throw Fail($"the {what} '{text}' must be a whole number above 0");

    /// <summary>
    /// Signs and fractions pass, as in "-0.5,2", because an offset may need them; callers that need
    /// more check the range themselves. The pair must be a single word, so "3, 4" with a space does
    /// not work.
    /// </summary>
    private (double A, double B) Pair(string text, char separator, string what)
    {
        var parts = text.Split(separator);
        if (parts.Length == 2
            && double.TryParse(parts[0], NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double a)
            && double.TryParse(parts[1], NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double b))
        {
            return (a, b);
        }
        throw Fail($"{what} '{text}' must be two numbers joined by '{separator}', e.g. 3{separator}4");
    }

    /// <summary>
    /// Returns a bare word unchanged, so callers can accept a value with or without quotes.
    /// </summary>
    private string Unquote(string token)
    {
        if (!token.StartsWith('"'))
        {
            return token;
        }
        if (token.Length < 2 || !token.EndsWith('"'))
        {
            throw Fail($"the quoted text {token} is not closed");
        }
        var sb = new StringBuilder();
        for (int i = 1; i < token.Length - 1; i++)
        {
            char c = token[i];
            // A backslash followed by n gives a line break; before any other character it gives
            // that character, which is how \" and \\ work. The bound keeps the closing quote from
            // being taken as escaped.
            if (c == '\\' && i + 1 < token.Length - 1)
            {
                c = token[++i];
                sb.Append(c == 'n' ? '\n' : c);
            }
            else if (c == '"')
            {
                throw Fail($"the quoted text {token} has a stray quote; write \\\" inside text");
            }
            else
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }

    /// <summary>Splits on spaces, keeping quoted text whole; a word starting with '#' begins a comment.</summary>
    private List<string> Tokenize(string text)
    {
        // The words keep their quotes and backslashes, and none is empty, since one is added only
        // when the buffer holds something.
        var tokens = new List<string>();
        var sb = new StringBuilder();
        bool quoted = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                sb.Append(c);
                // Copies the escaped character along with its backslash, so that \" does not end
                // the quoted text.
                if (c == '\\' && i + 1 < text.Length)
                {
                    sb.Append(text[++i]);
                }
                else if (c == '"')
                {
                    quoted = false;
                }
            }
            else if (c == '"')
            {
                // Quotes may open in the middle of a word, which keeps label="a b" and @"north
                // gate" in one piece.
                quoted = true;
                sb.Append(c);
            }
            else if (char.IsWhiteSpace(c))
            {
                if (sb.Length > 0)
                {
                    tokens.Add(sb.ToString());
                    sb.Clear();
                }
            }
            else if (c == '#' && sb.Length == 0)
            {
                break;
            }
            else
            {
                sb.Append(c);
            }
        }
        if (quoted)
        {
            throw Fail("a quoted text is not closed");
        }
        // The last word has no space after it to trigger the Add above.
        if (sb.Length > 0)
        {
            tokens.Add(sb.ToString());
        }
        return tokens;
    }
}
