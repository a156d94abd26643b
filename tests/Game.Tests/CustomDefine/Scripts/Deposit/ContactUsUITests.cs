/*
 * Clicks the contact button and checks the mail link handed to the device, then that the panel
 * around the button has closed. The user id comes from the stored preferences, and a scripted
 * device records the link instead of opening a mail program.
 */
using Engine;

namespace Game.Tests.Settings;

public class ContactUsUITests
{
    [Fact]
    public void The_button_hands_over_the_mail_and_closes_its_panel()
    {
        using var run = GameRun.Start(new GameRunOptions
        {
            Settings = SettingsFiles.Valid(),
            Prepare = h => h.Preferences.SetInt(FunctionDefine.UserIdKey, 12345),
        });
        var host = run.Host;
        var device = (ScriptedDevice)host.Runtime.Device.UrlOpener;
        new SceneObject("FunctionDefine").AddComponent<FunctionDefine>();

        var canvas = UiKit.Canvas("Canvas");
        var panel = UiKit.Rect("HelpPanel", canvas.Transform, new(0.5f), new(800, 600));
        var earlier = 0;
        var button = UiKit.Button("ContactUs", panel.Transform, "Contact us", new(0.5f), new(400, 120), default, UiKit.Blue, onClick: () => earlier++);
        var contact = button.SceneObject.AddComponent<ContactUsUI>();
        Assert.Same(button, contact.contactUsBtn);

        host.Click(button);

        var url = Assert.Single(device.OpenedUrls);
        Assert.StartsWith("mailto:help@example.com?subject=Contact%20us&body=ID%3A12345%0A", url);
        Assert.False(panel.ActiveSelf);
        // The listener given to the button when it was built must not run: ContactUsUI replaces
        // it, not adds to it.
        Assert.Equal(0, earlier);
        // The mail program gets the device lines, the separator and the question, with no line break lost.
        var body = Uri.UnescapeDataString(url[(url.IndexOf("&body=", StringComparison.Ordinal) + 6)..]);
        // The pattern ends in \z because $ would also match before a final line break and so hide
        // an extra one.
        Assert.Matches(@"\AID:12345\nVersion:[^\n]+\nModel:[^\n]+\n[^\n]+\n-{30}\nPlease tell us how can we help you:\n\z", body);
    }
}
