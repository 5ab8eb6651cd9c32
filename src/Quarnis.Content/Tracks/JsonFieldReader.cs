/*
 * Readers form a tree that follows the JSON: Root wraps the top object, and Object, OptionalObject
 * and Objects hand out child readers that carry the file name and their own path. The typed
 * getters go through TryGet, which notes the asked-for name before the value is checked, and they
 * throw a TrackDataException on the first bad value. EndObject compares those notes with the
 * fields really present, so it must come after the last read. Each reader keeps its own notes, so
 * a child needs its own EndObject call.
 */
using System.Globalization;
using System.Text.Json;

namespace Quarnis.Content.Tracks;

/// <summary>
/// Reads one JSON object field by field, with the path of every field at hand so that an error
/// says exactly which value is wrong ("harbour-loop.json: nodes[3].width must be ...").
/// Unknown fields are errors too: a misspelt field would otherwise be silently ignored.
/// </summary>
internal sealed class JsonFieldReader
{
    readonly string file;
    readonly string path;
    readonly JsonElement element;
    /// <summary>
    /// Names asked for so far, present or not; EndObject uses them both to accept fields and to
    /// list the known ones.
    /// </summary>
    readonly HashSet<string> read = new(StringComparer.Ordinal);

    /// <summary>
    /// Private because TryGetProperty throws on anything but an object; Root, Object and Objects
    /// check the kind.
    /// </summary>
    JsonFieldReader(string file, string path, JsonElement element)
    {
        this.file = file;
        this.path = path;
        this.element = element;
    }

    public string Path => path;

    public static JsonFieldReader Root(string file, JsonElement element)
    {
        var reader = new JsonFieldReader(file, "", element);
        if (element.ValueKind != JsonValueKind.Object)
            throw reader.Error("", "must be a JSON object");
        return reader;
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers write "throw Error(...)". An empty
    /// field name points at this object itself.
    /// </summary>
    public TrackDataException Error(string field, string problem)
    {
        string where = FieldPath(field);
        return new TrackDataException(where.Length == 0 ? $"{file}: {problem}" : $"{file}: {where} {problem}");
    }

    /// <summary>
    /// With path "nodes[3]", "width" gives "nodes[3].width" and "[2]" gives "nodes[3][2]"; at the
    /// root, where path is empty, the field name stands alone.
    /// </summary>
    string FieldPath(string field) =>
        field.Length == 0 ? path : path.Length == 0 ? field : field.StartsWith('[') ? path + field : path + "." + field;

    bool TryGet(string field, out JsonElement value)
    {
        // Noted even when the field is absent, so that EndObject can offer it as a known field.
        read.Add(field);
        // An explicit null counts as absent: optional getters fall back and required ones report
        // it missing.
        if (element.TryGetProperty(field, out value) && value.ValueKind != JsonValueKind.Null) return true;
        value = default;
        return false;
    }

    JsonElement Required(string field)
    {
        if (!TryGet(field, out var value)) throw Error(field, "is missing");
        return value;
    }

    public float Number(string field, float min, float max) => CheckRange(field, ReadNumber(field, Required(field)), min, max);

    /// <summary>
    /// The fallback is returned without a range check, and only for an absent field; a present but
    /// bad value still throws.
    /// </summary>
    public float Number(string field, float min, float max, float fallback) =>
        TryGet(field, out var value) ? CheckRange(field, ReadNumber(field, value), min, max) : fallback;

    public int Integer(string field, int min, int max) => (int)CheckRange(field, ReadInteger(field, Required(field)), min, max);

    public int Integer(string field, int min, int max, int fallback) =>
        TryGet(field, out var value) ? (int)CheckRange(field, ReadInteger(field, value), min, max) : fallback;

    public string Text(string field)
    {
        var value = Required(field);
        if (value.ValueKind != JsonValueKind.String) throw Error(field, "must be a text in quotes");
        string text = value.GetString()!.Trim();
        if (text.Length == 0) throw Error(field, "must not be empty");
        return text;
    }

    public string? OptionalText(string field) => TryGet(field, out _) ? Text(field) : null;

    public T Choice<T>(string field) where T : struct, Enum => ParseChoice<T>(field, Required(field));

    public T Choice<T>(string field, T fallback) where T : struct, Enum =>
        TryGet(field, out var value) ? ParseChoice<T>(field, value) : fallback;

    T ParseChoice<T>(string field, JsonElement value) where T : struct, Enum
    {
        string? text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        // Enum.TryParse also takes numbers, so "2" is turned away first; IsDefined then rejects
        // comma-joined names whose combined value has no member.
        if (text is not null && !int.TryParse(text, out _) && Enum.TryParse<T>(text, ignoreCase: true, out var parsed)
            && Enum.IsDefined(parsed))
            return parsed;
        throw Error(field, $"must be one of {string.Join(", ", Enum.GetNames<T>().Select(n => '"' + ToCamel(n) + '"'))}");
    }

    public static string ToCamel(string name) => char.ToLowerInvariant(name[0]) + name[1..];

    public JsonFieldReader Object(string field)
    {
        var value = Required(field);
        if (value.ValueKind != JsonValueKind.Object) throw Error(field, "must be an object { ... }");
        return new JsonFieldReader(file, FieldPath(field), value);
    }

    public JsonFieldReader? OptionalObject(string field) => TryGet(field, out _) ? Object(field) : null;

    /// <summary>The objects of an array field; an absent optional array reads as empty.</summary>
    public List<JsonFieldReader> Objects(string field, int minCount, int maxCount, bool optional = false)
    {
        var list = new List<JsonFieldReader>();
        if (!TryGet(field, out var value))
        {
            // The optional flag only helps when minCount is 0; with a higher minimum an absent
            // list is still an error.
            if (optional && minCount == 0) return list;
            throw Error(field, "is missing");
        }
        if (value.ValueKind != JsonValueKind.Array) throw Error(field, "must be a list [ ... ]");
        int count = value.GetArrayLength();
        if (count < minCount || count > maxCount)
            throw Error(field, minCount == maxCount ? $"must hold {minCount} entries (it holds {count})"
                : $"must hold {minCount} to {maxCount} entries (it holds {count})");
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            string itemPath = FieldPath(field) + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new TrackDataException($"{file}: {itemPath} must be an object {{ ... }}");
            // itemPath is already complete, which is why the throw above bypasses Error: that
            // would put this reader's path in front again.
            list.Add(new JsonFieldReader(file, itemPath, item));
            i++;
        }
        return list;
    }

    public List<string> Texts(string field, int minCount, int maxCount)
    {
        var value = Required(field);
        if (value.ValueKind != JsonValueKind.Array) throw Error(field, "must be a list [ ... ]");
        var list = new List<string>();
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(item.GetString()))
                throw Error(field + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", "must be a text in quotes");
            list.Add(item.GetString()!.Trim());
            i++;
        }
        // Counted after the loop, so a bad entry is reported before a wrong count.
        if (list.Count < minCount || list.Count > maxCount)
            throw Error(field, $"must hold {minCount} to {maxCount} entries (it holds {list.Count})");
        return list;
    }

    /// <summary>Fails on any field this reader was not asked for, typically a misspelling.</summary>
    public void EndObject(string kind)
    {
        // Looks at this object's own fields only and stops at the first unknown one.
        foreach (var property in element.EnumerateObject())
        {
            if (read.Contains(property.Name)) continue;
            var known = string.Join(", ", read.OrderBy(n => n, StringComparer.Ordinal));
            throw Error(property.Name, $"is not a field of {kind} (known fields: {known})");
        }
    }

    float ReadNumber(string field, JsonElement value)
    {
        // A literal such as 1e999 can parse as infinity, hence the finite check.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double d) || !double.IsFinite(d))
            throw Error(field, "must be a number");
        return (float)d;
    }

    /// <summary>
    /// Returns a float to share CheckRange; whole numbers up to 16,777,216 pass through exactly.
    /// TryGetInt32 refuses 3.5 and also 3.0.
    /// </summary>
    float ReadInteger(string field, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int n))
            throw Error(field, "must be a whole number");
        return n;
    }

    /// <summary>
    /// Both bounds are inclusive.
    /// </summary>
    float CheckRange(string field, float value, float min, float max)
    {
        if (value < min || value > max)
            throw Error(field, $"must be between {Format(min)} and {Format(max)} (it is {Format(value)})");
        return value;
    }

    /// <summary>
    /// Keeps at most three decimals, with a point whatever the machine's culture: 2.5 gives "2.5"
    /// and 0.12345 gives "0.123".
    /// </summary>
    public static string Format(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
