/*
 * Checks how the FunctionDefine component sets itself up and how it raises charge events. Each
 * test calls Start, which loads a settings file and boots a headless game around the result, then
 * MakeHolder, which adds the component and so runs its set-up. The assertions then read the
 * component, the stored preferences, the scripted device's permission requests and the captured
 * log. The order matters: grants, clock and stored ids must be in place before MakeHolder, because
 * set-up reads them at that moment.
 */
using System.Text.Json.Nodes;
using Engine;
using Game.Tests.Common;
using NetWork;

namespace Game.Tests.Settings;

public sealed class FunctionDefineTests : IDisposable
{
    const string ReadPhoneState = "android.permission.READ_PHONE_STATE";
    const string NetworkState = "android.permission.ACCESS_NETWORK_STATE";

    sealed class Run
    {
        public required HeadlessHost Host;
        public required ScriptedDevice Device;
        public required LogCapture Log;
    }

    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so no two cases share this
    /// folder or the user id stored in it.
    /// </summary>
    readonly string prefsDir = Directory.CreateTempSubdirectory("vq-fd-").FullName;

    public void Dispose()
    {
        // A folder that can't be removed because of an IOException is left behind rather than
        // failing a test that has already passed.
        try { Directory.Delete(prefsDir, true); } catch (IOException) { }
    }

    /// <summary>This test's preferences file; every start with it reads what the last one wrote.</summary>
    string PrefsFile => Path.Combine(prefsDir, "preferences.json");

    /// <summary>A fresh game whose settings file is <paramref name="settingsPath"/>, with its preferences in <paramref name="prefsFile"/> or in memory.</summary>
    static Run Start(string settingsPath, string? prefsFile = null, Action<ScriptedDevice>? device = null)
    {
        // The settings are loaded before the game starts, and a failed load is passed in as a
        // result instead of stopping here; the tests for missing and bad settings rely on that.
        var run = GameRun.Start(new GameRunOptions
        {
            SettingsResult = GameSettingsLoader.Load(settingsPath),
            PreferencesFile = prefsFile,
            Prepare = host => device?.Invoke((ScriptedDevice)host.Runtime.Device.Permissions),
        });
        return new Run { Host = run.Host, Device = (ScriptedDevice)run.Host.Runtime.Device.Permissions, Log = run.Log };
    }

    /// <summary>
    /// Set-up finishes inside AddComponent: callers read the fields straight after this returns,
    /// without stepping a frame.
    /// </summary>
    static FunctionDefine MakeHolder() => new SceneObject("FunctionDefine").AddComponent<FunctionDefine>();

    static string ValidFile() => SettingsFiles.Write(SettingsFiles.ValidJson());

    [Fact]
    public void Set_up_fills_the_settings_asks_for_missing_permissions_and_seeds_the_time_base()
    {
        var run = Start(ValidFile());
        // The 900 ms are there to show that the time base drops the fraction: 8:30:15.900 must
        // give second 15, not 16.
        run.Host.UseWallClock(new DateTime(2024, 5, 1, 8, 30, 15, 900, DateTimeKind.Utc));
        // With one permission granted, only the other may be asked for.
        run.Device.Granted.Add(NetworkState);

        var fd = MakeHolder();

        Assert.Same(fd, FunctionDefine.Instance);
        Assert.True(fd.IsConfigured);
        Assert.Equal("https://pay.example.com", fd.payCenterUrl);
        Assert.Equal(SettingsFiles.AppKey, fd.payCenterAppKey);
        Assert.Equal(SettingsFiles.AppSecret, fd.payCenterAppSecret);
        Assert.Equal(SettingsFiles.MessageKey, fd.messageEncryptKey);
        Assert.Equal(SettingsFiles.AuthKey, fd.authKey);
        Assert.True(fd.isPayCenter);
        Assert.False(fd.isOpenMessageEncrypt);
        Assert.Equal("b42", fd.buildCode);
        Assert.Equal("help@example.com", fd.serverEmail);
        Assert.Equal("https://pay.example.com/card/callback", fd.cardCallbackUrl);

        Assert.Equal([ReadPhoneState], run.Device.PermissionRequests);
        Assert.Equal(new DateTimeOffset(2024, 5, 1, 8, 30, 15, TimeSpan.Zero).ToUnixTimeSeconds(), ServerTimeTool.ServerTimeSpanSecondsInt32);
    }

    [Fact]
    public void Both_permissions_are_asked_for_in_order_and_none_when_granted()
    {
        var run = Start(ValidFile());
        MakeHolder();
        Assert.Equal([ReadPhoneState, NetworkState], run.Device.PermissionRequests);

        // A second game in the same test starts with its own device, so the two requests made
        // above are not in its list.
        run = Start(ValidFile(), device: d => { d.Granted.Add(ReadPhoneState); d.Granted.Add(NetworkState); });
        MakeHolder();
        Assert.Empty(run.Device.PermissionRequests);
    }

    [Fact]
    public void A_first_start_draws_and_stores_a_user_id_that_the_next_start_reads()
    {
        var first = Start(ValidFile(), PrefsFile);
        var id = MakeHolder().userId;
        Assert.InRange(id, 10000, 49999);
        // The key is written out here instead of using UserIdKey, so changing the constant fails
        // this test; a changed key would no longer find the ids already stored.
        Assert.Equal(id, first.Host.Preferences.GetInt("Vorandelquiste_UserId"));

        // This is a new game on the same file. A redrawn id could match only by chance, one in
        // 40000 for an even draw from 10000 to 49999.
        Start(ValidFile(), PrefsFile);
        Assert.Equal(id, MakeHolder().userId);
    }

    [Theory]
    [InlineData(0, false)] // a stored 0 counts as absent
    [InlineData(77, true)] // any other stored id is used as it is
    [InlineData(-5, true)]
    public void A_stored_id_is_kept_unless_it_is_zero(int stored, bool kept)
    {
        var run = Start(ValidFile());
        run.Host.Preferences.SetInt(FunctionDefine.UserIdKey, stored);
        var id = MakeHolder().userId;
        if (kept) Assert.Equal(stored, id);
        else Assert.InRange(id, 10000, 49999);
        // The stored value and the field agree in every case: a stored 0 is overwritten by the
        // drawn id, while 77 and -5 stay as they were.
        Assert.Equal(id, run.Host.Preferences.GetInt(FunctionDefine.UserIdKey));
    }

    [Fact]
    public void A_holder_in_a_later_scene_runs_no_set_up()
    {
        var run = Start(ValidFile());
        run.Host.Runtime.SceneLoader.Register(0, () => MakeHolder());
        run.Host.Runtime.SceneLoader.Register(1, () => MakeHolder());
        run.Host.LoadScene(0);
        var first = FunctionDefine.Instance;
        var id = first.userId;
        // Requests made by the first scene's set-up are dropped, so the empty list below speaks
        // for the second scene alone.
        run.Device.PermissionRequests.Clear();

        run.Host.LoadScene(1);
        // One frame passes before the checks, so anything the second holder leaves for the next
        // frame would show.
        run.Host.Step();
        Assert.Same(first, FunctionDefine.Instance);
        Assert.Equal(id, FunctionDefine.Instance.userId);
        Assert.Empty(run.Device.PermissionRequests);
        Assert.Single(Scene.FindObjectsOfType<FunctionDefine>());
    }

    [Fact]
    public void Charge_failed_logs_the_pack_id_and_calls_each_handler_per_subscription()
    {
        var run = Start(ValidFile());
        var fd = MakeHolder();
        var calls = new List<string>();
        var pack = new Commodity { id = 3 };
        CallbackDef.OnCallBackParams1_Commodity a = c => calls.Add("a" + c.id);
        CallbackDef.OnCallBackParams1_Commodity b = c => calls.Add("b" + c.id);
        fd.chargeFailCallBackParams1 += a;
        fd.chargeFailCallBackParams1 += b;
        // Subscribing the same handler twice is deliberate: the event keeps duplicates and calls
        // them in order of subscription, giving a3, b3, a3.
        fd.chargeFailCallBackParams1 += a;
        run.Log.Clear();

        fd.OnChargeFailed(pack, 17, "declined", false);
        Assert.Equal(["a3", "b3", "a3"], calls);
        var entry = Assert.Single(run.Log.Entries);
        Assert.Equal(LogLevel.Info, entry.Level);
        // The whole text is compared, so its spelling counts, and neither the 17 nor "declined"
        // may be added to it.
        Assert.Equal("OnChargeFailed commondity id = 3", entry.Text);

        calls.Clear();
        // Removing a handler takes away only its last subscription: a, b, a becomes a, b.
        fd.chargeFailCallBackParams1 -= a;
        fd.OnChargeFailed(pack, 0, null, true);
        Assert.Equal(["a3", "b3"], calls);
    }

    [Fact]
    public void Charge_success_logs_nothing_and_a_throwing_handler_does_not_stop_the_others()
    {
        var run = Start(ValidFile());
        var fd = MakeHolder();
        var credited = new List<Commodity>();
        var pack = new Commodity { id = 5, amount = 4.99 };
        fd.OnChargeSucc(pack); // no subscriber: nothing happens
        // The throwing handler is subscribed first on purpose. Invoking the event as one delegate
        // would stop at its exception and never reach the handler that credits the pack, so each
        // handler has to be called on its own.
        fd.chargeSuccessCallBackParams1 += _ => throw new InvalidOperationException("store screen gone");
        fd.chargeSuccessCallBackParams1 += credited.Add;
        run.Log.Clear();

        fd.OnChargeSucc(pack);
        Assert.Same(pack, Assert.Single(credited));
        Assert.Contains(run.Log.At(LogLevel.Error), t => t.Contains("charge-success handler") && t.Contains("store screen gone"));
    }

    [Fact]
    public void Without_usable_settings_the_money_side_stays_off_and_the_game_goes_on()
    {
        var missing = Path.Combine(Path.GetTempPath(), "vq-none-" + Guid.NewGuid().ToString("N"), "settings.json");
        var run = Start(missing);
        var fd = MakeHolder();
        run.Host.Steps(3);

        Assert.False(fd.IsConfigured);
        Assert.Equal("", fd.payCenterUrl);
        Assert.Equal("", fd.authKey);
        // The user id doesn't depend on the settings file, so it is drawn even when the money side
        // is off.
        Assert.InRange(fd.userId, 10000, 49999);
        Assert.Equal(2, run.Device.PermissionRequests.Count);
        var errors = run.Log.At(LogLevel.Error).ToList();
        Assert.Contains($"Settings file '{missing}' was not found.", errors);
        Assert.Contains(errors, e => e.Contains("stay off"));
    }

    [Fact]
    public void A_bad_setting_is_logged_by_name()
    {
        var json = SettingsFiles.ValidJson();
        json["payCenterUrl"] = "http://pay.example.com";
        var path = SettingsFiles.Write(json);
        var run = Start(path);
        Assert.False(MakeHolder().IsConfigured);
        Assert.Contains(run.Log.At(LogLevel.Error), e => e.Contains(path) && e.Contains("'payCenterUrl' must use https"));
    }

    public static TheoryData<string> StartUps => new() { "valid", "bad url", "malformed", "short keys", "unknown key" };

    [Theory]
    [MemberData(nameof(StartUps))]
    public void No_secret_reaches_the_log_during_start_up(string kind)
    {
        // Each case puts a secret where an error or warning might quote it: inside an address, as
        // a bare token the JSON parser trips over, as a key of 19 characters (not 16, 24 or 32),
        // or as the value of an unknown setting.
        var json = SettingsFiles.ValidJson();
        string text;
        switch (kind)
        {
            case "bad url": json["payCenterUrl"] = "http://user:" + SettingsFiles.AuthKey + "@pay.example.com"; text = json.ToJsonString(); break;
            case "malformed": text = json.ToJsonString().Replace($"\"{SettingsFiles.AppSecret}\"", SettingsFiles.AppSecret); break;
            case "short keys": json["messageEncryptKey"] = SettingsFiles.AuthKey; json["isOpenMessageEncrypt"] = true; text = json.ToJsonString(); break;
            case "unknown key": json["isPaycenter"] = SettingsFiles.AuthKey; text = json.ToJsonString(); break;
            default: text = json.ToJsonString(); break;
        }
        var run = Start(SettingsFiles.Write(text));
        MakeHolder();
        run.Host.Steps(2);

        // Without this, an empty log would let the loops below pass without checking anything.
        Assert.NotEmpty(run.Log.Entries);
        foreach (var line in run.Log.Texts)
            foreach (var secret in SettingsFiles.Secrets)
                Assert.DoesNotContain(secret, line);
    }
}
