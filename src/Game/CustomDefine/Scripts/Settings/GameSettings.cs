namespace Game.CustomDefine.Scripts.Settings;

/// <summary>
/// The money side's configuration, as read from the settings file: one base URL for both servers, the gateway's
/// app key and secret, the game server's signing key and message encryption, the channel switch, the build code,
/// the support address and the card callback address. <see cref="ToString"/> never shows a key or secret.
/// </summary>
public sealed class GameSettings
{
    /// <summary>Base URL of both servers, without a trailing "/": https unless the host is loopback.</summary>
    public required string PayCenterUrl { get; init; }
    public required string PayCenterAppKey { get; init; }
    /// <summary>Appended to the gateway signature; also the AES key of the card checkout scripts.</summary>
    public required string PayCenterAppSecret { get; init; }
    public required bool IsOpenMessageEncrypt { get; init; }
    public required string MessageEncryptKey { get; init; }
    /// <summary>Appended to the game-server signature.</summary>
    public required string AuthKey { get; init; }
    public required string BuildCode { get; init; }
    /// <summary>True: PayPal and Cash App go to the gateway; false: to the game server. Cards always use the gateway.</summary>
    public required bool IsPayCenter { get; init; }
    public required string ServerEmail { get; init; }
    /// <summary>The address the gateway calls back for a card charge.</summary>
    public required string CardCallbackUrl { get; init; }

    const string Hidden = "(hidden)";

    public override string ToString() =>
        $"payCenterUrl={GameSettingsLoader.Shown(PayCenterUrl)} payCenterAppKey={Hidden} payCenterAppSecret={Hidden} " +
        $"isOpenMessageEncrypt={(IsOpenMessageEncrypt ? "true" : "false")} messageEncryptKey={Hidden} authKey={Hidden} " +
        $"buildCode={BuildCode} isPayCenter={(IsPayCenter ? "true" : "false")} serverEmail={ServerEmail} cardCallbackUrl={GameSettingsLoader.Shown(CardCallbackUrl)}";
}
