namespace Engine;

/// <summary>
/// One program per data folder. The lock is an exclusive operating-system lock on a file in the folder, held for as
/// long as the program runs: two programs writing the same preferences file would overwrite each other's changes.
/// The system drops the lock when its holder ends in any way (a kill included), so a lock file left behind by a
/// dead process never blocks the next start.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "instance.lock";

    readonly FileStream stream;

    InstanceLock(FileStream stream, string path)
    {
        this.stream = stream;
        FilePath = path;
    }

    /// <summary>The lock file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (made when missing). Null when another live program holds it.
    /// A folder that cannot hold the file at all (not writable) throws, as the preferences could not be written there either.
    /// </summary>
    public static InstanceLock? TryAcquire(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            // FileShare.None takes an exclusive lock that other processes (and other opens in this one) cannot get.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                fs.SetLength(0);
                var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
                fs.Write(text);
                fs.Flush();
            }
            catch (IOException) { }
            return new InstanceLock(fs, path);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
