/*
 * Pins down how JsonValue parses text and how its values are read. Most tests go through Root,
 * which insists on a successful parse, and then navigate by key and index. Reading is lenient: a
 * wrong step gives an empty value that can be navigated further, so callers may chain lookups
 * without checking each one. Parsing reports failure in its result instead of throwing.
 */
using System.Text.Json;
using Game.Platform.Json;

namespace Game.Tests.Platform;

public sealed class JsonValueTests
{
    /// <summary>
    /// Six address components make 5 the last valid index. The second has no types, and only the
    /// last has a long_name.
    /// </summary>
    private const string Geocoding = """
        {"results":[{"address_components":[
            {"short_name":"10","types":["street_number"]},
            {"short_name":"Unter den Linden"},
            {"short_name":"Mitte"},
            {"short_name":"Berlin"},
            {"short_name":"BE"},
            {"short_name":"DE","long_name":"Germany"}],
          "geometry":{"location":{"lat":52.517,"lng":13.389}}}],
         "status":"OK","partial":false,"count":1,"note":null}
        """;

    /// <summary>
    /// Asserts success first, so a broken sample fails with the parser's own message and not as a
    /// puzzling empty value later.
    /// </summary>
    private static JsonValue Root(string text)
    {
        var parsed = JsonValue.Parse(text);
        Assert.True(parsed.Success, parsed.Error);
        return parsed.Root;
    }

    [Fact]
    public void KeysAndIndexes_ReachNestedValues()
    {
        var root = Root(Geocoding);
        Assert.Equal("DE", root["results"][0]["address_components"][5]["short_name"].AsString);
        Assert.Equal("Germany", root["results"][0]["address_components"][5]["long_name"].AsString);
        Assert.Equal(52.517, root["results"][0]["geometry"]["location"]["lat"].AsNumber());
        Assert.Equal(6, root["results"][0]["address_components"].Count);
        Assert.Equal(new[] { "results", "status", "partial", "count", "note" }, root.Keys);
    }

    /// <summary>
    /// Each row breaks the chain at a different step, yet the remaining lookups still run on the
    /// empty value. In the first row, results holds one element, so index 1 is already empty before
    /// address_components is asked for.
    /// </summary>
    [Theory]
    [InlineData("results", 1, "address_components", 5)]      // index past the end
    [InlineData("results", 0, "address_components", 6)]
    [InlineData("results", -1, "address_components", 0)]     // negative index
    [InlineData("status", 0, "address_components", 0)]       // index into a string
    [InlineData("nothing", 0, "address_components", 0)]      // missing key
    [InlineData("results", 0, "geometry", 0)]                // index into an object
    public void MissingParts_ReadAsEmpty(string first, int index, string second, int component)
    {
        var value = Root(Geocoding)[first][index][second][component]["short_name"];
        Assert.True(value.IsEmpty);
        Assert.Equal("", value.AsString);
        Assert.Equal(0, value.Count);
        Assert.Equal(JsonValueKind.Undefined, value.Kind);
    }

    [Theory]
    [InlineData("status", "OK")]
    [InlineData("partial", "false")]
    [InlineData("count", "1")]
    [InlineData("note", "")]
    [InlineData("results", "")]
    public void AsString_GivesTextOfScalars_AndEmptyForTheRest(string key, string expected) =>
        Assert.Equal(expected, Root(Geocoding)[key].AsString);

    [Fact]
    public void Null_IsEmpty_ButPresent()
    {
        // Kind is what tells an explicit null from a missing key: both are empty, but a missing
        // key reads as Undefined.
        var note = Root(Geocoding)["note"];
        Assert.True(note.IsEmpty);
        Assert.Equal(JsonValueKind.Null, note.Kind);
    }

    /// <summary>
    /// The fallback of 7 appears in no input, so getting 7 proves that the text or boolean was
    /// rejected. Strings may carry spaces and an exponent: " -1e2 " gives -100.
    /// </summary>
    [Theory]
    [InlineData("""{"v":"52.5"}""", 52.5)]
    [InlineData("""{"v":" -1e2 "}""", -100.0)]
    [InlineData("""{"v":"abc"}""", 7.0)]
    [InlineData("""{"v":true}""", 7.0)]
    [InlineData("""{"v":13.4}""", 13.4)]
    public void AsNumber_ReadsNumbersAndNumericStrings(string text, double expected) =>
        Assert.Equal(expected, Root(text)["v"].AsNumber(fallback: 7));

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("{")]
    [InlineData("""{"a":}""")]
    [InlineData("[1,2")]
    [InlineData("nul")]
    [InlineData("""{"a":1}}""")]
    [InlineData("""{"a":1,}""")]
    [InlineData("<html>Service down</html>")]
    [InlineData("\"unterminated")]
    public void MalformedText_FailsWithAReason_AndNeverThrows(string? text)
    {
        var parsed = JsonValue.Parse(text);
        Assert.False(parsed.Success);
        Assert.StartsWith("JSON parse failed", parsed.Error);
        Assert.True(parsed.Root.IsEmpty);
        // Even after a failed parse, Root can be navigated like any missing value.
        Assert.Equal("", parsed.Root["results"][0]["address_components"][5]["short_name"].AsString);
    }

    [Fact]
    public void ParseError_SaysWhere()
    {
        // The stray bracket follows two line breaks, so the reported line number counts from 1.
        var parsed = JsonValue.Parse("{\n  \"a\": 1,\n  \"b\": ]\n}");
        Assert.Contains("line 3", parsed.Error);
    }

    [Fact]
    public void TooDeepNesting_IsAParseFailure()
    {
        // Brackets are balanced in both texts, so depth alone decides: exactly MaxDepth levels
        // parse, one more fails.
        var deep = new string('[', JsonValue.MaxDepth + 1) + new string(']', JsonValue.MaxDepth + 1);
        Assert.False(JsonValue.Parse(deep).Success);
        var fine = new string('[', JsonValue.MaxDepth) + new string(']', JsonValue.MaxDepth);
        Assert.True(JsonValue.Parse(fine).Success);
    }
}
