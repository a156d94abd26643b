/*
 * Checks how text resources are found by name below the runtime's content root. The constructor
 * runs before each test case: it builds a temporary content folder, puts one file beside that
 * folder, points the runtime at it and attaches the log capture. Each test then calls Resources
 * and reads the log, since a missing name must stay silent while a refused one must warn.
 */
using System.Text;

namespace Engine.Tests.Storage;

public class ResourcesTests : IDisposable
{
    readonly TempFolder temp = new();
    readonly HeadlessHost host = new();
    readonly LogCapture log;

    public ResourcesTests()
    {
        var content = new ContentFolder(temp.File("content"));
        host.Runtime.ContentRoot = content.Path;
        log = LogCapture.Attach();
        Directory.CreateDirectory(content.File("leveljson"));
        // The first three bytes are the UTF-8 byte order mark. The expected text starts at the
        // brace, so loading has to strip them.
        File.WriteAllBytes(content.File("leveljson/Level7.json"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"a\":\"é\"}")]);
        File.WriteAllText(content.File("notes.txt"), "plain");
        File.WriteAllText(content.File("both.json"), "json wins");
        File.WriteAllText(content.File("both.txt"), "txt");
        // Lies one level above the content root, where "../outside" plus ".json" would reach it. A
        // null result for that name therefore comes from the refusal, not from a file that isn't
        // there.
        File.WriteAllText(temp.File("outside.json"), "secret");
    }

    public void Dispose() => temp.Dispose();

    sealed record ContentFolder(string Path)
    {
        public string File(string name) => System.IO.Path.Combine(Path, name);
    }

    [Theory]
    [InlineData("leveljson/Level7", "{\"a\":\"é\"}")]
    [InlineData("notes", "plain")]
    [InlineData("both", "json wins")]
    public void A_name_finds_its_json_or_txt_file_without_the_byte_order_mark(string name, string expected)
    {
        Assert.True(Resources.Exists(name));
        Assert.Equal(expected, Resources.LoadText(name));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_missing_resource_is_null_without_a_log_line()
    {
        Assert.Null(Resources.LoadText("leveljson/Level351"));
        Assert.False(Resources.Exists("leveljson/Level351"));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("leveljson/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("leveljson\\Level7")]
    [InlineData("")]
    [InlineData("leveljson/Level7\n")]
    public void Names_that_could_leave_the_content_folder_are_refused_with_a_log_line(string name)
    {
        Assert.Null(Resources.LoadText(name));
        Assert.False(Resources.Exists(name));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("Refused text resource name"));
    }
}
