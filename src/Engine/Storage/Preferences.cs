using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Key-value preferences that outlast runs: ints, floats and texts by key. Each value keeps its type, so an
/// int is read back by <see cref="GetInt"/> only; asking for another type gives the caller's default.
///
/// A store opened on a file writes it through on every change (temp file in the same folder, flushed to
/// disk, renamed over the old one), so a crash or a kill at any moment leaves either the old or the new
/// file, never a torn one. A file that cannot be read is renamed aside and the store starts empty: losing
/// progress is bad, refusing to start is worse. A store made with no path lives in memory only.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    enum Kind { Int, Float, String }

    readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    readonly object gate = new();
    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    bool dirty;
    bool writeRefused;
    // The last write failed: said once, and again when a write gets through.
    bool failing;
    // A stored value is about to be replaced by one of another kind: the file is copied aside before that write.
    bool keepAsideBeforeWrite;
    readonly HashSet<string> kindWarned = new(StringComparer.Ordinal);
    // Above 0 inside Batch: changes wait for the batch's one write.
    int batchDepth;

    /// <summary>The file behind the store; null for a store in memory.</summary>
    public string? FilePath { get; }

    /// <summary>A store in memory only: what the headless host uses unless a test gives a file.</summary>
    public PreferenceStore() { }

    PreferenceStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        Load();
    }

    /// <summary>Opens (or starts) the store kept in <paramref name="path"/>. Never throws for a bad file.</summary>
    public static PreferenceStore Open(string path) => new(path);

    /// <summary>Opens (or starts) the store kept as <see cref="FileName"/> in the app's data folder.</summary>
    public static PreferenceStore OpenIn(string dataFolder) => new(Path.Combine(dataFolder, FileName));

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return TryGet(key, Kind.String, out var e) ? e.Text! : defaultValue;
    }

    bool TryGet(string key, Kind kind, out Entry entry)
    {
        if (!values.TryGetValue(key, out entry)) return false;
        if (entry.Kind == kind) return true;
        if (kindWarned.Add(key))
            Log.Warning($"Preference \"{key}\" holds {Name(entry.Kind)}, not {Name(kind)}; the default is used. A copy of the file is kept before the value is replaced.");
        return false;
    }

    static string Name(Kind kind) => kind switch { Kind.Int => "an int", Kind.Float => "a float", _ => "a text" };

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (!values.Remove(key) && !dirty) return;
            WriteThrough();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0 && !dirty) return;
            values.Clear();
            WriteThrough();
        }
    }

    /// <summary>
    /// Every change is already on disk; this only retries a write that failed earlier (full disk, folder
    /// not writable), which the game may ask for at moments it cares about.
    /// </summary>
    public void Save()
    {
        lock (gate)
        {
            if (dirty) WriteThrough();
        }
    }

    /// <summary>
    /// Writes the file now, changed or not, and says whether it holds every value of the store: false when the disk
    /// refuses the write (full, not writable) or the file is left alone this run. A store in memory is always saved.
    /// For a moment that must not go on without its data on disk, such as a purchase.
    /// </summary>
    public bool Flush()
    {
        lock (gate)
        {
            if (FilePath == null) return true;
            if (writeRefused || batchDepth > 0) return false;
            WriteThrough();
            return !dirty;
        }
    }

    /// <summary>
    /// Runs <paramref name="changes"/> and writes the file once at its end, so the changes reach the disk together or
    /// not at all: a kill in between leaves the file as it was before the batch. Batches may nest; the outermost one
    /// writes. Reads inside the batch see the changes made so far.
    /// </summary>
    public void Batch(Action changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        lock (gate)
        {
            batchDepth++;
            try { changes(); }
            finally
            {
                batchDepth--;
                if (batchDepth == 0 && dirty) WriteThrough();
            }
        }
    }

    /// <summary>
    /// True while the store holds changes its file does not have yet (a write failed, or the file could not be read
    /// and is left alone). Each frame of the runtime retries the write (<see cref="Save"/>).
    /// </summary>
    public bool Unsaved { get { lock (gate) return dirty; } }

    /// <summary>How many times this store has written its file in this run; for tools and tests.</summary>
    public int WriteCount
    {
        get { lock (gate) return writeCount; }
    }

    int writeCount;

    /// <summary>The keys held, in no particular order; for tools and tests.</summary>
    public IReadOnlyList<string> Keys
    {
        get { lock (gate) return values.Keys.ToList(); }
    }

    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old))
            {
                if (old == entry && !dirty) return;
                // Writing this drops the old value for good; the file as it is holds it.
                if (old.Kind != entry.Kind) keepAsideBeforeWrite = true;
            }
            values[key] = entry;
            WriteThrough();
        }
    }

    void WriteThrough()
    {
        dirty = true;
        if (batchDepth > 0) return;
        if (FilePath == null) { dirty = false; return; }
        if (writeRefused) return;
        if (keepAsideBeforeWrite)
        {
            keepAsideBeforeWrite = false;
            if (File.Exists(FilePath) && KeepAside(FilePath, move: false) is { } aside)
                Log.Warning($"A preference is replaced by a value of another kind; the file as it was is kept as {aside}.");
        }
        var tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // rename(2) replaces the old file in one step: readers see the old or the new file, never half of one.
            File.Move(tmp, FilePath, overwrite: true);
            dirty = false;
            writeCount++;
            if (failing) Log.Info($"Preferences were written again to {FilePath}; nothing kept in memory is lost.");
            failing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Said once: every frame tries again until a write gets through.
            if (!failing)
                Log.Warning($"Preferences could not be written to {FilePath}: {ex.Message}. The changes are kept in memory and written again as soon as the disk takes them.");
            failing = true;
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, e) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteNumber("int", e.Int);
                        break;
                    case Kind.Float:
                        // JSON has no NaN or infinity; those go as invariant text, read back by the same rule.
                        if (float.IsFinite(e.Float)) w.WriteNumber("float", e.Float);
                        else w.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("string", e.Text);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    void Load()
    {
        var path = FilePath!;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Writing would replace a file we could not even read; keep it untouched and run from memory.
            writeRefused = true;
            Log.Warning($"Preferences file {path} could not be read ({ex.Message}); starting empty and leaving the file as it is. Changes this run are not saved.");
            return;
        }

        var skipped = 0;
        try
        {
            // A hand edit in some editors adds a byte-order mark; it is not part of the JSON.
            var json = bytes.AsMemory();
            if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
            // The parser passes bytes inside strings unchecked; they would fail only when a key or value is read.
            if (!System.Text.Unicode.Utf8.IsValid(json.Span)) throw new JsonException("the file is not UTF-8 text");
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!TryReadEntry(p.Value, out var entry)) { skipped++; continue; }
                // A key given twice: the last one counts, the earlier value is dropped.
                if (values.ContainsKey(p.Name)) skipped++;
                values[p.Name] = entry;
            }
        }
        // InvalidOperationException: an escape that makes no text (a lone surrogate) in a key or a value.
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            values.Clear();
            var aside = KeepAside(path, move: true);
            Log.Warning(aside != null
                ? $"Preferences file {path} is unreadable ({ex.Message}); starting empty. The bad copy is kept as {aside}."
                : $"Preferences file {path} is unreadable ({ex.Message}) and could not be moved aside; starting empty. Changes this run are not saved.");
            if (aside == null) writeRefused = true;
            return;
        }

        if (skipped > 0)
        {
            // The readable values are used; the whole original stays on disk next to it for a look later.
            var aside = KeepAside(path, move: false);
            Log.Warning($"Preferences file {path} holds {skipped} unreadable or repeated value(s), which were dropped" +
                        (aside != null ? $"; the original is kept as {aside}." : "."));
        }
    }

    static bool TryReadEntry(JsonElement v, out Entry entry)
    {
        entry = default;
        if (v.ValueKind != JsonValueKind.Object) return false;
        using var it = v.EnumerateObject();
        if (!it.MoveNext()) return false;
        var p = it.Current;
        if (it.MoveNext()) return false;
        switch (p.Name)
        {
            case "int" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i):
                entry = new Entry(Kind.Int, i, 0, null);
                return true;
            case "float" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var f):
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case "float" when p.Value.ValueKind == JsonValueKind.String
                              && float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var sf):
                entry = new Entry(Kind.Float, 0, sf, null);
                return true;
            case "string" when p.Value.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.String, 0, 0, p.Value.GetString());
                return true;
            default:
                return false;
        }
    }

    /// <summary>Moves or copies the file to "preferences.json.corrupt-&lt;UTC time&gt;"; the new name, or null.</summary>
    static string? KeepAside(string path, bool move)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        try
        {
            for (var n = 0; n < 100; n++)
            {
                var aside = $"{path}.corrupt-{stamp}" + (n == 0 ? "" : $"-{n}");
                if (File.Exists(aside)) continue;
                if (move) File.Move(path, aside);
                else File.Copy(path, aside);
                return aside;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep a copy of {path}: {ex.Message}");
        }
        return null;
    }
}

/// <summary>
/// The current runtime's preferences, for game code. The headless host starts with a store in memory;
/// the desktop host installs the file in the user's data folder with <see cref="Use"/>.
/// </summary>
public static class Preferences
{
    public static PreferenceStore Store => EngineRuntime.Current.Preferences;

    /// <summary>Makes <paramref name="store"/> the preferences of the current runtime.</summary>
    public static void Use(PreferenceStore store) => EngineRuntime.Current.Preferences = store;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
    /// <summary>Runs <paramref name="changes"/> as one write of the preferences file (<see cref="PreferenceStore.Batch"/>).</summary>
    public static void Batch(Action changes) => Store.Batch(changes);
}
