using System.Text.Json;

namespace Game.Platform.Json;

/// <summary>The outcome of <see cref="JsonValue.Parse"/>: the root (empty on failure) and the error text, if any.</summary>
public readonly record struct JsonParseResult(JsonValue Root, string? Error)
{
    /// <summary>True when the text parsed.</summary>
    public bool Success => Error == null;
}
