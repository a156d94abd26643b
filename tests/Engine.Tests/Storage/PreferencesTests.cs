/*
 * Checks the preference store from its typed values down to the bytes on disk. Most tests write
 * through one store and open a second one on the same path, which stands for a restart and shows
 * what really reached the file. Others plant a damaged file first, or block writing by putting a
 * folder where the temporary file belongs, and then look at the kept-aside copy, the log and the
 * later writes. Tests using the static preferences first create a host or engine run, whose
 * runtime those calls go to.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Tests.Storage;

public class PreferencesTests : IDisposable
{
    /// <summary>
    /// The test runner creates a new instance of the class for each test, so no test sees another's
    /// preferences file.
    /// </summary>
    readonly TempFolder dir = new();
    public void Dispose() => dir.Dispose();

    string PrefsPath => dir.File("preferences.json");

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        var store = PreferenceStore.Open(PrefsPath);
        store.SetInt("Level", 7);
        store.SetInt("Min", int.MinValue);
        store.SetFloat("Volume", 0.1f);
        store.SetFloat("Odd", float.NaN);
        store.SetString("LastSpinTime", "2024-05-06T07:08:09.0000000Z");
        store.SetString("名前", "\"quoted\"\n<color=red>");
        store.SetString("Empty", "");

        // Opened without any save call: each set above must already have written the file.
        var again = PreferenceStore.Open(PrefsPath);
        Assert.Equal(7, again.GetInt("Level"));
        Assert.Equal(int.MinValue, again.GetInt("Min"));
        Assert.Equal(0.1f, again.GetFloat("Volume"));
        Assert.True(float.IsNaN(again.GetFloat("Odd")));
        Assert.Equal("2024-05-06T07:08:09.0000000Z", again.GetString("LastSpinTime"));
        Assert.Equal("\"quoted\"\n<color=red>", again.GetString("名前"));
        Assert.True(again.HasKey("Empty"));
        // The default "absent" tells a stored empty string from a missing key, which a plain read
        // would not.
        Assert.Equal("", again.GetString("Empty", "absent"));
    }

    /// <summary>
    /// No conversion takes place between kinds: a stored int 5 read as a float gives the default
    /// -1, not 5. The key still counts as present whatever its kind.
    /// </summary>
    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void A_value_is_read_only_as_its_own_type_else_the_default(string stored)
    {
        var p = new PreferenceStore();
        switch (stored)
        {
            case "int": p.SetInt("k", 5); break;
            case "float": p.SetFloat("k", 5f); break;
            default: p.SetString("k", "5"); break;
        }
        Assert.Equal(stored == "int" ? 5 : -1, p.GetInt("k", -1));
        Assert.Equal(stored == "float" ? 5f : -1f, p.GetFloat("k", -1f));
        Assert.Equal(stored == "string" ? "5" : "none", p.GetString("k", "none"));
        Assert.True(p.HasKey("k"));
    }

    [Fact]
    public void Absent_keys_give_the_defaults()
    {
        using var run = new EngineRun();
        Assert.Equal(0, Preferences.GetInt("Level"));
        Assert.Equal(1, Preferences.GetInt("Level", 1));
        Assert.Equal(0f, Preferences.GetFloat("x"));
        Assert.Equal("", Preferences.GetString("x"));
        Assert.False(Preferences.HasKey("x"));
    }

    [Fact]
    public void Delete_key_and_delete_all_reach_the_file()
    {
        var host = new HeadlessHost();
        // From here on the static preferences read and write this file instead of memory.
        host.UsePreferencesFile(PrefsPath);
        Preferences.SetInt("Level", 3);
        Preferences.SetInt("CoinsAmount", 250);
        Preferences.SetString("2", "Purchased");
        Preferences.DeleteKey("2");
        // Checked before any save, so the deletion itself must have written the file.
        Assert.False(PreferenceStore.Open(PrefsPath).HasKey("2"));
        Assert.Equal(250, PreferenceStore.Open(PrefsPath).GetInt("CoinsAmount"));

        Preferences.DeleteAll();
        Preferences.Save();
        var after = PreferenceStore.Open(PrefsPath);
        // The key list is checked as well as a value, since a default alone could hide leftover
        // keys.
        Assert.Empty(after.Keys);
        Assert.Equal(1, after.GetInt("Level", 1));
    }

    [Fact]
    public void A_batch_reaches_the_file_in_one_write_with_every_change_or_none()
    {
        var store = PreferenceStore.Open(PrefsPath);
        store.SetInt("CoinsAmount", 100);
        // Taken after the first write, so the counts below measure only what the batches add.
        var writes = store.WriteCount;

        store.Batch(() =>
        {
            store.SetInt("CoinsAmount", 600);
            // The inner batch ends here but must not write; only the end of the outer one does,
            // which is why the count rises by one for all the changes.
            store.Batch(() => store.SetString("CreditedOrders", "[\"a\"]"));
            // Nothing on disk yet, but the store reads its own changes.
            Assert.Equal(100, PreferenceStore.Open(PrefsPath).GetInt("CoinsAmount"));
            Assert.Equal(600, store.GetInt("CoinsAmount"));
            store.DeleteKey("Journal");
        });
        Assert.Equal(writes + 1, store.WriteCount);
        var again = PreferenceStore.Open(PrefsPath);
        Assert.Equal((600, "[\"a\"]"), (again.GetInt("CoinsAmount"), again.GetString("CreditedOrders")));

        // A batch that fails half way writes what it changed so far, once: the store never holds changes it has not written.
        Assert.Throws<InvalidOperationException>(() => store.Batch(() =>
        {
            store.SetInt("CoinsAmount", 700);
            throw new InvalidOperationException("boom");
        }));
        Assert.Equal(writes + 2, store.WriteCount);
        Assert.Equal(700, PreferenceStore.Open(PrefsPath).GetInt("CoinsAmount"));
    }

    [Fact]
    public void The_headless_host_keeps_preferences_in_memory_and_a_new_host_starts_empty()
    {
        var host = new HeadlessHost();
        Preferences.SetInt("Level", 9);
        Assert.Null(host.Preferences.FilePath);
        Assert.Equal(9, host.Preferences.GetInt("Level"));
        // The second run becomes the current runtime, so the same static call is now answered by
        // its own empty store.
        using var second = new EngineRun();
        Assert.False(Preferences.HasKey("Level"));
    }

    [Fact]
    public void Numbers_are_written_the_same_under_any_culture()
    {
        var old = CultureInfo.CurrentCulture;
        try
        {
            // German and French both use a decimal comma. Written by culture, 1.5 would become
            // "1,5" and break the JSON, so the file is written under one culture and read under
            // the other.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var store = PreferenceStore.Open(PrefsPath);
            store.SetFloat("Volume", 1.5f);
            Assert.Contains("1.5", File.ReadAllText(PrefsPath));
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            Assert.Equal(1.5f, PreferenceStore.Open(PrefsPath).GetFloat("Volume"));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_still_reads()
    {
        // The first three bytes are the UTF-8 byte order mark, which must be skipped and not
        // treated as damage.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. "{ \"Level\": { \"int\": 12 } }"u8]);
        Assert.Equal(12, PreferenceStore.Open(PrefsPath).GetInt("Level"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }

    /// <summary>
    /// The first four are broken JSON or have a root that is not an object. The escape cases are
    /// well-formed JSON whose strings cannot become valid text. In the last one a good "Level"
    /// comes before the bad value and must be dropped too, so a file rejected this way is never
    /// half loaded.
    /// </summary>
    [Theory]
    [InlineData("{ \"Level\": { \"int\": 3 ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("\u0000\u0001garbage")]
    // Escapes that make no text: a lone low surrogate as a key, a lone high surrogate ending a value.
    [InlineData("{\"\\uDFAA\":{\"int\":5}}")]
    [InlineData("{\"Name\":{\"string\":\"x\\uD800\"}}")]
    [InlineData("{\"Level\":{\"int\":2},\"Name\":{\"string\":\"\\uDC00\\uD800\"}}")]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        using var run = new EngineRun();
        var log = run.Log;
        File.WriteAllText(PrefsPath, content);

        var store = PreferenceStore.Open(PrefsPath);

        Assert.Empty(store.Keys);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "preferences.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The suffix is a date and time ending in Z, in the form 20240506T070809Z.
        Assert.Matches(@"preferences\.json\.corrupt-\d{8}T\d{6}Z$", aside);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains(aside));

        store.SetInt("Level", 2);
        Assert.Equal(2, PreferenceStore.Open(PrefsPath).GetInt("Level"));
        // Writing again creates a new main file and must leave the kept copy as it was.
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void Unreadable_values_are_dropped_one_by_one_and_the_original_is_copied_aside()
    {
        using var run = new EngineRun();
        var log = run.Log;
        // Only "Level" is usable. "Coins" holds text under "int", "Skin" is a bare number without
        // a kind, and 3000000000 is above the int maximum of 2147483647, which makes the three
        // counted in the warning.
        var content = """{ "Level": { "int": 4 }, "Coins": { "int": "lots" }, "Skin": 2, "Big": { "int": 3000000000 } }""";
        File.WriteAllText(PrefsPath, content);

        var store = PreferenceStore.Open(PrefsPath);

        Assert.Equal(4, store.GetInt("Level"));
        Assert.Equal(["Level"], store.Keys);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "preferences.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("3 unreadable"));
    }

    [Fact]
    public void A_missing_folder_is_made_and_no_temp_file_is_left_behind()
    {
        // Two folder levels are missing, so the path's parents have to be made as well.
        var path = Path.Combine(dir.Path, "deep", "er", "preferences.json");
        var store = PreferenceStore.Open(path);
        Assert.Empty(store.Keys);
        store.SetInt("Level", 1);
        // Listing the whole folder shows that only the final file remains, with no temporary file
        // beside it.
        Assert.Equal(["preferences.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(1, doc.RootElement.GetProperty("Level").GetProperty("int").GetInt32());
    }

    [Fact]
    public void A_write_that_fails_is_kept_in_memory_logged_and_written_by_save()
    {
        using var run = new EngineRun();
        var log = run.Log;
        var store = PreferenceStore.Open(PrefsPath);
        store.SetInt("Level", 1);
        // A folder where the temp file should go makes the next write fail.
        Directory.CreateDirectory(PrefsPath + ".tmp");
        store.SetInt("Level", 2);
        Assert.Equal(2, store.GetInt("Level"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("could not be written"));
        // Memory and disk now differ: the failed write left the earlier file whole, with 1 in it,
        // while the store answers 2.
        Assert.Equal(1, PreferenceStore.Open(PrefsPath).GetInt("Level"));

        Directory.Delete(PrefsPath + ".tmp");
        // Nothing was set again, so the store must have remembered by itself that it had something
        // left to write.
        store.Save();
        Assert.Equal(2, PreferenceStore.Open(PrefsPath).GetInt("Level"));
    }

    /// <summary>
    /// Given as bytes because most of these cannot be written as a string: 0xFF never occurs in
    /// UTF-8, 0xC3 needs a continuation byte that 0x28 is not, and 0xE2 0x82 lacks its third byte.
    /// A file that is empty, or holds only the mark, is also kept aside.
    /// </summary>
    public static TheoryData<string, byte[]> OddBytes => new()
    {
        { "invalid UTF-8 in a value", [.. "{\"Name\":{\"string\":\""u8, 0xFF, 0xFE, .. "\"}}"u8] },
        { "invalid UTF-8 in a key", [.. "{\""u8, 0xC3, 0x28, .. "\":{\"int\":1}}"u8] },
        { "a cut-off UTF-8 sequence", [.. "{\"Name\":{\"string\":\""u8, 0xE2, 0x82, .. "\"}}"u8] },
        { "nesting far deeper than any store writes", [.. Enumerable.Repeat((byte)'[', 5000), .. Enumerable.Repeat((byte)']', 5000)] },
        { "a byte-order mark and nothing else", [0xEF, 0xBB, 0xBF] },
        { "an empty file", [] },
    };

    [Theory]
    [MemberData(nameof(OddBytes))]
    public void A_file_of_odd_bytes_is_kept_aside_and_the_store_starts_empty(string what, byte[] content)
    {
        using var run = new EngineRun();
        File.WriteAllBytes(PrefsPath, content);

        var store = PreferenceStore.Open(PrefsPath);

        Assert.True(store.Keys.Count == 0, what);
        // Compared as bytes, since decoding to text would replace the invalid sequences and could
        // hide a change in the copy.
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir.Path, "preferences.json.corrupt-*"))));
        store.SetInt("Level", 2);
        Assert.Equal(2, PreferenceStore.Open(PrefsPath).GetInt("Level"));
    }

    public static TheoryData<string, string> DroppedValues => new()
    {
        // Read as an int it is 0, and the next save would store the 0 over the 500.
        { "a value of another kind replaced", """{ "CoinsAmount": { "string": "500" } }""" },
        { "a key given twice", """{ "CoinsAmount": { "int": 500 }, "CoinsAmount": { "int": 3 } }""" },
    };

    [Theory]
    [MemberData(nameof(DroppedValues))]
    public void Whenever_a_stored_value_is_dropped_the_original_file_is_kept_aside_first(string what, string content)
    {
        using var run = new EngineRun();
        var log = run.Log;
        File.WriteAllText(PrefsPath, content);

        var store = PreferenceStore.Open(PrefsPath);
        // Reads and writes back as a game adding coins would. In the first case the read gives 0,
        // so 50 is stored where "500" was, and the kept copy is then the only place that still has
        // the old amount. The copy is looked for only after this, so the test does not fix whether
        // opening or setting makes it.
        store.SetInt("CoinsAmount", store.GetInt("CoinsAmount") + 50);

        var aside = Assert.Single(Directory.GetFiles(dir.Path, "preferences.json.corrupt-*"));
        Assert.True(content == File.ReadAllText(aside), what);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains(aside));
        // Once kept, later writes of the same key copy nothing more.
        store.SetInt("CoinsAmount", 7);
        Assert.Single(Directory.GetFiles(dir.Path, "preferences.json.corrupt-*"));
    }

    [Fact]
    public void Changes_a_failed_write_left_in_memory_are_written_at_quit_without_another_frame()
    {
        var host = new HeadlessHost();
        var store = host.UsePreferencesFile(PrefsPath);
        Directory.CreateDirectory(PrefsPath + ".tmp");
        store.SetInt("CoinsAmount", 2000);
        // The way is cleared before shutdown and no frame is stepped in between, so only the
        // shutdown itself can write the value.
        Directory.Delete(PrefsPath + ".tmp");

        host.Runtime.Shutdown();

        Assert.False(store.Unsaved);
        Assert.Equal(2000, PreferenceStore.Open(PrefsPath).GetInt("CoinsAmount"));
    }

    [Fact]
    public void Changes_a_failed_write_left_in_memory_are_written_by_the_next_frame_that_can_and_said_once()
    {
        var host = new HeadlessHost();
        var log = LogCapture.Attach();
        var store = host.UsePreferencesFile(PrefsPath);
        store.SetInt("Level", 1);
        Assert.False(store.Unsaved);

        Directory.CreateDirectory(PrefsPath + ".tmp");
        store.SetInt("CoinsAmount", 2000);
        Assert.True(store.Unsaved);
        // Each frame tries the write again while the folder is still in the way, so the store must
        // stay marked as unsaved.
        host.Steps(30);
        Assert.True(store.Unsaved);
        // Zero is the default for an absent key: the file still holds only "Level" from the write
        // that worked.
        Assert.Equal(0, PreferenceStore.Open(PrefsPath).GetInt("CoinsAmount"));
        // Thirty frames of failed retries are one warning, not thirty.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("could not be written"));

        Directory.Delete(PrefsPath + ".tmp");
        // One frame is enough once the way is clear, with no new set and no save call.
        host.Step();
        Assert.False(store.Unsaved);
        Assert.Equal(2000, PreferenceStore.Open(PrefsPath).GetInt("CoinsAmount"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Info && e.Text.Contains("written again"));
    }
}
