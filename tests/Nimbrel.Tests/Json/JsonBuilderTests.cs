/*
 * Checks the text JsonBuilder produces: separators, the form of each value type and string
 * escaping. The builder places commas and colons itself from the order of the calls, so a caller
 * only has to pair each key with a value and close what it opens. The last test hands the output
 * to the Json reader to show that both sides agree on escapes.
 */
using System.Globalization;

namespace NimbrelSdk.Tests;

public sealed class JsonBuilderTests
{
    [Fact]
    public void WritesCompactJsonWithCommasWhereDue()
    {
        var b = new JsonBuilder();
        b.BeginObject();
        b.WriteKey("a");
        b.WriteValue(1);
        b.WriteKey("b");
        b.BeginArray();
        b.WriteValue(true);
        // The cast selects the object overload, which writes null as a bare literal.
        b.WriteValue((object?)null);
        b.EndArray();
        b.WriteKey("c");
        b.BeginObject();
        b.EndObject();
        b.WriteObjectProperty("d", new[] { "x", "y" });
        b.EndObject();
        Assert.Equal("{\"a\":1,\"b\":[true,null],\"c\":{},\"d\":[\"x\",\"y\"]}", b.ToString());
    }

    /// <summary>
    /// Floats are written with up to 7 significant digits and doubles with up to 15, so 12345678f
    /// becomes 1.234568E+07 and 2.0 becomes 2. Dictionaries keep insertion order, and entries whose
    /// key is not a string are dropped, leaving {}.
    /// </summary>
    public static TheoryData<object?, string> ObjectValues => new()
    {
        { null, "null" },
        { "s", "\"s\"" },
        { -42, "-42" },
        { long.MinValue, "-9223372036854775808" },
        { false, "false" },
        { 0.1f, "0.1" },
        { 1e-5f, "1E-05" },
        { 12345678f, "1.234568E+07" },
        { 1.5f, "1.5" },
        { 0.1, "0.1" },
        { 1.0 / 3.0, "0.333333333333333" },
        { 123456789012345678.0, "1.23456789012346E+17" },
        { new Dictionary<string, int> { ["b"] = 2, ["a"] = 1 }, "{\"b\":2,\"a\":1}" },
        { new Dictionary<string, object> { ["n"] = new List<object?> { 1, "t", null } }, "{\"n\":[1,\"t\",null]}" },
        { new Dictionary<string, bool> { ["on"] = true }, "{\"on\":true}" },
        { new Dictionary<int, string> { [1] = "dropped" }, "{}" },
        { new[] { 1.5, 2.0 }, "[1.5,2]" },
    };

    [Theory]
    [MemberData(nameof(ObjectValues))]
    public void ObjectValuesTakeTheirTypedForm(object? value, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        // Russian formatting uses a decimal comma, so 0.1 would come out as 0,1 if the builder
        // followed the current culture.
        CultureInfo.CurrentCulture = new CultureInfo("ru-RU");
        try
        {
            Assert.Equal(expected, new JsonBuilder().WriteValue(value).ToString());
        }
        finally
        {
            // Restored even when the assertion fails, so the changed culture does not leak into
            // later tests on the thread.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void UnsupportedValueFailsWithItsTypeName()
    {
        var e = Assert.ThrowsAny<Exception>(() => new JsonBuilder().WriteValue((object)new Uri("https://x.test")));
        // The message carries the short type name, without its namespace.
        Assert.Equal("Unsupported object type: Uri", e.Message);
    }

    [Theory]
    [InlineData("", "\"\"")]
    [InlineData("q\"b\\s/", "\"q\\\"b\\\\s/\"")]
    [InlineData("\b\t\n\f\r", "\"\\b\\t\\n\\f\\r\"")]
    [InlineData("\u0001\u001f", "\"\\u0001\\u001f\"")]
    [InlineData("\u007fé😀", "\"\u007fé😀\"")]
    public void StringsAndKeysAreEscaped(string text, string expected)
    {
        Assert.Equal(expected, new JsonBuilder().WriteValue(text).ToString());
        Assert.Equal(expected + ":", new JsonBuilder().WriteKey(text).ToString());
    }

    [Fact]
    public void WrittenTextReadsBack()
    {
        const string tricky = "line\nquote\" \u0001 кот 😀";
        var b = new JsonBuilder().BeginObject();
        b.WriteObjectProperty(tricky, tricky);
        b.EndObject();
        var json = b.ToString();
        var token = Json.ParseObject(json)![tricky];
        // The token starts at the opening quote, which is where the string parser expects to
        // begin. Finding the token by the raw text also shows that the key was unescaped.
        Assert.True(Json.ParseQuotedStringSimple(json, token.Start, out var back));
        Assert.Equal(tricky, back);
    }
}
