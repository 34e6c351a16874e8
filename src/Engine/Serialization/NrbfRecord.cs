/*
 * Writes one object as an MS-NRBF class record and reads such a record back. Serialize hands the
 * object to a Writer, whose WriteRoot emits the header, the library, the root class and its member
 * values, then drains a queue of the dictionaries, comparers and pair arrays that were so far only
 * referenced by id. Deserialize limits the size and lets NrbfDecoder decode the bytes; Read then
 * matches members by name and ReadDictionary checks the shape of each dictionary before copying
 * it. Both directions get their fields from MemberFields, which rejects unsupported types. Ids are
 * numbered by a running counter, so the order of the writing steps is part of the output.
 */
using System.Formats.Nrbf;
using System.Reflection;
using System.Text;

namespace Vorbix.Engine.Serialization;

/// <summary>A binary record file that is truncated, damaged or holds another record than the one asked for.</summary>
public sealed class NrbfFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Class records in the MS-NRBF binary format, laid out the way the platform's binary formatter lays them out,
/// so files written by either side read on the other. Members are the record's public fields in declaration
/// order, of type Int32, Boolean, DateTime, Dictionary&lt;string,bool&gt; or Dictionary&lt;int,bool&gt;.
/// Writing is ours; reading goes through System.Formats.Nrbf and checks every record it uses.
/// </summary>
public static class NrbfRecord
{
    /// <summary>
    /// Goes into the type names written to the file, so a change here changes the bytes. Reading
    /// compares type names without their assembly.
    /// </summary>
    private const string CoreLib = ", mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    /// <summary>Largest record file read; a bigger one is not a record of ours.</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>
    /// Brackets each type argument separately, as assembly-qualified names contain commas:
    /// System.Int32 becomes [System.Int32, mscorlib, ...].
    /// </summary>
    internal static string Qualified(string typeName) => "[" + typeName + CoreLib + "]";

    internal static string DictionaryName(Type key)
        => "System.Collections.Generic.Dictionary`2[" + Qualified(key.FullName!) + "," + Qualified("System.Boolean") + "]";

    internal static string ComparerName(Type key)
        => "System.Collections.Generic.GenericEqualityComparer`1[" + Qualified(key.FullName!) + "]";

    /// <summary>
    /// Names the class of a single pair and the element type of the pair array; WriteDictionary
    /// appends [] to it for the type of the KeyValuePairs member.
    /// </summary>
    internal static string PairName(Type key)
        => "System.Collections.Generic.KeyValuePair`2[" + Qualified(key.FullName!) + "," + Qualified("System.Boolean") + "]";

    // ---------------- writing ----------------

    public static byte[] Serialize(object record, string libraryName)
    {
        using var ms = new MemoryStream();
        Serialize(ms, record, libraryName);
        return ms.ToArray();
    }

    public static void Serialize(Stream stream, object record, string libraryName)
    {
        ArgumentNullException.ThrowIfNull(record);
        // Disposing the writer flushes it, and leaveOpen leaves the stream to the caller.
        // BinaryWriter puts a 7-bit encoded byte count before a string, which is the form the
        // format uses: "key" becomes 3 and three bytes.
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        new Writer(w).WriteRoot(record, libraryName);
    }

    /// <summary>
    /// Tells the reader what kind of type a member or array element has. The numbers are written as
    /// bytes, so they are fixed by the format.
    /// </summary>
    private enum BinaryType : byte
    {
        Primitive = 0,
        String = 1,
        SystemClass = 3,
    }

    private enum BinaryArrayType : byte
    {
        Single = 0,
    }

    /// <summary>
    /// Follows a member marked Primitive and names its exact type; these numbers are written to the
    /// file too.
    /// </summary>
    private enum PrimitiveCode : byte
    {
        Boolean = 1,
        Int32 = 8,
        DateTime = 13,
    }

    /// <summary>
    /// Holds the state of a single stream. Ids start afresh and the two maps store ids from this
    /// stream, so a new Writer is needed for each record.
    /// </summary>
    private sealed class Writer(BinaryWriter w)
    {
        /// <summary>
        /// Objects already referenced by id whose bodies are still to be written, in the order
        /// their ids were given out.
        /// </summary>
        private readonly Queue<(int id, object value)> pending = new();
        /// <summary>
        /// Id of the comparer by key type, so dictionaries with the same key type share one
        /// comparer record.
        /// </summary>
        private readonly Dictionary<Type, int> comparerIds = new();
        /// <summary>
        /// Id of the first pair written for a key type. That pair carries the member layout, and
        /// later pairs point to it, even from another array.
        /// </summary>
        private readonly Dictionary<Type, int> pairMetadataIds = new();
        private int lastId;

        /// <summary>
        /// The first id is 1: the root takes 1 and the library 2.
        /// </summary>
        private int NextId() => ++lastId;

        public void WriteRoot(object record, string libraryName)
        {
            var type = record.GetType();
            // Rejects an unsupported field before the first byte is written, so the stream stays
            // untouched in that case.
            var fields = MemberFields(type);
            int rootId = NextId();
            int libraryId = NextId();

            // stream header: root id, header id, format version 1.0
            w.Write((byte)SerializationRecordType.SerializedStreamHeader);
            w.Write(rootId);
            w.Write(-1);
            w.Write(1);
            w.Write(0);

            w.Write((byte)SerializationRecordType.BinaryLibrary);
            w.Write(libraryId);
            w.Write(libraryName);

            w.Write((byte)SerializationRecordType.ClassWithMembersAndTypes);
            w.Write(rootId);
            // The name goes out without a namespace, and Read compares against the same short
            // name.
            w.Write(type.Name);
            w.Write(fields.Length);
            // The format wants all the names, then all the type kinds, then the extra type
            // details, each group in member order, hence three loops instead of one.
            foreach (var f in fields) w.Write(f.Name);
            foreach (var f in fields) w.Write((byte)(IsDictionary(f.FieldType, out _) ? BinaryType.SystemClass : BinaryType.Primitive));
            foreach (var f in fields)
            {
                if (IsDictionary(f.FieldType, out var key)) w.Write(DictionaryName(key));
                else w.Write((byte)Primitive(f.FieldType));
            }
            // Ties the class to the BinaryLibrary record above, which has to carry the same id.
            w.Write(libraryId);

            foreach (var f in fields)
            {
                var v = f.GetValue(record);
                // Primitive values follow bare, because their types were given above. Null can
                // come only from a dictionary field, which is written as a record: either
                // ObjectNull or a reference to a body that comes later.
                switch (v)
                {
                    case int i: w.Write(i); break;
                    case bool b: w.Write(b); break;
                    case DateTime d: w.Write(DateTimeData(d)); break;
                    case null: w.Write((byte)SerializationRecordType.ObjectNull); break;
                    default: Reference(v); break;
                }
            }

            // Writing a dictionary can queue its comparer and pairs, so the count is tested again
            // each round; comparers and pairs queue nothing, so the loop ends. With two filled
            // string-keyed dictionaries, the fields take ids 3 and 4, the first body adds comparer
            // 5 and pairs 6, and the second adds pairs 7.
            while (pending.Count > 0)
            {
                var (id, value) = pending.Dequeue();
                switch (value)
                {
                    case Dictionary<string, bool> ds: WriteDictionary(id, ds); break;
                    case Dictionary<int, bool> di: WriteDictionary(id, di); break;
                    case ComparerMarker c: WriteComparer(id, c.Key); break;
                    case PairsMarker<string> ps: WritePairs(id, ps.Pairs, WriteStringKey); break;
                    case PairsMarker<int> pi: WritePairs(id, pi.Pairs, (k, _) => w.Write(k)); break;
                }
            }
            w.Write((byte)SerializationRecordType.MessageEnd);
        }

        private void Reference(object value)
        {
            // The id is fixed now and travels with the value, so the body written later carries
            // the number that the reference names.
            int id = NextId();
            pending.Enqueue((id, value));
            w.Write((byte)SerializationRecordType.MemberReference);
            w.Write(id);
        }

        private void WriteDictionary<TKey>(int id, Dictionary<TKey, bool> d) where TKey : notnull
        {
            // An empty dictionary has no KeyValuePairs member and a HashSize of 0; ReadDictionary
            // takes the three-member form as empty.
            bool withPairs = d.Count > 0;
            w.Write((byte)SerializationRecordType.SystemClassWithMembersAndTypes);
            w.Write(id);
            w.Write(DictionaryName(typeof(TKey)));
            w.Write(withPairs ? 4 : 3);
            w.Write("Version");
            w.Write("Comparer");
            w.Write("HashSize");
            if (withPairs) w.Write("KeyValuePairs");
            w.Write((byte)BinaryType.Primitive);
            w.Write((byte)BinaryType.SystemClass);
            w.Write((byte)BinaryType.Primitive);
            if (withPairs) w.Write((byte)BinaryType.SystemClass);
            w.Write((byte)PrimitiveCode.Int32);
            w.Write(ComparerName(typeof(TKey)));
            w.Write((byte)PrimitiveCode.Int32);
            if (withPairs) w.Write(PairName(typeof(TKey)) + "[]");

            // a dictionary filled by adds only: one version step per add, buckets grown as the platform grows them
            w.Write(d.Count);
            // The first dictionary of a key type queues the comparer and later ones refer to the
            // same id. This comes before the pairs are queued, so a new comparer gets the lower
            // id.
            if (comparerIds.TryGetValue(typeof(TKey), out var cid))
            {
                w.Write((byte)SerializationRecordType.MemberReference);
                w.Write(cid);
            }
            else
            {
                cid = NextId();
                comparerIds[typeof(TKey)] = cid;
                pending.Enqueue((cid, new ComparerMarker(typeof(TKey))));
                w.Write((byte)SerializationRecordType.MemberReference);
                w.Write(cid);
            }
            w.Write(withPairs ? HashSizeAfterAdds(d.Count) : 0);
            // ToArray takes the pairs in enumeration order, and they are written in that order.
            if (withPairs) Reference(new PairsMarker<TKey>(d.ToArray()));
        }

        private void WriteComparer(int id, Type key)
        {
            w.Write((byte)SerializationRecordType.SystemClassWithMembersAndTypes);
            w.Write(id);
            w.Write(ComparerName(key));
            // The comparer has no members, so the count of zero ends its record.
            w.Write(0);
        }

        /// <summary>
        /// A string is an object in this format and takes an id of its own after that of its pair,
        /// whereas an int key is written bare and uses none.
        /// </summary>
        private void WriteStringKey(string key, int _)
        {
            w.Write((byte)SerializationRecordType.BinaryObjectString);
            w.Write(NextId());
            w.Write(key);
        }

        private void WritePairs<TKey>(int id, KeyValuePair<TKey, bool>[] pairs, Action<TKey, int> writeKey)
        {
            var name = PairName(typeof(TKey));
            bool stringKey = typeof(TKey) == typeof(string);
            w.Write((byte)SerializationRecordType.BinaryArray);
            w.Write(id);
            w.Write((byte)BinaryArrayType.Single);
            // The rank, followed by the length of that one dimension.
            w.Write(1);
            w.Write(pairs.Length);
            w.Write((byte)BinaryType.SystemClass);
            w.Write(name);
            NextId(); // the platform spends one id on the element type before the first element
            foreach (var p in pairs)
            {
                // The counter goes up as usual and only the written id is negated. If the array
                // has id 6 and the counter stands at 7, the element type uses 8, the first pair is
                // -9 and its string key 10, the next pair -11 and its key 12.
                int pid = -NextId();
                if (pairMetadataIds.TryGetValue(typeof(TKey), out var meta))
                {
                    w.Write((byte)SerializationRecordType.ClassWithId);
                    w.Write(pid);
                    // ClassWithId holds just its own id and that of the pair whose layout it
                    // repeats, here the negative id stored in the map.
                    w.Write(meta);
                }
                else
                {
                    pairMetadataIds[typeof(TKey)] = pid;
                    w.Write((byte)SerializationRecordType.SystemClassWithMembersAndTypes);
                    w.Write(pid);
                    w.Write(name);
                    w.Write(2);
                    w.Write("key");
                    w.Write("value");
                    // Only primitives get a type code after the kinds: a string key leads to one
                    // code, for the value, and an int key to two.
                    w.Write((byte)(stringKey ? BinaryType.String : BinaryType.Primitive));
                    w.Write((byte)BinaryType.Primitive);
                    if (!stringKey) w.Write((byte)PrimitiveCode.Int32);
                    w.Write((byte)PrimitiveCode.Boolean);
                }
                // The key and then the value, in the order in which the layout names them.
                writeKey(p.Key, pid);
                w.Write(p.Value);
            }
        }
    }

    /// <summary>
    /// Queue entry for a comparer, which exists as a record in the stream but is not taken from the
    /// dictionary object; the key type is enough to write it.
    /// </summary>
    private sealed record ComparerMarker(Type Key);

    /// <summary>
    /// Queue entry for the pair array; its type argument lets WriteRoot choose how keys are
    /// written.
    /// </summary>
    private sealed record PairsMarker<TKey>(KeyValuePair<TKey, bool>[] Pairs);

    /// <summary>
    /// Must stay in ascending order, because GetPrime returns the first entry that is large enough.
    /// The entries also determine the HashSize written to files.
    /// </summary>
    private static readonly int[] s_primes =
    [
        3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197, 239, 293, 353, 431, 521, 631, 761, 919,
        1103, 1327, 1597, 1931, 2333, 2801, 3371, 4049, 4861, 5839, 7013, 8419, 10103, 12143, 14591,
        17519, 21023, 25229, 30293, 36353, 43627, 52361, 62851, 75431, 90523, 108631, 130363, 156437,
        187751, 225307, 270371, 324449, 389357, 467237, 560689, 672827, 807403, 968897, 1162687, 1395263,
        1674319, 2009191, 2411033, 2893249, 3471899, 4166287, 4999559, 5999471, 7199369,
    ];

    private static int GetPrime(int min)
    {
        foreach (var p in s_primes)
            if (p >= min) return p;
        // Beyond the table, min | 1 makes the start odd and steps of two keep it odd, so even
        // numbers are never tried.
        for (int i = min | 1; ; i += 2)
            if (IsPrime(i)) return i;
    }

    private static bool IsPrime(int n)
    {
        // Odd divisors are enough because GetPrime passes odd numbers. The cast to long keeps d *
        // d from overflowing an int, which would happen from 46341 on.
        for (int d = 3; (long)d * d <= n; d += 2)
            if (n % d == 0) return false;
        return n > 1;
    }

    /// <summary>Bucket count of a platform dictionary that started empty and received <paramref name="count"/> adds.</summary>
    internal static int HashSizeAfterAdds(int count)
    {
        // Starts at 3 and moves to the first prime not below twice the size while the entries do
        // not fit: 3 entries give 3, 4 give 7 (first prime from 6), and 8 give 17 (first prime
        // from 14).
        int size = GetPrime(0);
        while (size < count) size = GetPrime(2 * size);
        return size;
    }

    /// <summary>
    /// Ticks fit in the low 62 bits and the kind goes in the top two. Utc, which is 1, sets bit 62;
    /// Local, which is 2, sets the sign bit, so the shift is done on an unsigned number.
    /// </summary>
    private static long DateTimeData(DateTime d) => (long)((ulong)d.Ticks | ((ulong)d.Kind << 62));

    private static PrimitiveCode Primitive(Type t) =>
        t == typeof(int) ? PrimitiveCode.Int32
        : t == typeof(bool) ? PrimitiveCode.Boolean
        : t == typeof(DateTime) ? PrimitiveCode.DateTime
        : throw new NotSupportedException($"{t.Name} is not a supported binary record member");

    /// <summary>
    /// Matches the two supported dictionary types exactly; when the result is false, key is void
    /// and has no meaning.
    /// </summary>
    private static bool IsDictionary(Type t, out Type key)
    {
        key = typeof(void);
        if (t == typeof(Dictionary<string, bool>)) key = typeof(string);
        else if (t == typeof(Dictionary<int, bool>)) key = typeof(int);
        else return false;
        return true;
    }

    private static FieldInfo[] MemberFields(Type type)
    {
        var fields = JsonRecord.FieldsInOrder(type).ToArray();
        foreach (var f in fields)
        {
            // The root record is written with a single class's members, so a record type with
            // public fields in a base class is refused in both directions.
            if (f.DeclaringType != type) throw new NotSupportedException($"{type.Name}: inherited field {f.Name} is not supported");
            // Called just for its exception, which rejects an unsupported field type.
            if (!IsDictionary(f.FieldType, out _)) Primitive(f.FieldType);
        }
        return fields;
    }

    // ---------------- reading ----------------

    public static T Deserialize<T>(Stream stream) where T : class, new()
    {
        using var ms = new MemoryStream();
        try
        {
            var buffer = new byte[81920];
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                // Tested before the chunk is stored, so a stream of unknown length cannot fill
                // memory beyond the limit. Exactly 67,108,864 bytes still pass.
                if (ms.Length + n > MaxFileBytes) throw new NrbfFormatException("The record file is too large");
                ms.Write(buffer, 0, n);
            }
        }
        catch (IOException e)
        {
            throw new NrbfFormatException("The record file could not be read: " + e.Message, e);
        }
        return Deserialize<T>(ms.ToArray());
    }

    public static T Deserialize<T>(byte[] data) where T : class, new() => Deserialize<T>(data, null);

    /// <summary>
    /// Reads the record. Members the file lacks keep the record's own initial values and members the record lacks
    /// are skipped; each is named in <paramref name="notes"/> when given.
    /// </summary>
    public static T Deserialize<T>(byte[] data, List<string>? notes) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(data);
        var type = typeof(T);
        // Runs before the data is looked at, so an unsupported T gives NotSupportedException
        // whatever the bytes are.
        var fields = MemberFields(type);
        if (data.Length == 0) throw new NrbfFormatException("The record file is empty");
        if (data.Length > MaxFileBytes) throw new NrbfFormatException($"The record file is {data.Length} bytes, more than {MaxFileBytes}");
        using var ms = new MemoryStream(data, writable: false);
        if (!NrbfDecoder.StartsWithPayloadHeader(data)) throw new NrbfFormatException("Not a binary record stream (no stream header)");

        ClassRecord root;
        try
        {
            // The stream must stay open, because its position is compared with its length
            // afterwards.
            root = NrbfDecoder.DecodeClassRecord(ms, new PayloadOptions(), leaveOpen: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new NrbfFormatException("The binary record stream is damaged or truncated: " + e.Message, e);
        }
        // The decoder stops at the end-of-message record, so bytes left over mean that the data is
        // more than one record.
        if (ms.Position != ms.Length) throw new NrbfFormatException($"{ms.Length - ms.Position} bytes follow the end of the record stream");

        try
        {
            return Read<T>(root, type, fields, notes);
        }
        catch (NrbfFormatException)
        {
            // Already has a precise message; without this clause the general one below would wrap
            // it in a second exception.
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new NrbfFormatException($"The {type.Name} record does not have the expected layout: " + e.Message, e);
        }
    }

    private static T Read<T>(ClassRecord root, Type type, FieldInfo[] fields, List<string>? notes) where T : class, new()
    {
        // Compares with the short class name, as WriteRoot writes it.
        if (root.TypeName.FullName != type.Name)
            throw new NrbfFormatException($"Expected a record of class {type.Name}, found {root.TypeName.FullName}");
        var expected = fields.Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
        var names = root.MemberNames.ToHashSet(StringComparer.Ordinal);
        // Written by another version: load what both know rather than lose the whole record.
        foreach (var extra in names.Except(expected).Order(StringComparer.Ordinal)) notes?.Add($"unknown member {extra} skipped");

        // The constructor and initializers supply the values that members missing from the file
        // keep.
        var result = new T();
        foreach (var f in fields)
        {
            if (!names.Contains(f.Name))
            {
                notes?.Add($"member {f.Name} missing");
                continue;
            }
            object? value;
            if (IsDictionary(f.FieldType, out var key))
            {
                // A null dictionary in the file is a real value and replaces the initial one,
                // unlike a missing member, which leaves it in place.
                var raw = root.GetSerializationRecord(f.Name);
                value = raw is null ? null
                    : raw is ClassRecord cr ? (key == typeof(string) ? ReadDictionary<string>(cr, f.Name) : ReadDictionary<int>(cr, f.Name))
                    : throw new NrbfFormatException($"{f.Name}: expected a dictionary, found a {raw.RecordType} record");
            }
            else
            {
                value = root.GetRawValue(f.Name);
                // The boxed type has to match exactly: an Int64 is not narrowed to an int field,
                // and null is refused for these value types.
                if (value is null || value.GetType() != f.FieldType)
                    throw new NrbfFormatException($"{f.Name}: expected {f.FieldType.Name}, found {value?.GetType().Name ?? "null"}");
            }
            f.SetValue(result, value);
        }
        return result;
    }

    private static bool IsGeneric(System.Reflection.Metadata.TypeName name, string definition, params string[] arguments)
    {
        // Compares the definition and its arguments one by one, since the full name of a
        // constructed type includes the assemblies of its arguments, which may differ between
        // writers.
        if (!name.IsConstructedGenericType || name.GetGenericTypeDefinition().FullName != definition) return false;
        var args = name.GetGenericArguments();
        if (args.Length != arguments.Length) return false;
        for (int i = 0; i < args.Length; i++)
            if (args[i].FullName != arguments[i]) return false;
        return true;
    }

    private static Dictionary<TKey, bool> ReadDictionary<TKey>(ClassRecord cr, string member) where TKey : notnull
    {
        var keyName = typeof(TKey).FullName!;
        if (!IsGeneric(cr.TypeName, "System.Collections.Generic.Dictionary`2", keyName, "System.Boolean"))
            throw new NrbfFormatException($"{member}: expected Dictionary<{typeof(TKey).Name}, Boolean>, found {cr.TypeName.FullName}");
        var names = cr.MemberNames.ToArray();
        // The names must come in exactly this order, with or without the pairs, which are the two
        // shapes WriteDictionary produces.
        bool three = names.Length == 3 && names.SequenceEqual(["Version", "Comparer", "HashSize"]);
        bool four = names.Length == 4 && names.SequenceEqual(["Version", "Comparer", "HashSize", "KeyValuePairs"]);
        if (!three && !four)
            throw new NrbfFormatException($"{member}: unexpected dictionary members [{string.Join(", ", names)}]");
        // Version and HashSize are checked for type and range but not used further: the dictionary
        // is built anew and sizes itself.
        if (cr.GetRawValue("Version") is not int) throw new NrbfFormatException($"{member}: Version is not an Int32");
        if (cr.GetRawValue("HashSize") is not int hashSize || hashSize < 0) throw new NrbfFormatException($"{member}: HashSize is not a valid Int32");
        // Only the presence of a comparer record is required; the new dictionary uses the default
        // comparer for its key type.
        if (cr.GetSerializationRecord("Comparer") is not ClassRecord)
            throw new NrbfFormatException($"{member}: the dictionary has no comparer record");

        var result = new Dictionary<TKey, bool>();
        if (three) return result;

        if (cr.GetSerializationRecord("KeyValuePairs") is not SZArrayRecord<SerializationRecord> array)
            throw new NrbfFormatException($"{member}: KeyValuePairs is not an array of pairs");
        // A null element makes GetArray throw, and Deserialize turns that into an
        // NrbfFormatException.
        foreach (var item in array.GetArray(allowNulls: false))
        {
            if (item is not ClassRecord pair || !IsGeneric(pair.TypeName, "System.Collections.Generic.KeyValuePair`2", keyName, "System.Boolean"))
                throw new NrbfFormatException($"{member}: an element of KeyValuePairs is not a KeyValuePair<{typeof(TKey).Name}, Boolean>");
            if (!pair.MemberNames.SequenceEqual(["key", "value"]))
                throw new NrbfFormatException($"{member}: a pair has members [{string.Join(", ", pair.MemberNames)}]");
            var k = pair.GetRawValue("key");
            // The pattern also fails on null, so a missing key is reported as null instead of
            // reaching TryAdd, which would throw.
            if (k is not TKey typedKey) throw new NrbfFormatException($"{member}: a pair key is {k?.GetType().Name ?? "null"}, expected {typeof(TKey).Name}");
            if (pair.GetRawValue("value") is not bool v) throw new NrbfFormatException($"{member}: the value of '{typedKey}' is not a Boolean");
            // Assigning through the indexer would let the later of two equal keys win silently;
            // TryAdd makes the repeat an error.
            if (!result.TryAdd(typedKey, v)) throw new NrbfFormatException($"{member}: the key '{typedKey}' appears twice");
        }
        return result;
    }
}
