/*
 * Gives map files one typed way in, whether they are stored as JSON or XML. TiledXml rebuilds an
 * XML tileset or template as a JSON element with the field names of the JSON form, and TiledFields
 * reads typed values out of such elements. The converter does not judge values: a number that
 * cannot be parsed stays text, and a missing attribute without a default becomes null. TiledFields
 * then reports the first as a wrong type and treats the second as absent.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml;
using System.Xml.Linq;

namespace Emberwake.Game.Content;

/// <summary>
/// Reads the fields of a map editor file with their types checked: a field of the wrong type is a
/// located error and the default stands, so a typo never throws.
/// </summary>
internal sealed class TiledFields
{
    /// <summary>
    /// Receives the place and then the message; the caller decides where errors are collected.
    /// </summary>
    private readonly Action<string, string> error;

    public TiledFields(Action<string, string> error)
    {
        this.error = error;
    }

    public void Error(string place, string message) => error(place, message);

    /// <summary>
    /// Words a value for an error message. Objects and lists are only named, since their text could
    /// be very long; numbers and booleans appear as written in the file.
    /// </summary>
    public static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "\"" + Shorten(v.GetString() ?? "") + "\"",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.Null => "null",
        _ => Shorten(v.GetRawText()),
    };

    private static string Shorten(string s)
    {
        // Makes a NUL character visible as a backslash and a zero. This comes before the cut, so
        // the 40-character limit applies to the text as shown.
        s = s.Replace("\0", "\\0", StringComparison.Ordinal);
        return s.Length > 40 ? s[..40] + "…" : s;
    }

    /// <summary>
    /// Counts a missing key, an explicit null and an owner that is not an object all as absent, so
    /// the typed readers return their fallback without an error.
    /// </summary>
    private bool Find(JsonElement owner, string key, out JsonElement value)
    {
        value = default;
        // The kind of the owner is tested first because TryGetProperty throws on anything but an
        // object.
        return owner.ValueKind == JsonValueKind.Object && owner.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null;
    }

    public int Int(JsonElement owner, string key, string place, int fallback = 0)
    {
        if (!Find(owner, key, out var v))
        {
            return fallback;
        }
        // The kind test must come first, since TryGetInt32 throws on a non-number. Both 1.5 and
        // 3000000000 fail the conversion and are reported.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i))
        {
            return i;
        }
        error(place, $"'{key}' is {Describe(v)}, but it must be a whole number");
        return fallback;
    }

    public float Float(JsonElement owner, string key, string place, float fallback = 0)
    {
        if (!Find(owner, key, out var v))
        {
            return fallback;
        }
        // A number such as 1e60 can convert to infinity instead of failing, so the result must
        // also be finite.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f))
        {
            return f;
        }
        error(place, $"'{key}' is {Describe(v)}, but it must be a number");
        return fallback;
    }

    public bool Bool(JsonElement owner, string key, string place, bool fallback = false)
    {
        if (!Find(owner, key, out var v))
        {
            return fallback;
        }
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return v.GetBoolean();
        }
        error(place, $"'{key}' is {Describe(v)}, but it must be true or false");
        return fallback;
    }

    /// <summary>
    /// Returns null both for an absent field and for one of the wrong type; only the second is
    /// reported.
    /// </summary>
    public string? Text(JsonElement owner, string key, string place)
    {
        if (!Find(owner, key, out var v))
        {
            return null;
        }
        if (v.ValueKind == JsonValueKind.String)
        {
            return v.GetString();
        }
        error(place, $"'{key}' is {Describe(v)}, but it must be text");
        return null;
    }

    /// <summary>The entries of a list that are JSON objects; any other entry is an error.</summary>
    public IEnumerable<(int Index, JsonElement Item)> Objects(JsonElement owner, string key, string place, string what)
    {
        // Being an iterator, the method checks and reports nothing until it is enumerated, and
        // enumerating it twice reports the same errors twice.
        if (!Find(owner, key, out var v))
        {
            yield break;
        }
        if (v.ValueKind != JsonValueKind.Array)
        {
            error(place, $"'{key}' is {Describe(v)}, but it must be a list");
            yield break;
        }
        int index = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Object)
            {
                yield return (index, item);
            }
            else
            {
                // Messages count from 1 while the returned index counts from 0: a bad entry at
                // index 2 is named as number 3.
                error(place, $"{what} {index + 1} is {Describe(item)}, not a JSON object");
            }
            // Refused entries count too, so an index always matches the entry's position in the
            // file.
            index++;
        }
    }

    /// <summary>The custom properties of a map, layer, tile or object, each checked against its declared type.</summary>
    public List<(string Name, string Type, JsonElement Value)> Properties(JsonElement owner, string place)
    {
        var result = new List<(string, string, JsonElement)>();
        foreach (var (_, p) in Objects(owner, "properties", place, "property"))
        {
            var name = Text(p, "name", place);
            if (string.IsNullOrEmpty(name))
            {
                error(place, "a property has no name");
                continue;
            }
            // A property without a type is taken as a string.
            var type = Text(p, "type", place) ?? "string";
            if (!p.TryGetProperty("value", out var value))
            {
                continue;
            }
            // An "int" may use the full 64-bit range while an "object" must fit 32 bits, so
            // 3000000000 passes as the first and fails as the second.
            bool fits = type switch
            {
                "int" => value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out _),
                "object" => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _),
                "float" => value.ValueKind == JsonValueKind.Number,
                "bool" => value.ValueKind is JsonValueKind.True or JsonValueKind.False,
                "class" => value.ValueKind == JsonValueKind.Object,
                "string" or "file" or "color" => value.ValueKind == JsonValueKind.String,
                _ => false,
            };
            if (!fits)
            {
                // Two different mistakes end here: a known type whose value does not match, and a
                // type name outside the list.
                error($"{place}, property '{name}'", type is "int" or "object" or "float" or "bool" or "class" or "string" or "file" or "color"
                    ? $"the property is declared {type} but holds {Describe(value)}"
                    : $"the property type '{type}' is not one the map editor writes");
                continue;
            }
            result.Add((name, type, value));
        }
        return result;
    }
}

/// <summary>
/// Turns the map editor's XML files (.tsx tilesets and .tx object templates) into the JSON form of
/// the same things, so one reader serves both.
/// </summary>
internal static class TiledXml
{
    /// <summary>The file as JSON; broken XML is reported as a <see cref="FormatException"/>, so that
    /// callers need not name the XML types (and load their code) to catch it.</summary>
    public static JsonElement Load(string fullPath)
    {
        // Only XML errors are translated; a FormatException thrown by Read and any I/O failure
        // pass through unchanged.
        try
        {
            return Read(fullPath);
        }
        catch (XmlException ex)
        {
            throw new FormatException(ex.Message, ex);
        }
    }

    private static JsonElement Read(string fullPath)
    {
        // A document with a DTD raises an XmlException, which Load turns into a FormatException,
        // and with no resolver nothing outside the file is fetched.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(fullPath, settings);
        var root = XDocument.Load(reader).Root ?? throw new FormatException("the file is empty");
        // The root element decides what the file is; its extension is not looked at.
        JsonNode node = root.Name.LocalName switch
        {
            "tileset" => Tileset(root),
            "template" => Template(root),
            _ => throw new FormatException($"<{root.Name.LocalName}> is neither a tileset nor an object template"),
        };
        return JsonSerializer.SerializeToElement(node);
    }

    private static JsonObject Template(XElement root)
    {
        var result = new JsonObject { ["type"] = "template" };
        if (root.Element("tileset") is { } ts)
        {
            // Without a firstgid the tileset starts at 1. A missing source becomes null, which
            // TiledFields reads as absent.
            result["tileset"] = new JsonObject
            {
                ["firstgid"] = Number(ts.Attribute("firstgid")?.Value ?? "1"),
                ["source"] = ts.Attribute("source")?.Value,
            };
        }
        if (root.Element("object") is { } o)
        {
            result["object"] = MapObject(o);
        }
        return result;
    }

    private static JsonObject Tileset(XElement t)
    {
        var result = new JsonObject { ["type"] = "tileset" };
        foreach (var a in t.Attributes())
        {
            // The listed attributes stay text even when they look numeric: a tileset named "12"
            // would otherwise become the number 12 and be refused where text is expected.
            result[a.Name.LocalName] = a.Name.LocalName is "name" or "class" or "objectalignment" or "tilerendersize" or "fillmode" ? a.Value : Number(a.Value);
        }
        if (t.Element("image") is { } image)
        {
            // XML nests the picture in its own element, while the JSON form has its path and size
            // as flat fields of the tileset.
            result["image"] = image.Attribute("source")?.Value;
            result["imagewidth"] = Number(image.Attribute("width")?.Value ?? "0");
            result["imageheight"] = Number(image.Attribute("height")?.Value ?? "0");
        }
        AddProperties(result, t);
        var tiles = new JsonArray();
        foreach (var tile in t.Elements("tile"))
        {
            var j = new JsonObject { ["id"] = Number(tile.Attribute("id")?.Value ?? "0") };
            if (tile.Attribute("probability") is { } p)
            {
                j["probability"] = Number(p.Value);
            }
            if (tile.Element("image") is not null)
            {
                j["image"] = tile.Element("image")!.Attribute("source")?.Value;
            }
            AddProperties(j, tile);
            if (tile.Element("animation") is { } anim)
            {
                // The frames keep their document order, which is the order of the animation.
                j["animation"] = new JsonArray(anim.Elements("frame").Select(f => (JsonNode)new JsonObject
                {
                    ["tileid"] = Number(f.Attribute("tileid")?.Value ?? "0"),
                    ["duration"] = Number(f.Attribute("duration")?.Value ?? "0"),
                }).ToArray());
            }
            tiles.Add(j);
        }
        // The key is left out when no tile has an element of its own, so readers find it absent,
        // not empty.
        if (tiles.Count > 0)
        {
            result["tiles"] = tiles;
        }
        return result;
    }

    private static JsonObject MapObject(XElement o)
    {
        var j = new JsonObject();
        foreach (var a in o.Attributes())
        {
            var key = a.Name.LocalName;
            // Visible becomes a real boolean, true for anything but "0". Attributes not named
            // here, such as positions and sizes, go through Number.
            j[key] = key switch
            {
                "name" or "type" or "class" or "template" => a.Value,
                "visible" => a.Value != "0",
                _ => Number(a.Value),
            };
        }
        // In XML the shape is marked by an empty child element; the JSON form uses a boolean field
        // instead.
        if (o.Element("ellipse") != null)
        {
            j["ellipse"] = true;
        }
        if (o.Element("point") != null)
        {
            j["point"] = true;
        }
        foreach (var kind in new[] { "polygon", "polyline" })
        {
            // Points are pairs split by spaces: "0,0 32,0 32,16" gives three x/y objects. A pair
            // with no comma gets a y of 0.
            if (o.Element(kind)?.Attribute("points")?.Value is { } points)
            {
                j[kind] = new JsonArray(points.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(pt =>
                {
                    var xy = pt.Split(',');
                    return (JsonNode)new JsonObject { ["x"] = Number(xy[0]), ["y"] = Number(xy.Length > 1 ? xy[1] : "0") };
                }).ToArray());
            }
        }
        AddProperties(j, o);
        return j;
    }

    private static void AddProperties(JsonObject owner, XElement e)
    {
        if (e.Element("properties") is not { } props)
        {
            return;
        }
        owner["properties"] = PropertyList(props);
    }

    /// <summary>
    /// Builds the list of name, type and value objects that TiledFields.Properties reads. It also
    /// serves the members of a class value, and so calls itself through ClassValue for nested
    /// classes.
    /// </summary>
    private static JsonArray PropertyList(XElement props)
    {
        var list = new JsonArray();
        foreach (var p in props.Elements("property"))
        {
            var type = p.Attribute("type")?.Value ?? "string";
            // Text with line breaks is stored as the element's content instead of the value
            // attribute, so that content is the second choice.
            var text = p.Attribute("value")?.Value ?? p.Value;
            // A declared number that does not parse, such as "abc" for an int, stays a string here
            // and fails the type check in TiledFields.Properties. A bool is true only for the
            // exact text "true".
            JsonNode? value = type switch
            {
                "int" or "object" or "float" => Number(text),
                "bool" => text == "true",
                "class" => ClassValue(p),
                _ => text,
            };
            var j = new JsonObject { ["name"] = p.Attribute("name")?.Value, ["type"] = type, ["value"] = value };
            if (p.Attribute("propertytype")?.Value is { } pt)
            {
                j["propertytype"] = pt;
            }
            list.Add(j);
        }
        return list;
    }

    /// <summary>
    /// Folds the member list into one object keyed by member name, dropping the declared types: a
    /// member "hp" of type int with value 5 becomes "hp": 5. A class without members gives an empty
    /// object.
    /// </summary>
    private static JsonObject ClassValue(XElement p)
    {
        var result = new JsonObject();
        if (p.Element("properties") is { } members)
        {
            foreach (var m in PropertyList(members).OfType<JsonObject>())
            {
                // The clone is needed because a JSON node can have only one parent, and this value
                // already belongs to the list entry.
                result[(string)m["name"]!] = m["value"]?.DeepClone();
            }
        }
        return result;
    }

    /// <summary>A number where the text is one; the text itself otherwise, for the type check to report.</summary>
    private static JsonNode? Number(string text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l) ? JsonValue.Create(l)
        : double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? JsonValue.Create(d)
        : JsonValue.Create(text);
}
