/*
 * Checks NrbfRecord, which writes a record in the .NET binary serialization format and reads it
 * back, against a reference file and the platform's NrbfDecoder. The reference bytes serve as
 * expected output, as valid input, and as raw material that tests cut, flip, rename or extend into
 * bad files, which must give NrbfFormatException. Describe and Walk turn a decoded file into text,
 * so two files can be compared by structure whatever their record ids. Some edits use fixed
 * offsets into the reference file, so replacing it means finding those offsets again.
 */
using System.Formats.Nrbf;
using System.Text;
using Vorbix.Engine.Serialization;

namespace Vorbix.Engine.Tests.Serialization;

// Same shape as the game's profile record; the class name is what the file carries.
public class SaveData
{
    /// <summary>
    /// Field names and types are part of what is compared with the reference file, so renaming or
    /// retyping one breaks the match.
    /// </summary>
    public int rodevudCount;
    public int count_wins;
    public int count_games;
    public int count_beaksSpent;
    public bool noAds;
    public DateTime firstLaunchDate;
    public Dictionary<string, bool>? productInventory = new();
    public Dictionary<string, bool>? nonConsumProduct = new();
    public Dictionary<string, bool>? giftCodes = new();
    public int eventLootCount;
    public int count_kills;
    public int eventLootTotal;
    public int wheelTicketCount;
}

/// <summary>
/// Two int-keyed dictionaries and a string-keyed one let the comparer test tell sharing within a
/// key type from sharing across key types.
/// </summary>
public class IntKeyed
{
    public int level;
    public Dictionary<int, bool>? opened = new();
    public Dictionary<string, bool>? names = new();
    public Dictionary<int, bool>? empty = new();
}

public class NrbfRecordTests
{
    /// <summary>
    /// Goes into the file as the assembly name, so it must equal the one in the reference file for
    /// the structure and byte comparisons to hold.
    /// </summary>
    private const string FixtureLibrary = "bfgen, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// Reads the file anew on each call, so a test may alter the array it gets without affecting
    /// another. The file must lie in Fixtures under the test output directory.
    /// </summary>
    private static byte[] Fixture() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "GameData.reference.dat"));

    /// <summary>
    /// Matches the content of the reference file: fields not set here keep their initial values,
    /// among them two empty dictionaries.
    /// </summary>
    private static SaveData FixtureValues() => new()
    {
        rodevudCount = 250,
        productInventory = new() { ["a"] = false, ["b"] = true },
    };

    [Fact]
    public void The_platforms_file_loads_with_its_documented_values()
    {
        var d = NrbfRecord.Deserialize<SaveData>(Fixture());
        Assert.Equal(250, d.rodevudCount);
        Assert.Equal(new Dictionary<string, bool> { ["a"] = false, ["b"] = true }, d.productInventory);
        Assert.Empty(d.nonConsumProduct!);
        Assert.Empty(d.giftCodes!);
        Assert.Equal(0L, d.firstLaunchDate.Ticks);
        Assert.False(d.noAds);
        Assert.Equal(0, d.count_wins + d.count_games + d.count_beaksSpent + d.eventLootCount + d.count_kills + d.eventLootTotal + d.wheelTicketCount);
    }

    [Fact]
    public void Our_file_has_the_same_records_names_and_types_as_the_platforms()
    {
        var ours = NrbfRecord.Serialize(FixtureValues(), FixtureLibrary);
        var platform = Describe(Fixture());
        // These two checks show that the walk went down into the dictionaries, to their pairs and
        // comparers, so the equality below covers those as well.
        Assert.Contains(".KeyValuePairs", platform);
        Assert.Contains("GenericEqualityComparer`1", platform);
        Assert.Equal(platform, Describe(ours));
    }

    [Fact]
    public void Our_file_is_byte_for_byte_the_platforms_for_the_same_record()
    {
        // Ids, record order and metadata reuse all match, not just the structure.
        Assert.Equal(Convert.ToHexString(Fixture()), Convert.ToHexString(NrbfRecord.Serialize(FixtureValues(), FixtureLibrary)));
    }

    [Fact]
    public void The_library_name_is_the_writers_choice()
    {
        var bytes = NrbfRecord.Serialize(new SaveData(), "Vorbix.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null");
        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));
        Assert.Equal("Vorbix.Game", root.TypeName.AssemblyName!.Name);
        Assert.Equal("0.0.0.0", root.TypeName.AssemblyName.Version!.ToString());
    }

    public static TheoryData<int> PairCounts => new() { 0, 1, 3, 4, 30, 200 };

    [Theory]
    [MemberData(nameof(PairCounts))]
    public void Dictionaries_use_three_members_when_empty_and_four_otherwise(int count)
    {
        // Keys run item0, item1 and so on, with true for even numbers. With no pairs the
        // dictionary's record leaves out KeyValuePairs, hence three members instead of four.
        var d = new SaveData { productInventory = Enumerable.Range(0, count).ToDictionary(i => "item" + i, i => i % 2 == 0) };
        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(NrbfRecord.Serialize(d, FixtureLibrary)));
        var dict = root.GetClassRecord("productInventory")!;
        Assert.Equal(count == 0 ? 3 : 4, dict.MemberNames.Count());
        // The version is expected to equal the number of pairs added. The hash size is a table
        // capacity, so it may exceed the count but not fall below it.
        Assert.Equal(count, dict.GetInt32("Version"));
        Assert.True(dict.GetInt32("HashSize") >= count);
        Assert.Equal(d.productInventory, NrbfRecord.Deserialize<SaveData>(NrbfRecord.Serialize(d, FixtureLibrary)).productInventory);
    }

    [Fact]
    public void Round_trip_keeps_every_member_including_null_dictionaries_and_dates()
    {
        // The counters differ from one another, so two swapped members would show. The rest covers
        // a negative number, int.MaxValue, a non-ASCII key, an empty key and a null dictionary.
        var d = new SaveData
        {
            rodevudCount = -17,
            count_wins = int.MaxValue,
            count_games = 3,
            count_beaksSpent = 4,
            noAds = true,
            firstLaunchDate = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc),
            productInventory = new() { ["héllo"] = true, [""] = false },
            nonConsumProduct = null,
            giftCodes = new() { ["x"] = true },
            eventLootCount = 5,
            count_kills = 6,
            eventLootTotal = 7,
            wheelTicketCount = 8,
        };
        var back = NrbfRecord.Deserialize<SaveData>(NrbfRecord.Serialize(d, "lib"));
        foreach (var f in typeof(SaveData).GetFields())
        {
            var (a, b) = (f.GetValue(d), f.GetValue(back));
            // A null dictionary fails this type test and takes the else branch, where null must
            // equal null.
            if (a is Dictionary<string, bool> da) Assert.Equal(da, (Dictionary<string, bool>)b!);
            else Assert.Equal(a, b);
        }
        // DateTime equality compares ticks and ignores Kind, so the loop above would miss a lost
        // Kind.
        Assert.Equal(DateTimeKind.Utc, back.firstLaunchDate.Kind);
        Assert.Null(back.nonConsumProduct);
    }

    [Fact]
    public void Integer_keyed_dictionaries_round_trip_and_share_one_comparer_per_key_type()
    {
        var r = new IntKeyed { level = 2, opened = new() { [5] = true, [-1] = false }, names = new() { ["n"] = true } };
        var bytes = NrbfRecord.Serialize(r, "lib");
        var back = NrbfRecord.Deserialize<IntKeyed>(bytes);
        Assert.Equal(r.opened, back.opened);
        Assert.Equal(r.names, back.names);
        Assert.Empty(back.empty!);

        // Record ids tell which objects are one and the same in the file: opened and empty point
        // to one comparer, names to another.
        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));
        var c1 = root.GetClassRecord("opened")!.GetClassRecord("Comparer")!;
        var c2 = root.GetClassRecord("empty")!.GetClassRecord("Comparer")!;
        var c3 = root.GetClassRecord("names")!.GetClassRecord("Comparer")!;
        Assert.Equal(c1.Id, c2.Id);
        Assert.NotEqual(c1.Id, c3.Id);
        Assert.Equal("System.Int32", c1.TypeName.GetGenericArguments()[0].FullName);
    }

    [Fact]
    public void Every_truncation_of_the_file_gives_our_error()
    {
        var data = Fixture();
        // Runs from no bytes to one byte short. The full length is left out because it loads.
        for (int n = 0; n < data.Length; n++)
        {
            var cut = data[..n];
            Assert.Throws<NrbfFormatException>(() => NrbfRecord.Deserialize<SaveData>(cut));
        }
    }

    [Fact]
    public void Damaged_bytes_give_our_error_or_a_record_never_another_failure()
    {
        var data = Fixture();
        // XOR with 0xFF inverts the whole byte, 0x01 the lowest bit and 0x80 the highest: 0x08
        // becomes 0xF7, 0x09 and 0x88.
        foreach (byte flip in new byte[] { 0xFF, 0x01, 0x80 })
        {
            for (int i = 0; i < data.Length; i++)
            {
                // A fresh copy for each position keeps the damage to one byte at a time.
                var bad = (byte[])data.Clone();
                bad[i] ^= flip;
                // Loading may succeed, since the flipped byte can lie in a plain value such as a
                // counter. An exception of another type is not caught and fails the test.
                try
                {
                    NrbfRecord.Deserialize<SaveData>(bad);
                }
                catch (NrbfFormatException)
                {
                }
            }
        }
    }

    /// <summary>
    /// Shares a member name with SaveData, so the class name has to be what causes the refusal.
    /// </summary>
    public class OtherRecord
    {
        public int rodevudCount;
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        var fixture = Fixture();
        var wrongClass = NrbfRecord.Serialize(new OtherRecord(), "lib");
        var renamed = (byte[])fixture.Clone();
        // The new name has eight bytes like the old one, so the length prefix before it stays
        // right and the name alone is wrong.
        Encoding.ASCII.GetBytes("SaveDatb").CopyTo(renamed, 0x59);
        var trailing = fixture.Concat(new byte[] { 0 }).ToArray();
        var text = Encoding.UTF8.GetBytes("{\"rodevudCount\":1}");
        return new()
        {
            { "a record of another class", wrongClass },
            { "a renamed class", renamed },
            { "bytes after the end", trailing },
            { "not a binary stream", text },
            { "empty", [] },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Files_that_are_not_the_record_give_our_error(string why, byte[] data)
    {
        var e = Assert.Throws<NrbfFormatException>(() => NrbfRecord.Deserialize<SaveData>(data));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), why);
    }

    [Fact]
    public void A_file_with_an_unknown_member_and_a_missing_one_loads_the_members_it_has()
    {
        var renamed = Fixture();
        // Again a name of equal length, sixteen bytes. The loader then finds a name the class
        // lacks and misses one it has, which gives the two notes below, in that order.
        Encoding.ASCII.GetBytes("wheelTicketCounx").CopyTo(renamed, 0x107);
        var notes = new List<string>();
        var d = NrbfRecord.Deserialize<SaveData>(renamed, notes);
        Assert.Equal(250, d.rodevudCount);
        Assert.Equal(new Dictionary<string, bool> { ["a"] = false, ["b"] = true }, d.productInventory);
        Assert.Equal(0, d.wheelTicketCount);
        Assert.Equal(["unknown member wheelTicketCounx skipped", "member wheelTicketCount missing"], notes);
    }

    public class SaveDataNext
    {
        public int rodevudCount;
        /// <summary>
        /// The older file has no such member, so a loader that reset missing members to zero would
        /// be caught by this 7.
        /// </summary>
        public int addedLater = 7;
        public Dictionary<string, bool>? productInventory = new();
    }

    [Fact]
    public void A_newer_record_keeps_its_initial_values_for_members_an_older_file_lacks()
    {
        var bytes = Rename(NrbfRecord.Serialize(new SaveData { rodevudCount = 9, productInventory = new() { ["x"] = true } }, "lib"), "SaveData", "SaveDataNext");
        var d = NrbfRecord.Deserialize<SaveDataNext>(bytes);
        Assert.Equal((9, 7), (d.rodevudCount, d.addedLater));
        Assert.True(d.productInventory!["x"]);
    }

    [Fact]
    public void A_file_over_the_size_cap_is_refused_from_bytes_as_from_a_stream()
    {
        // Holds the reference record, then zeros, one byte over the cap. Trailing bytes are
        // refused too, so looking for "more than" in the message shows that size was the reason.
        var big = new byte[NrbfRecord.MaxFileBytes + 1];
        Fixture().CopyTo(big, 0);
        Assert.Contains("more than", Assert.Throws<NrbfFormatException>(() => NrbfRecord.Deserialize<SaveData>(big)).Message);
        Assert.Throws<NrbfFormatException>(() => NrbfRecord.Deserialize<SaveData>(new MemoryStream(big)));
    }

    [Fact]
    public void A_dictionary_of_the_wrong_key_type_is_refused()
    {
        var bytes = NrbfRecord.Serialize(new IntKeyed { names = new() { ["a"] = true } }, "lib");
        // Read the same file as a record whose "names" member is int-keyed.
        Assert.Throws<NrbfFormatException>(() => NrbfRecord.Deserialize<IntKeyedMismatch>(Rename(bytes, "IntKeyed", "IntKeyedMismatch")));
    }

    /// <summary>
    /// Mirrors IntKeyed except that names has int keys. The test renames the class in the bytes, so
    /// the class name fits and the refusal comes from the key type.
    /// </summary>
    public class IntKeyedMismatch
    {
        public int level;
        public Dictionary<int, bool>? opened = new();
        public Dictionary<int, bool>? names = new();
        public Dictionary<int, bool>? empty = new();
    }

    private static byte[] Rename(byte[] data, string from, string to)
    {
        // class names are length-prefixed strings: replace the prefix byte too
        var pattern = new[] { (byte)from.Length }.Concat(Encoding.ASCII.GetBytes(from)).ToArray();
        // Finds the first match. The name must occur in the data, since a result of -1 makes the
        // slice below throw. Names must be ASCII and shorter than 128 characters, where the prefix
        // is a single byte: 8 for SaveData, 12 for SaveDataNext.
        int at = data.AsSpan().IndexOf(pattern);
        var replacement = new[] { (byte)to.Length }.Concat(Encoding.ASCII.GetBytes(to));
        return data[..at].Concat(replacement).Concat(data[(at + pattern.Length)..]).ToArray();
    }

    /// <summary>A canonical text of the record graph: record kinds, type names, member names, value types and values.</summary>
    internal static string Describe(byte[] data)
    {
        var sb = new StringBuilder();
        // Maps a record's id to its place in the order of first visits, counted from 0, so files
        // that number the same graph differently still give the same text.
        var seen = new Dictionary<SerializationRecordId, int>();
        var root = NrbfDecoder.Decode(new MemoryStream(data));
        Walk(root, sb, seen, 0);
        return sb.ToString();
    }

    private static void Walk(SerializationRecord r, StringBuilder sb, Dictionary<SerializationRecordId, int> seen, int depth)
    {
        var pad = new string(' ', depth * 2);
        // A record met before becomes a back reference, which makes sharing visible and ends the
        // walk on a cycle. Primitive records are written out wherever they occur.
        if (r is not PrimitiveTypeRecord && seen.TryGetValue(r.Id, out var n))
        {
            sb.Append(pad).Append("-> #").Append(n).Append('\n');
            return;
        }
        if (r is not PrimitiveTypeRecord) seen[r.Id] = seen.Count;
        switch (r)
        {
            case ClassRecord c:
                sb.Append(pad).Append("class ").Append(c.TypeName.AssemblyQualifiedName).Append('\n');
                foreach (var m in c.MemberNames)
                {
                    var v = c.GetRawValue(m);
                    sb.Append(pad).Append("  .").Append(m).Append(" = ");
                    if (v is SerializationRecord sr)
                    {
                        sb.Append('\n');
                        // Two levels deeper, because the member's own line is already indented by
                        // one.
                        Walk(sr, sb, seen, depth + 2);
                    }
                    else
                    {
                        sb.Append(v?.GetType().Name ?? "null").Append(' ').Append(v).Append('\n');
                    }
                }
                break;
            case SZArrayRecord<SerializationRecord> a:
                sb.Append(pad).Append("array ").Append(a.TypeName.AssemblyQualifiedName).Append(" [").Append(a.Length).Append("]\n");
                foreach (var item in a.GetArray())
                {
                    if (item is null) sb.Append(pad).Append("  null\n");
                    else Walk(item, sb, seen, depth + 1);
                }
                break;
            case PrimitiveTypeRecord p:
                sb.Append(pad).Append(p.Value.GetType().Name).Append(' ').Append(p.Value).Append('\n');
                break;
            default:
                sb.Append(pad).Append(r.RecordType).Append(' ').Append(r.TypeName.AssemblyQualifiedName).Append('\n');
                break;
        }
    }
}
