namespace Engine.Desktop;

static class ContentFiles
{
    /// <summary>
    /// The file that holds resource <paramref name="name"/> in one folder of the content, or null, after a warning
    /// that ends with <paramref name="otherwise"/>, when there is none. A name never walks out of its folder.
    /// </summary>
    public static string? Find(string contentRoot, string folder, string name, string extension, string kind, string otherwise)
    {
        if (name.Length == 0 || Path.GetFileName(name) != name || name is "." or "..")
        {
            Log.Warning($"{kind} name '{name}' is not a plain file name; {otherwise}.");
            return null;
        }
        var path = Path.Combine(contentRoot, folder, name + extension);
        if (File.Exists(path)) return path;
        Log.Warning($"{kind} '{name}' not found at {path}; {otherwise}.");
        return null;
    }
}
