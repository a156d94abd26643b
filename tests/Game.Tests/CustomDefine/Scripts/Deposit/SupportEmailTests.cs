/*
 * Checks the support mail in two stages: the pure builders that make the body and the mailto
 * address, and SendServiceEmail, which hands that address to the device. The builder tests need no
 * running game. The sending tests start a GameRun, script its device and add a FunctionDefine
 * component before they send.
 */
using Engine;
using Game.Tests.Common;

namespace Game.Tests.Settings;

public class SupportEmailTests
{
    const string ExampleBody =
        "ID:12345\nVersion:1.2\nModel:Pixel 6\nAndroid OS 13\n------------------------------\nPlease tell us how can we help you:\n";

    [Fact]
    public void Body_carries_user_id_and_device_lines()
    {
        Assert.Equal(ExampleBody, SupportEmail.BuildBody(12345, "1.2", "Pixel 6", "Android OS 13"));
    }

    [Fact]
    public void Subject_and_body_are_percent_encoded_as_data()
    {
        var url = SupportEmail.BuildMailto("help@example.com", "Contact us", ExampleBody);
        Assert.Equal(
            "mailto:help@example.com?subject=Contact%20us&body=ID%3A12345%0AVersion%3A1.2%0AModel%3APixel%206%0AAndroid%20OS%2013%0A" +
            "------------------------------%0APlease%20tell%20us%20how%20can%20we%20help%20you%3A%0A",
            url);
    }

    [Fact]
    public void Reserved_characters_in_device_data_cannot_cut_the_message_or_add_fields()
    {
        // Each value holds a character that would do harm unescaped: & would start a third field,
        // # would cut the rest off as a fragment, and % would read as a broken escape.
        var body = SupportEmail.BuildBody(1, "2.0&cc=x@y.z", "Model #1?", "OS 100% \r\n");
        var url = SupportEmail.BuildMailto("help@example.com", "Contact us", body);
        var query = url[(url.IndexOf('?') + 1)..];
        Assert.DoesNotContain('#', url);
        // An escaped & is %26, so the only raw one left is the separator between subject and body,
        // and the split gives exactly two fields.
        var fields = query.Split('&');
        Assert.Equal(2, fields.Length);
        Assert.Equal("Contact us", Uri.UnescapeDataString(fields[0]["subject=".Length..]));
        // Decoding must give back the same body, carriage return and trailing blank included, so
        // escaping loses nothing.
        Assert.Equal(body, Uri.UnescapeDataString(fields[1]["body=".Length..]));
        Assert.True(UrlPolicy.IsAllowed(url));
    }

    [Fact]
    public void SendServiceEmail_hands_the_mail_to_the_url_opener()
    {
        // The user id comes from the stored preference: 12345 set here is what the expected body
        // shows as ID:12345.
        using var run = GameRun.Start(new GameRunOptions
        {
            Settings = SettingsFiles.Valid(),
            Prepare = h => h.Preferences.SetInt(FunctionDefine.UserIdKey, 12345),
        });
        // The run's url opener is the scripted device itself, so one object both supplies the
        // device lines and records the addresses opened.
        var device = (ScriptedDevice)run.Host.Runtime.Device.UrlOpener;
        device.AppVersion = "1.2";
        device.DeviceModel = "Pixel 6";
        device.OperatingSystem = "Android OS 13";
        new SceneObject("FunctionDefine").AddComponent<FunctionDefine>();

        Assert.True(SupportEmail.SendServiceEmail());
        // Assert.Single also fails when the mail is opened twice.
        Assert.Equal(SupportEmail.BuildMailto("help@example.com", "Contact us", ExampleBody), Assert.Single(device.OpenedUrls));
    }

    [Fact]
    public void A_mail_that_no_application_takes_is_logged()
    {
        using var run = GameRun.Start(new GameRunOptions { Settings = SettingsFiles.Valid() });
        var log = run.Log;
        ((ScriptedDevice)run.Host.Runtime.Device.UrlOpener).OpenSucceeds = false;
        new SceneObject("FunctionDefine").AddComponent<FunctionDefine>();

        // The opener's refusal has to come back as false as well as being logged, so a caller can
        // tell that no mail was opened.
        Assert.False(SupportEmail.SendServiceEmail());
        Assert.Contains(log.At(LogLevel.Warning), t => t.StartsWith("SendServiceEmail", StringComparison.Ordinal));
    }
}
