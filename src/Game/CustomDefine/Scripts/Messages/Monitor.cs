namespace NetWork;

/// <summary>The parts of a page address that end a checkout; the game server's and the gateway's launch answers both carry it.</summary>
public class Monitor
{
    public string[]? sub_string;
}
