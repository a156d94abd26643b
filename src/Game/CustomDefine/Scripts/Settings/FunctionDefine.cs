using System.Security.Cryptography;
using Engine;
using NetWork;

namespace Game.CustomDefine.Scripts.Settings;

/// <summary>
/// The charge settings holder: the money side's configuration (from the settings file, see
/// <see cref="GameSettingsLoader"/>), the player's user id and the two charge events the checkout screens report
/// through. The first instance survives scene loads; its set-up reads the settings, asks for the two Android
/// permissions, seeds the time base and loads or draws the user id.
/// When the settings cannot be read the error is logged, the fields stay empty and <see cref="IsConfigured"/>
/// is false: the money side stays off and the game goes on.
/// </summary>
public sealed class FunctionDefine : InstanceComponentBase<FunctionDefine>
{
    public const string UserIdKey = "Vorandelquiste_UserId";
    public const int FirstUserId = 10000;
    public const int UserIdEnd = 50000;

    public static readonly IReadOnlyList<string> permissionStr =
        ["android.permission.READ_PHONE_STATE", "android.permission.ACCESS_NETWORK_STATE"];

    // Filled from the settings file at set-up; empty and false until then, or for good when it could not be read.
    public string payCenterUrl = "";
    public string payCenterAppKey = "";
    public string payCenterAppSecret = "";
    public bool isOpenMessageEncrypt;
    public string messageEncryptKey = "";
    public string authKey = "";
    public string buildCode = "";
    public bool isPayCenter;
    public string serverEmail = "";
    /// <summary>The fixed address handed to the gateway as "callback_url" of a card charge.</summary>
    public string cardCallbackUrl = "";

    /// <summary>The player's user id: 0 until set-up, then the stored one or a new one from 10000 up to 49999.</summary>
    public int userId;

    /// <summary>The settings in force, or null when none could be read.</summary>
    public GameSettings? Settings { get; private set; }

    /// <summary>False when the settings could not be read: no charge or server request may start.</summary>
    public bool IsConfigured => Settings != null;

    public event CallbackDef.OnCallBackParams1_Commodity? chargeSuccessCallBackParams1;
    public event CallbackDef.OnCallBackParams1_Commodity? chargeFailCallBackParams1;

    protected override void _Awake()
    {
        ApplySettings(GameSettingsLoader.LoadConfigured());

        foreach (var permission in permissionStr)
            if (!Device.HasPermission(permission))
                Device.RequestPermission(permission);

        ServerTimeTool.Set(new DateTimeOffset(DateTime.SpecifyKind(Time.UtcNow, DateTimeKind.Utc)).ToUnixTimeSeconds());

        LoadOrDrawUserId();
    }

    void ApplySettings(SettingsLoadResult result)
    {
        foreach (var w in result.Warnings) Log.Warning(w);
        if (result.Settings is not { } s)
        {
            foreach (var e in result.Errors) Log.Error(e);
            Log.Error("FunctionDefine: no usable settings; payments and server requests stay off until the settings file is fixed.");
            return;
        }
        Settings = s;
        payCenterUrl = s.PayCenterUrl;
        payCenterAppKey = s.PayCenterAppKey;
        payCenterAppSecret = s.PayCenterAppSecret;
        isOpenMessageEncrypt = s.IsOpenMessageEncrypt;
        messageEncryptKey = s.MessageEncryptKey;
        authKey = s.AuthKey;
        buildCode = s.BuildCode;
        isPayCenter = s.IsPayCenter;
        serverEmail = s.ServerEmail;
        cardCallbackUrl = s.CardCallbackUrl;
        Log.Info($"FunctionDefine: settings from {result.Source}: {s}");
    }

    void LoadOrDrawUserId()
    {
        var prefs = Preferences.Store;
        userId = prefs.GetInt(UserIdKey, 0);
        if (userId != 0) return;
        // A cryptographic draw: ids from a clock-seeded generator repeat across installs started in the same millisecond.
        userId = RandomNumberGenerator.GetInt32(FirstUserId, UserIdEnd);
        prefs.SetInt(UserIdKey, userId);
        prefs.Save();
    }

    /// <summary>Reports a paid charge that names no order: credited without the once-per-order guard (with a warning).</summary>
    public void OnChargeSucc(Commodity commodity) => OnChargeSucc(commodity, null, null);

    /// <summary>
    /// Reports a paid order, named by <paramref name="orderKey"/> (the gateway's order number, or the game server's
    /// order id) on the server of <paramref name="route"/>. The coins are credited first, run-wide and once per order
    /// (<see cref="PaidOrders"/>), so they arrive whether or not the store is still open; then every subscriber hears
    /// of it. A repeat report of an order already credited goes no further.
    /// </summary>
    public void OnChargeSucc(Commodity commodity, string? orderKey, OrderRoute? route)
    {
        if (!PaidOrders.Credit(route, orderKey, commodity)) return;
        RaiseSucceeded(commodity);
    }

    /// <summary>Tells the subscribers of a paid order that has been credited already (by <see cref="OrderRecovery"/>).</summary>
    internal void RaiseSucceeded(Commodity commodity)
    {
        Raise(chargeSuccessCallBackParams1, commodity, "charge-success");
    }

    /// <summary>Reports a failed charge. The error code, message and flag are accepted for the callers' sake; the event carries the pack only.</summary>
    public void OnChargeFailed(Commodity commodity, int errorCode, string? errorMsg, bool isCallBack)
    {
        DebugLog.Log($"OnChargeFailed commondity id = {commodity.id}");
        Raise(chargeFailCallBackParams1, commodity, "charge-failed");
    }

    // Each handler runs on its own: one that throws must not keep the coins handler from crediting a paid order,
    // nor leave the calling checkout screen half closed.
    static void Raise(CallbackDef.OnCallBackParams1_Commodity? handlers, Commodity commodity, string what)
    {
        if (handlers is null) return;
        foreach (CallbackDef.OnCallBackParams1_Commodity h in handlers.GetInvocationList())
        {
            try { h(commodity); }
            catch (Exception ex) { Log.Exception(ex, $"FunctionDefine {what} handler"); }
        }
    }
}
