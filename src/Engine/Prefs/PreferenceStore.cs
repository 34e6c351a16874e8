using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vorbix.Engine;

/// <summary>Key-value preferences with int, float and string values.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    void Save();

    /// <summary>Called by the loop once per frame: stores what changed, so a crash loses nothing.</summary>
    void AutoSave();

    IReadOnlyDictionary<string, object> Snapshot();
}

/// <summary>Preferences held in memory (tests).</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    protected bool dirty;

    public int SaveCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value)
    {
        // The file holds JSON numbers: an infinity or NaN could never be written back.
        if (!float.IsFinite(value))
        {
            Refuse(key, "the float " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not a finite number");
            return;
        }
        Set(key, value);
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (!IsStorableText(value))
        {
            Refuse(key, "the text holds a lone surrogate");
            return;
        }
        Set(key, value);
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsStorableText(key))
        {
            Refuse(key, "the key holds a lone surrogate");
            return;
        }
        values[key] = value;
        dirty = true;
    }

    private static void Refuse(string key, string why)
    {
        if (EngineRuntime.HasCurrent) Debug.LogWarning($"Preference '{key}' not stored: {why}");
    }

    /// <summary>Text that UTF-8 can carry: no unpaired surrogate.</summary>
    internal static bool IsStorableText(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        values.Clear();
        dirty = true;
    }

    public void Save()
    {
        SaveCount++;
        Persist();
        dirty = false;
    }

    public virtual void AutoSave()
    {
        if (dirty) Save();
    }

    protected virtual void Persist() { }

    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(values);
}

/// <summary>
/// Preferences in one JSON file, written to a temporary file and moved over the old one.
/// Each key maps to {"int": n}, {"float": x} or {"string": "s"} so the value kinds survive.
/// </summary>
public sealed class JsonFilePreferenceStore : MemoryPreferenceStore
{
    private readonly string path;

    public JsonFilePreferenceStore(string path)
    {
        this.path = path;
        Load();
    }

    public string FilePath => path;

    /// <summary>Largest preferences file read; anything bigger is not ours.</summary>
    private const int MaxFileBytes = 16 * 1024 * 1024;

    private string? pendingLog;

    private void Load()
    {
        AtomicFile.RemoveOrphans(path);
        if (!File.Exists(path)) return;
        string text;
        try
        {
            text = AtomicFile.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Locked or not allowed: the file is fine, it just cannot be read now; keep it where it is.
            Report(LogType.Error, $"Preferences file could not be read ({e.Message}); starting with defaults");
            return;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            // Too large, or not UTF-8.
            SetAside(e.Message, move: true);
            return;
        }

        List<string> skipped = [];
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64, AllowDuplicateProperties = false });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file does not hold a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (TryReadValue(p.Value, out var v) && IsStorableText(p.Name)) values[p.Name] = v;
                else skipped.Add(p.Name);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or ArgumentException or InvalidOperationException or FormatException)
        {
            values.Clear();
            SetAside(e.Message, move: true);
            return;
        }
        if (skipped.Count > 0)
        {
            // Keep the readable values; the original stays beside them for inspection and the next save drops the rest.
            SetAside("values that cannot be stored: " + string.Join(", ", skipped.Take(8)), move: false);
            dirty = true;
        }
    }

    /// <summary>One entry: {"int": n}, {"float": x} or {"string": "s"}, with a value the writer can write back.</summary>
    private static bool TryReadValue(JsonElement node, out object value)
    {
        value = 0;
        if (node.ValueKind != JsonValueKind.Object) return false;
        int n = 0;
        foreach (var _ in node.EnumerateObject()) n++;
        if (n != 1) return false;
        if (node.TryGetProperty("int", out var iv))
        {
            if (iv.ValueKind != JsonValueKind.Number || !iv.TryGetInt32(out var i)) return false;
            value = i;
            return true;
        }
        if (node.TryGetProperty("float", out var fv))
        {
            if (fv.ValueKind != JsonValueKind.Number || !fv.TryGetSingle(out var f) || !float.IsFinite(f)) return false;
            value = f;
            return true;
        }
        if (node.TryGetProperty("string", out var sv))
        {
            if (sv.ValueKind != JsonValueKind.String) return false;
            string? s;
            try
            {
                s = sv.GetString();
            }
            catch (InvalidOperationException)
            {
                return false; // an escaped lone surrogate
            }
            if (s is null || !IsStorableText(s)) return false;
            value = s;
            return true;
        }
        return false;
    }

    /// <summary>Keeps the file under a ".bad" name (moved when nothing in it loads, copied when some values did).</summary>
    private void SetAside(string why, bool move)
    {
        var bad = AtomicFile.FreeName(path + ".bad");
        try
        {
            if (move) File.Move(path, bad);
            else File.Copy(path, bad);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(LogType.Error, $"Preferences file could not be loaded ({why}) nor set aside ({e.Message})");
            return;
        }
        Report(LogType.Error, $"Preferences file could not be {(move ? "read" : "fully read")} ({why}); kept as {Path.GetFileName(bad)}");
    }

    private void Report(LogType type, string message)
    {
        // The store is made before its engine runs: say it at the first frame then.
        if (EngineRuntime.HasCurrent)
        {
            if (type == LogType.Error) Debug.LogError(message);
            else Debug.LogWarning(message);
        }
        else pendingLog = message;
    }

    public override void AutoSave()
    {
        if (pendingLog is { } message && EngineRuntime.HasCurrent)
        {
            pendingLog = null;
            Debug.LogError(message);
        }
        base.AutoSave();
    }

    protected override void Persist()
    {
        var root = new JsonObject();
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[k] = v switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f },
                _ => new JsonObject { ["string"] = (string)v },
            };
        }
        AtomicFile.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }
}

/// <summary>The game-facing preference store.</summary>
public static class PlayerPrefs
{
    private static IPreferenceStore S => EngineRuntime.Current.Prefs;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save()
    {
        if (t_deferDepth > 0) t_deferredSave = true;
        else S.Save();
    }

    [ThreadStatic] private static int t_deferDepth;
    [ThreadStatic] private static bool t_deferredSave;

    /// <summary>
    /// Holds back <see cref="Save"/> until the returned scope ends, so a change that spans several saves is written
    /// in one; the held save runs at the end only when <paramref name="saveAtEnd"/> is set (else the caller saves).
    /// </summary>
    public static DeferredSaves DeferSaves(bool saveAtEnd = true)
    {
        t_deferDepth++;
        return new DeferredSaves(saveAtEnd);
    }

    public sealed class DeferredSaves : IDisposable
    {
        private readonly bool saveAtEnd;
        private bool done;

        internal DeferredSaves(bool saveAtEnd) => this.saveAtEnd = saveAtEnd;

        /// <summary>After the scope ended: whether a save was asked for inside it.</summary>
        public bool SaveRequested { get; private set; }

        public void Dispose()
        {
            if (done) return;
            done = true;
            if (--t_deferDepth > 0) return;
            SaveRequested = t_deferredSave;
            t_deferredSave = false;
            if (SaveRequested && saveAtEnd) S.Save();
        }
    }
}

/// <summary>Whole-file writes through a temporary file, so a crash never leaves half a file.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Reads a whole file of at most maxBytes. A longer file is refused with <see cref="InvalidDataException"/>;
    /// a read that fails for a passing reason (the file locked, a permission error) is tried again a few times
    /// and then reported as <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                if (ReadFault.Value?.Invoke(path) is { } fault) throw fault;
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                if (fs.Length > maxBytes) throw new InvalidDataException($"the file is {fs.Length} bytes, more than {maxBytes}");
                var data = new byte[fs.Length];
                fs.ReadExactly(data);
                if (fs.ReadByte() != -1) throw new InvalidDataException("the file grew while it was read");
                return data;
            }
            catch (Exception e) when (attempt < ReadAttempts && e is (IOException and not FileNotFoundException and not DirectoryNotFoundException and not EndOfStreamException) or UnauthorizedAccessException)
            {
                Thread.Sleep(RetryDelayMs * attempt);
            }
        }
    }

    /// <summary>
    /// Test hook: an exception to throw in place of a read of the given path (null: read normally). Set per async
    /// flow, so parallel tests do not see each other's faults.
    /// </summary>
    public static readonly AsyncLocal<Func<string, Exception?>?> ReadFault = new();

    public const int ReadAttempts = 4;
    internal const int RetryDelayMs = 25;

    public static string ReadAllText(string path, long maxBytes)
        => new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(ReadAllBytes(path, maxBytes)).TrimStart('\uFEFF');

    /// <summary>
    /// Removes temporary files a killed process left beside path: ours (".name.*.tmp") and the plain "name.tmp".
    /// Run at start, before anything writes the file.
    /// </summary>
    public static void RemoveOrphans(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) return;
        var name = Path.GetFileName(full);
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, "." + name + ".*.tmp").Append(full + ".tmp"))
            {
                if (!File.Exists(f)) continue;
                try
                {
                    File.Delete(f);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Another instance may be writing it; it is removed at a later start.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The first of name, name.2, name.3 ... that does not exist yet.</summary>
    public static string FreeName(string name)
    {
        if (!File.Exists(name)) return name;
        for (int i = 2; ; i++)
        {
            var candidate = name + "." + i;
            if (!File.Exists(candidate)) return candidate;
        }
    }
}
