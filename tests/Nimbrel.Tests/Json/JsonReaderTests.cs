/*
 * Checks the two entry points of the Json reader. ParseObject does not convert values: it maps
 * each top-level key to a token with the start, end and type of its value, and returns null for
 * malformed text. ParseQuotedStringSimple unescapes one string at a given position and returns
 * false with an empty result when it cannot. A token is only positions, so it has to be used with
 * the text it was parsed from.
 */
namespace NimbrelSdk.Tests;

public sealed class JsonReaderTests
{
    /// <summary>
    /// Cuts a value out of the source by its token; the end is exclusive, so the slice has the
    /// closing quote or bracket as its last character.
    /// </summary>
    private static string ValueText(string json, string key)
    {
        var tokens = Json.ParseObject(json);
        Assert.NotNull(tokens);
        var t = tokens[key];
        return json[t.Start..t.End];
    }

    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("   ")]
    [InlineData("{\"a\":1")]
    [InlineData("{\"a\":\"unterminated}")]
    [InlineData("{\"a\":[1,2}")]
    [InlineData("{\"a\":{\"b\":1}")]
    [InlineData("{\"a\" 1}")]
    [InlineData("{\"a\":}")]
    [InlineData("{a:1}")]
    [InlineData("{,}")]
    [InlineData("{\"a\":1 \"b\":2}")]
    [InlineData("{\"a\":\"tab\there\"}")]
    [InlineData("{\"a\":\"bad \\x escape\"}")]
    [InlineData("{\"a\":\"\\u12G4\"}")]
    [InlineData("{\"a\":\"\\ud83d rest\"}")]
    [InlineData("{\"a\":\"\\ud83d\\u0041\"}")]
    [InlineData("{\"a\":\"del\u007f\"}")]
    public void MalformedTextGivesNone(string json) => Assert.Null(Json.ParseObject(json));

    /// <summary>
    /// One trailing comma after a value is accepted, though a comma with no value before it is not.
    /// Reading stops at the brace that closes the top object, so whatever follows has no effect.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData(" \n\t{ } ")]
    [InlineData("{\"a\":1,}")]
    [InlineData("{\"a\":[1,2,],\"b\":{}}")]
    [InlineData("{\"a\":1} trailing text is not examined [")]
    public void AcceptedShapes(string json) => Assert.NotNull(Json.ParseObject(json));

    [Fact]
    public void TokensCoverEachValueWithItsQuotesAndBrackets()
    {
        // Spaces around a value stay outside its token, while those inside an object or array
        // belong to it.
        const string json = "{ \"n\" : -1.5e3 , \"s\":\"x\\\"y\", \"arr\":[1, {\"k\":[]}], \"o\": { \"p\" : true }, \"z\":null}";
        var tokens = Json.ParseObject(json)!;
        Assert.Equal(["n", "s", "arr", "o", "z"], tokens.Keys);
        Assert.Equal(("-1.5e3", JsonTokenType.TerminalValue), (ValueText(json, "n"), tokens["n"].Type));
        Assert.Equal(("\"x\\\"y\"", JsonTokenType.QuotedStringValue), (ValueText(json, "s"), tokens["s"].Type));
        Assert.Equal(("[1, {\"k\":[]}]", JsonTokenType.ArrayValue), (ValueText(json, "arr"), tokens["arr"].Type));
        Assert.Equal(("{ \"p\" : true }", JsonTokenType.ObjectValue), (ValueText(json, "o"), tokens["o"].Type));
        Assert.Equal("null", ValueText(json, "z"));
    }

    [Fact]
    public void NestedKeysStayOutOfTheTopLevelMap()
        => Assert.Equal(["o"], Json.ParseObject("{\"o\":{\"inner\":1}}")!.Keys);

    [Fact]
    public void LaterDuplicateKeyReplacesTheEarlier()
    {
        const string json = "{\"a\":1,\"a\":2}";
        var tokens = Json.ParseObject(json)!;
        Assert.Single(tokens);
        Assert.Equal("2", ValueText(json, "a"));
    }

    [Fact]
    public void KeysAreStoredUnescaped()
    {
        // Keys are unescaped when stored, so callers look them up by their plain text.
        var tokens = Json.ParseObject("{\"say \\\"hi\\\"\\n\":1}")!;
        Assert.Equal("say \"hi\"\n", Assert.Single(tokens.Keys));
    }

    [Fact]
    public void TerminalsAreNotValidatedHere()
    {
        // `tru` and 1.2.3 pass as bare values; whether they mean anything is settled later, by the
        // code that reads them as a type.
        var tokens = Json.ParseObject("{\"a\":tru,\"b\":1.2.3}")!;
        Assert.Equal(JsonTokenType.TerminalValue, tokens["a"].Type);
        Assert.Equal(JsonTokenType.TerminalValue, tokens["b"].Type);
    }

    [Theory]
    [InlineData("\"plain\"", "plain")]
    [InlineData("\"\\b\\f\\n\\r\\t\\\"\\/\\\\\"", "\b\f\n\r\t\"/\\")]
    [InlineData("\"\\u0041\\u00e9\"", "Aé")]
    [InlineData("\"\\ud83d\\ude00!\"", "\U0001F600!")]
    [InlineData("\"кириллица\"", "кириллица")]
    public void QuotedStringsAreUnescaped(string quoted, string expected)
    {
        // The prefix puts the opening quote at index 2, which shows that parsing starts at the
        // given position and not at the start of the text.
        Assert.True(Json.ParseQuotedStringSimple("x:" + quoted, 2, out var result));
        Assert.Equal(expected, result);
    }

    [Fact]
    public void LoneLowSurrogateIsKeptAsItIs()
    {
        // Surrogates are not treated alike: a low one on its own is kept unchanged, whereas a lone
        // high one makes the parse fail.
        Assert.True(Json.ParseQuotedStringSimple("\"lone \\udc00 low\"", 0, out var result));
        Assert.Equal("lone \udc00 low", result);
    }

    /// <summary>
    /// Covers a missing closing quote, a missing opening quote, an unpaired high surrogate and raw
    /// control characters, including U+0085 above the ASCII range. The result is empty in each
    /// case, never the part read so far.
    /// </summary>
    [Theory]
    [InlineData("\"no end", 0)]
    [InlineData("plain", 0)]
    [InlineData("\"\\ud83d\"", 0)]
    [InlineData("\"\u0001\"", 0)]
    [InlineData("\"\u0085\"", 0)]
    public void BrokenQuotedStringsFailWithEmptyResult(string text, int pos)
    {
        Assert.False(Json.ParseQuotedStringSimple(text, pos, out var result));
        Assert.Equal("", result);
    }
}
