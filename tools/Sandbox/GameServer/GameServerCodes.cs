namespace Sandbox.GameServer;

/// <summary>The game server's result codes as the client knows them.</summary>
public static class GameServerCodes
{
    public const int Succ = 0;
    public const int ServerError = 1000;
    public const int SignError = 1099;
    public const int ReLogin = 1100;
    public const int BonusNotEnough = 1102;
    public const int GemNotEnough = 1103;
    public const int ReInvoteCode = 1113;
    public const int ErrorInvoteCode = 1114;
    public const int WithdrawCannotBeCancelled = 1119;
    public const int Withdrawaling = 1126;
    public const int WillStopServer = 1128;
    public const int ServerStopped = 1129;
    public const int LimitLogin = 1130;
    public const int RepeatWithdrawal = 1138;
    public const int ActivityEnd = 1140;
    public const int LimitInvoteTimes = 1142;
    public const int SelfInvoteCode = 1143;
    public const int BothInvoteCode = 1144;
    public const int ProgressionRecharge_ActivityEnd = 1145;
    public const int Black = 1200;
    public const int Frozen = 1203;
    public const int NoAccount = 1204;
    public const int CommonErrorCode = 20001;

    /// <summary>Every code a game server sends, for scripting tables.</summary>
    public static readonly IReadOnlyList<int> All =
    [
        Succ, ServerError, SignError, ReLogin, BonusNotEnough, GemNotEnough, ReInvoteCode, ErrorInvoteCode,
        WithdrawCannotBeCancelled, Withdrawaling, WillStopServer, ServerStopped, LimitLogin, RepeatWithdrawal,
        ActivityEnd, LimitInvoteTimes, SelfInvoteCode, BothInvoteCode, ProgressionRecharge_ActivityEnd,
        Black, Frozen, NoAccount, CommonErrorCode,
    ];

    /// <summary>
    /// The client's own codes for failures it detects (no parser, empty text, HTTP error, no answer). A server
    /// never sends them, but a script may, to see what a client does with one arriving from outside.
    /// </summary>
    public static readonly IReadOnlyList<int> ClientLocal = [100000, 100001, 100002, 100003];
}
