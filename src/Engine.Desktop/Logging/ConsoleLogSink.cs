namespace Engine.Desktop;

/// <summary>Shows the engine log on the terminal that started the game: info on stdout, warnings and errors on stderr.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Info) Console.Out.WriteLine(entry.Text);
        else Console.Error.WriteLine($"{entry.Level}: {entry.Text}");
    }
}
