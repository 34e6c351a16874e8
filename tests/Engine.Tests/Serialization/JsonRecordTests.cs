/*
 * Tests how JsonRecord writes an object's public fields as JSON text and reads them back, into a
 * new object or over an existing one. The nested record types carry initial values that the tests
 * use twice: as expected output when writing, and as the values that must survive when the text
 * lacks a member. Text or objects that do not fit must end in JsonRecordException.
 */
using Vorbix.Engine.Serialization;

namespace Vorbix.Engine.Tests.Serialization;

public class JsonRecordTests
{
    /// <summary>
    /// High is 7 rather than the next number, 1, so the expected text shows that the enum's value
    /// is written, not its name or position.
    /// </summary>
    public enum Tier
    {
        Low = 0,
        High = 7,
    }

    public class Inner
    {
        public int x = 1;
        public string? label = "in";
    }

    public class BaseRecord
    {
        public int baseFirst = 1;
        public string? baseName = "base";

        // A property must not be written: only fields are.
        public int Ignored { get; set; } = 99;
    }

    public class Record : BaseRecord
    {
        public string? title = "t";
        public float ratio = 0.5f;
        public double big = 1e21;
        public long id = 1234567890123;
        public bool on = true;
        public Tier tier = Tier.High;
        public Inner? inner = new();
        public int[]? numbers = [1, 2];
        public List<Inner>? items = [new Inner { x = 5 }];
        /// <summary>
        /// This field and the static one after it are public, yet neither appears in the expected
        /// text.
        /// </summary>
        [NonSerialized] public int scratch = 3;
        public static int shared = 4;
    }

    [Fact]
    public void Writes_base_fields_first_then_derived_in_declaration_order_and_every_field()
    {
        // A null string is still written, as null, and keeps its place after the base fields. The
        // double 1e21 comes out in exponent form.
        var json = JsonRecord.ToJson(new Record { title = null });
        Assert.Equal(
            "{\"baseFirst\":1,\"baseName\":\"base\",\"title\":null,\"ratio\":0.5,\"big\":1E+21,\"id\":1234567890123,\"on\":true," +
            "\"tier\":7,\"inner\":{\"x\":1,\"label\":\"in\"},\"numbers\":[1,2],\"items\":[{\"x\":5,\"label\":\"in\"}]}",
            json);
    }

    [Fact]
    public void Null_strings_become_empty_only_when_asked()
    {
        var r = new Inner { label = null };
        Assert.Equal("{\"x\":1,\"label\":null}", JsonRecord.ToJson(r));
        Assert.Equal("{\"x\":1,\"label\":\"\"}", JsonRecord.ToJson(r, new JsonRecordOptions { NullStringsAsEmpty = true }));
    }

    [Fact]
    public void Numbers_are_invariant_whatever_the_current_culture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Russian formatting uses a decimal comma, so a writer that followed the current
            // culture would give 1,25 and break the JSON.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ru-RU");
            var json = JsonRecord.ToJson(new Record { ratio = 1.25f });
            Assert.Contains("\"ratio\":1.25,", json);
            Assert.Equal(1.25f, JsonRecord.FromJson<Record>(json).ratio);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Non_finite_numbers_are_refused(float value)
    {
        Assert.Throws<JsonRecordException>(() => JsonRecord.ToJson(new Record { ratio = value }));
    }

    [Fact]
    public void Round_trip_keeps_every_value()
    {
        var r = new Record
        {
            baseFirst = -5,
            baseName = "ünï",
            title = "quote \" and \\",
            ratio = 3.14159f,
            big = -0.000123,
            id = long.MinValue,
            on = false,
            tier = Tier.Low,
            inner = new Inner { x = 9, label = null },
            numbers = [],
            items = [new Inner { x = 1 }, new Inner { x = 2, label = "b" }],
        };
        var back = JsonRecord.FromJson<Record>(JsonRecord.ToJson(r));
        // Record has no equality of its own, so the objects are compared through their text. The
        // float and the null label are then checked directly, since a loss in writing alone would
        // leave both texts equal.
        Assert.Equal(JsonRecord.ToJson(r), JsonRecord.ToJson(back));
        Assert.Equal(3.14159f, back.ratio);
        Assert.Null(back.inner!.label);
    }

    [Fact]
    public void Reading_ignores_unknown_members_and_keeps_initializer_defaults_for_missing_ones()
    {
        // Names match by exact case: were Title taken for title, the later value would replace x.
        // The unknown member holds nested values, which have to be skipped whole.
        var r = JsonRecord.FromJson<Record>("{\"title\":\"x\",\"unknown\":{\"deep\":[1,2,3]},\"Title\":\"case matters\"}");
        Assert.Equal("x", r.title);
        Assert.Equal(0.5f, r.ratio);
        Assert.Equal("base", r.baseName);
        Assert.Equal(Tier.High, r.tier);
        Assert.Equal([1, 2], r.numbers!);
        Assert.Equal(3, r.scratch);
    }

    [Fact]
    public void Overwrite_fills_only_the_members_present_and_nested_records_in_place()
    {
        var r = new Record { title = "keep", ratio = 2f };
        var inner = r.inner!;
        inner.label = "old";
        // The integer 4 is accepted for a float, numbers is replaced rather than merged, and null
        // for the bool leaves it true. The nested object keeps its identity, and its label too,
        // because the text gives only x.
        JsonRecord.FromJsonOverwrite("{\"ratio\":4,\"inner\":{\"x\":8},\"numbers\":[7],\"on\":null}", r);
        Assert.Equal("keep", r.title);
        Assert.Equal(4f, r.ratio);
        Assert.Same(inner, r.inner);
        Assert.Equal(8, inner.x);
        Assert.Equal("old", inner.label);
        Assert.Equal([7], r.numbers!);
        Assert.True(r.on);
    }

    [Fact]
    public void Null_in_the_text_clears_reference_fields()
    {
        var r = JsonRecord.FromJson<Record>("{\"inner\":null,\"items\":null,\"title\":null}");
        Assert.Null(r.inner);
        Assert.Null(r.items);
        Assert.Null(r.title);
    }

    /// <summary>
    /// In order: a quoted number, a fraction for an int, a value above int.MaxValue (2147483647), a
    /// number for a bool, an object for an array, an array for an object, text cut short, an array
    /// at the root, and no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"baseFirst\":\"1\"}")]
    [InlineData("{\"baseFirst\":1.5}")]
    [InlineData("{\"baseFirst\":3000000000}")]
    [InlineData("{\"on\":1}")]
    [InlineData("{\"numbers\":{}}")]
    [InlineData("{\"inner\":[1]}")]
    [InlineData("{\"title\":")]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    public void Text_that_does_not_fit_the_record_gives_a_clear_error(string json)
    {
        var e = Assert.Throws<JsonRecordException>(() => JsonRecord.FromJson<Record>(json));
        Assert.False(string.IsNullOrEmpty(e.Message));
    }

    public class WithDictionary
    {
        public Dictionary<string, int> map = new() { ["a"] = 1 };
    }

    [Fact]
    public void Collections_other_than_arrays_and_lists_are_refused_rather_than_written_empty()
    {
        Assert.Throws<JsonRecordException>(() => JsonRecord.ToJson(new WithDictionary()));
        Assert.Throws<JsonRecordException>(() => JsonRecord.FromJson<WithDictionary>("{\"map\":{\"a\":2}}"));
    }

    public class Node
    {
        public Node? next;
    }

    [Fact]
    public void A_cycle_is_refused_instead_of_overflowing_the_stack()
    {
        var n = new Node();
        n.next = n;
        Assert.Throws<JsonRecordException>(() => JsonRecord.ToJson(n));
    }
}

public class JsonRecordUnpairedSurrogateTests
{
    public class Message
    {
        public string text = "";
    }

    /// <summary>
    /// Raw string literals hand the escapes to the reader undecoded. The cases are a high half
    /// alone, a low half alone, a high half followed by an ordinary letter, and a low half in the
    /// name of an unknown member.
    /// </summary>
    [Theory]
    [InlineData("""{"text":"\ud800"}""")]
    [InlineData("""{"text":"a\udc00b"}""")]
    [InlineData("""{"text":"\ud800\u0041"}""")]
    [InlineData("""{"\udc00":1,"text":"ok"}""")]
    public void AnEscapedLoneSurrogateIsARecordThatDoesNotFitNotACrash(string json)
    {
        Assert.Throws<JsonRecordException>(() => JsonRecord.FromJson<Message>(json));
        Assert.Throws<JsonRecordException>(() => JsonRecord.FromJsonOverwrite(json, new Message()));
    }

    /// <summary>
    /// The halves combine as 0x10000 + (0x3D &lt;&lt; 10) + 0x200 = 0x1F600.
    /// </summary>
    [Fact]
    public void AnEscapedPairIsOneCharacter()
        => Assert.Equal("\U0001F600", JsonRecord.FromJson<Message>("""{"text":"\ud83d\ude00"}""").text);
}
