using System.Globalization;
using System.Text.Json;

namespace Game.Platform.Json;

/// <summary>
/// A read-only view of parsed JSON with forgiving access: a key or index that is not there, or a step into a
/// value of the wrong kind, reads as the empty value, so <c>root["results"][0]["name"].AsString</c> never throws.
/// Parsing never throws either: <see cref="Parse"/> reports a failure with its reason and position.
/// </summary>
public readonly struct JsonValue
{
    /// <summary>Deepest nesting accepted; deeper input is a parse failure.</summary>
    public const int MaxDepth = 64;

    private readonly JsonElement _element;
    private readonly bool _present;

    private JsonValue(JsonElement element)
    {
        _element = element;
        _present = true;
    }

    /// <summary>The value of a missing part.</summary>
    public static JsonValue Empty => default;

    /// <summary>Parses <paramref name="text"/>. On failure the root is empty and the error says why and where.</summary>
    public static JsonParseResult Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new JsonParseResult(Empty, "JSON parse failed: the text is empty.");
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth });
            // A clone outlives the document, which returns its pooled buffers here.
            return new JsonParseResult(new JsonValue(doc.RootElement.Clone()), null);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is long line
                ? $" at line {line + 1}, character {(e.BytePositionInLine ?? 0) + 1}"
                : "";
            return new JsonParseResult(Empty, $"JSON parse failed{where}: {FirstSentence(e.Message)}");
        }
    }

    /// <summary>True for a missing part and for JSON null.</summary>
    public bool IsEmpty => !_present || _element.ValueKind == JsonValueKind.Null;

    /// <summary>The kind of value; <see cref="JsonValueKind.Undefined"/> for a missing part.</summary>
    public JsonValueKind Kind => _present ? _element.ValueKind : JsonValueKind.Undefined;

    /// <summary>The member <paramref name="key"/> of an object (ordinal match); empty otherwise.</summary>
    public JsonValue this[string key] =>
        _present && _element.ValueKind == JsonValueKind.Object && _element.TryGetProperty(key, out var v) ? new JsonValue(v) : Empty;

    /// <summary>Element <paramref name="index"/> of an array; empty when out of range or not an array.</summary>
    public JsonValue this[int index] =>
        _present && _element.ValueKind == JsonValueKind.Array && index >= 0 && index < _element.GetArrayLength()
            ? new JsonValue(_element[index])
            : Empty;

    /// <summary>Elements of an array or members of an object; 0 for anything else.</summary>
    public int Count => Kind switch
    {
        JsonValueKind.Array => _element.GetArrayLength(),
        JsonValueKind.Object => _element.EnumerateObject().Count(),
        _ => 0,
    };

    /// <summary>Member names of an object, in document order; none for anything else.</summary>
    public IEnumerable<string> Keys => Kind == JsonValueKind.Object
        ? _element.EnumerateObject().Select(p => p.Name).ToArray()
        : Array.Empty<string>();

    /// <summary>
    /// A string's text; a number or true/false as written in the document; "" for a missing part, null, objects
    /// and arrays.
    /// </summary>
    public string AsString => Kind switch
    {
        JsonValueKind.String => _element.GetString() ?? "",
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => _element.GetRawText(),
        _ => "",
    };

    /// <summary>A number, or a string holding one (invariant culture); <paramref name="fallback"/> otherwise.</summary>
    public double AsNumber(double fallback = 0) => Kind switch
    {
        JsonValueKind.Number when _element.TryGetDouble(out var d) => d,
        JsonValueKind.String when double.TryParse(_element.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
        _ => fallback,
    };

    /// <summary>true or false; <paramref name="fallback"/> for anything else.</summary>
    public bool AsBool(bool fallback = false) => Kind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => fallback,
    };

    public override string ToString() => AsString;

    private static string FirstSentence(string message)
    {
        // System.Text.Json appends its own path and position; ours is in the prefix already.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd();
    }
}
