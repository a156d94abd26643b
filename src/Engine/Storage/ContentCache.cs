namespace Engine;

/// <summary>A kind of file under the content folder that a runtime reads once per name and then shares.</summary>
interface IContentFile<T> where T : class
{
    /// <summary>The content sub-folder that holds files of this kind ("sprites").</summary>
    static abstract string Folder { get; }
    /// <summary>The file name's ending, dot included (".png").</summary>
    static abstract string Extension { get; }
    /// <summary>Reads one file; a missing or unreadable one is logged and gives a placeholder, never an exception.</summary>
    static abstract T ReadFile(string path, string name);
}

/// <summary>Files of one kind read so far by this runtime, by resource name; a change of content folder starts afresh.</summary>
sealed class ContentCache<T> where T : class, IContentFile<T>
{
    readonly Dictionary<string, T> items = new(StringComparer.Ordinal);
    string? root;

    public T Get(string contentRoot, string name)
    {
        if (root != contentRoot)
        {
            items.Clear();
            root = contentRoot;
        }
        if (!items.TryGetValue(name, out var item))
            items[name] = item = T.ReadFile(Path.Combine(contentRoot, T.Folder, name + T.Extension), name);
        return item;
    }
}
