namespace Game.CustomDefine.Scripts.Common;

/// <summary>
/// The money side's front for the engine log: three levels and colour wrappers, nothing filtered, prefixed or
/// stamped. The constants are the colour tags the server clients and checkout screens open their lines with.
/// </summary>
public static class DebugLog
{
    public const string End = "</color>";
    public const string HttpRequest = "<color=#00C4FDFF>";
    public const string HttpResponse = "<color=#8D6DFFFF>";
    public const string HttpWarning = "<color=yellow>";
    public const string HttpError = "<color=orange>";
    public const string Deposit = "<color=purple>";
    public const string DepositWarning = "<color=yellow>";
    public const string DepositError = "<color=orange>";

    public static void Log(string text) => Engine.Log.Info(text);
    public static void LogWarning(string text) => Engine.Log.Warning(text);
    public static void LogError(string text) => Engine.Log.Error(text);

    // Colour wrappers write at information level, whatever the colour suggests.
    public static void Red(string text) => Colored("<color=red>", text);
    public static void Yellow(string text) => Colored("<color=yellow>", text);
    public static void Green(string text) => Colored("<color=green>", text);
    public static void Blue(string text) => Colored("<color=blue>", text);
    public static void Orange(string text) => Colored("<color=orange>", text);
    public static void Purple(string text) => Colored("<color=purple>", text);
    public static void Black(string text) => Colored("<color=black>", text);
    public static void Grey(string text) => Colored("<color=grey>", text);

    static void Colored(string open, string text) => Engine.Log.Info(open + text + End);
}
