/*
 * Buys a coin pack in the headless game host and checks when the local sandbox starts, what gets
 * credited and what a player without a browser is told. Both purchase tests follow one path: take
 * a free port, write a copy of the settings moved to it, attach the log capture, install the game
 * app, click through the coin store, and dispose what the install returned in a finally block. The
 * theory at the end starts nothing: it edits the settings text and asks whether those settings
 * would start a sandbox.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Web;
using Game.App;
using Testing;

namespace EndToEnd.Tests.Launch;

/// <summary>The coin store on the play command's default settings: the sandbox starts inside the game only when the first money request leaves.</summary>
public sealed class EmbeddedSandboxTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("vq-embedded-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    /// <summary>
    /// An ordinal search for a part of a line, so only log lines written after the capture was
    /// attached can be found.
    /// </summary>
    static bool Has(LogCapture log, string fragment) => log.Texts.Any(l => l.Contains(fragment, StringComparison.Ordinal));



    /// <summary>The repository's default settings, moved to <paramref name="port"/> so parallel runs never meet.</summary>
    SettingsLoadResult DefaultSettingsOn(int port)
    {
        var text = File.ReadAllText(Path.Combine(Repository.Root, "config", "settings.json"));
        // Guards the Replace below, which would silently change nothing if the address were
        // written differently and would leave the test on the shared port.
        Assert.Contains("127.0.0.1:5080", text);
        var path = Path.Combine(temp, "settings.json");
        File.WriteAllText(path, text.Replace("127.0.0.1:5080", $"127.0.0.1:{port}"));
        var result = GameSettingsLoader.Load(path);
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        return result;
    }

    [Fact]
    public async Task With_the_default_settings_a_pack_is_bought_through_the_sandbox_started_at_the_first_request()
    {
        var port = Loopback.FreePort();
        var host = new HeadlessHost();
        using var log = LogCapture.Attach();
        host.UsePreferencesFile(Path.Combine(temp, "preferences.json"));
        var sandbox = GameApp.Install(host.Runtime, DefaultSettingsOn(port));
        try
        {
            host.LoadScene(CoinStoreScene.BuildIndex);
            host.Steps(10);
            // The store scene has loaded and run ten steps by now, so a server answering here
            // would have been started by something other than a purchase.
            Assert.False(Loopback.Answers(port), "the sandbox started before any money request");
            var before = CoinsManager.Instance!.collectedCoins;

            host.Click(Button("Pack1"));
            host.Step();
            host.Click(Button("paypal"));
            Assert.True(host.StepUntil(() => WebViewCanvas.Instance.OrNull()?.webViewParams != null, 20), "no checkout opened");
            Assert.True(Has(log, $"Started the local sandbox game server and gateway on http://127.0.0.1:{port}"), "no log line says the sandbox started");

            // The player presses the page's Pay button; the page then sends the view to its success address.
            var (pack, checkout) = (WebViewCanvas.Instance.commodity!, WebViewCanvas.Instance.webViewParams!);
            // Redirects are not followed, because the test needs the 3xx answer itself: its
            // Location header is the success address that the scripted web view must load.
            using (var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }))
            {
                var paid = await http.PostAsync(checkout.url, new FormUrlEncodedContent([new("action", "pay")]));
                Assert.True((int)paid.StatusCode is >= 300 and < 400, $"the Pay button answered {(int)paid.StatusCode}");
                // Resolving against the checkout address handles a relative Location as well as an
                // absolute one, which simply replaces the base.
                host.Runtime.WebViewFactory.Scripted.Last().Load(new Uri(new Uri(checkout.url!), paid.Headers.Location!).ToString());
            }
            Assert.True(host.StepUntil(() => CoinsManager.Instance!.collectedCoins > before, 20), "the paid pack was not credited");
            // The wait above ends at any increase; this pins the amount to the pack's own count.
            Assert.Equal(before + pack.posision, CoinsManager.Instance!.collectedCoins);
        }
        finally
        {
            // Awaited even when an assertion fails, so that no server outlives the test; the port
            // check after the block relies on it having finished.
            await sandbox.DisposeAsync();
        }
        Assert.False(Loopback.Answers(port), "the sandbox still listens after the game quit");
    }

    /// <summary>
    /// Single throws when no button or more than one has the name, so a click can't land on an
    /// ambiguous target.
    /// </summary>
    static Button Button(string name) => Scene.FindObjectsOfType<Button>().Single(b => b.Name == name);

    [Fact]
    public async Task Without_a_browser_the_checkout_fails_with_a_toast_and_a_line_saying_what_to_install()
    {
        var port = Loopback.FreePort();
        var host = new HeadlessHost();
        using var log = LogCapture.Attach();
        host.UsePreferencesFile(Path.Combine(temp, "preferences.json"));
        // Nothing creates this path, so the browser variable names a program that isn't there.
        var missing = Path.Combine(temp, "no-chromium");
        var launch = LaunchRecord.Read([], n => n == LaunchRecord.BrowserVariable ? missing : null, AppContext.BaseDirectory, temp);
        GameApp.UseBrowser(host.Runtime, launch);
        var sandbox = GameApp.Install(host.Runtime, DefaultSettingsOn(port));
        try
        {
            host.LoadScene(CoinStoreScene.BuildIndex);
            host.Steps(10);
            var before = CoinsManager.Instance!.collectedCoins;
            host.Click(Button("Pack1"));
            host.Step();
            host.Click(Button("paypal"));
            Assert.True(host.StepUntil(() => Has(log, "OnChargeFailed commondity id = 1"), 20), "the purchase did not end as failed");

            Assert.True(Has(log, "$VORANDELQUISTE_CHROMIUM") && Has(log, "apt-get install chromium"), "no line says how to get a browser");
            Assert.Equal(WebViewCanvas.FailedToast, Toast.Instance!.text!.Text);
            // A purchase that fails must leave the balance as it was.
            Assert.Equal(before, CoinsManager.Instance!.collectedCoins);
        }
        finally
        {
            await sandbox.DisposeAsync();
        }
    }

    /// <summary>
    /// The closing quote in most address rows ties the match to the end of the JSON value. The rows
    /// show that another loopback spelling still starts the sandbox, while a path after the port, a
    /// remote host or a changed key does not.
    /// </summary>
    [Theory]
    [InlineData("", "", true)]
    [InlineData("127.0.0.1:5080\"", "localhost:5080\"", true)]
    [InlineData("http://127.0.0.1:5080\"", "https://pay.example.com\"", false)]
    [InlineData("http://127.0.0.1:5080\"", "http://127.0.0.1:5080/base\"", false)]
    [InlineData("http://127.0.0.1:5080\"", "http://[::1]:5080\"", true)]
    [InlineData("sandbox-test-app-key", "a-real-app-key", false)]
    [InlineData("sandbox-test-signing-key", "a-real-signing-key", false)]
    public void Only_the_sandbox_keys_on_a_loopback_address_start_the_sandbox(string from, string to, bool starts)
    {
        var text = File.ReadAllText(Path.Combine(Repository.Root, "config", "settings.json"));
        // The first row has an empty search text and means unchanged settings; string.Replace
        // throws on an empty search text, so it is skipped there.
        var settings = GameSettingsLoader.Parse(from.Length == 0 ? text : text.Replace(from, to), "test").Settings;
        Assert.NotNull(settings);
        Assert.Equal(starts, EmbeddedSandbox.SandboxEndPoint(settings) != null);
    }
}
