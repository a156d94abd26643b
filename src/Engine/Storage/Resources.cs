using System.Collections.Immutable;
using System.Text;

namespace Engine;

/// <summary>
/// Text resources under the content folder, by resource name: "leveljson/Level7" is
/// &lt;content&gt;/leveljson/Level7.json (or .txt). Names are relative, use "/" and never climb out of the
/// content folder; any other name is refused with a log line.
/// </summary>
public static class Resources
{
    static readonly ImmutableArray<string> Extensions = [".json", ".txt"];

    /// <summary>The text of the resource without a leading byte-order mark, or null when there is none.</summary>
    public static string? LoadText(string name)
    {
        var path = Find(name);
        if (path == null) return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var text = new UTF8Encoding(false).GetString(bytes);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Text resource \"{name}\" could not be read: {ex.Message}");
            return null;
        }
    }

    public static bool Exists(string name) => Find(name) != null;

    static string? Find(string name)
    {
        if (!IsValidName(name))
        {
            Log.Warning($"Refused text resource name \"{name}\": names are relative, use \"/\" and contain no \"..\".");
            return null;
        }
        var root = Path.GetFullPath(EngineRuntime.Current.ContentRoot);
        foreach (var ext in Extensions)
        {
            var path = Path.GetFullPath(Path.Combine(root, name + ext));
            // Belt and braces: whatever the name, the file must lie inside the content folder.
            if (!path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                return null;
            if (File.Exists(path)) return path;
        }
        return null;
    }

    static bool IsValidName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && !Path.IsPathRooted(name)
        && !name.StartsWith('/')
        && !name.Contains('\\')
        && !name.Contains("..")
        && !name.Any(char.IsControl)
        && !name.EndsWith('/');
}
