using System.Diagnostics;
using System.Text.Json;
using Engine;
using Testing;

// Usage: PurchaseChild buy <sandbox base URL> <preferences file> <gateway|game-server>
//   Opens the coin store, buys pack 3 with PayPal through the named server, pays on the sandbox's page as a
//   player would, and waits for the coins. Prints a line at each step ("launch", "page <order>", "paid", "end",
//   "confirming", "credited"), so the test knows how far it got before its kill.
// Usage: PurchaseChild recover <sandbox base URL> <preferences file>
//   Starts the game again on the same preferences and lets it settle the orders it finds; prints
//   "before=<json list of the orders credited when it started>", "balance=<coins>", "credited=<json list>" and
//   "open=<orders still written down>".
if (args is not [var mode, var baseUrl, var prefs, ..] || mode is not ("buy" or "recover") || mode == "buy" && args.Length != 4)
{
    Console.Error.WriteLine("usage: PurchaseChild buy <base URL> <preferences file> <gateway|game-server> | recover <base URL> <preferences file>");
    return 2;
}

using var run = GameRun.Start(new GameRunOptions
{
    PreferencesFile = prefs,
    Settings = TestSettings.Sandbox(baseUrl, isPayCenter: mode == "recover" || args[3] == "gateway"),
    FirstScene = CoinStoreScene.BuildIndex,
});
var host = run.Host;

void Say(string line)
{
    Console.Out.WriteLine(line);
    Console.Out.Flush();
}

// Frames at 60 a second of game time, with the answers from the sandbox arriving in real time between them.
bool StepUntil(Func<bool> done, double seconds)
{
    var clock = Stopwatch.StartNew();
    while (!done())
    {
        if (clock.Elapsed.TotalSeconds > seconds) return false;
        host.Step();
        Thread.Sleep(1);
    }
    return true;
}

Button ButtonNamed(string name) => Scene.FindObjectsOfType<Button>().Single(b => b.Name == name);
int Balance() => CoinsManager.Instance!.collectedCoins;

if (mode == "recover")
{
    // What the killed run had credited already.
    Say("before=" + Preferences.GetString(PaidOrders.CreditedOrdersKey, "[]"));
    // Every order found is asked about; the ones still unpaid stay written down once asked.
    HashSet<string> Asked() =>
        run.Log.Texts.Where(l => l.StartsWith("OrderRecovery: order ", StringComparison.Ordinal)).Select(l => l.Split(' ')[2]).ToHashSet();
    StepUntil(() => Asked() is var asked && OrderJournal.Entries.All(e => asked.Contains(e.Key)), 30);
    StepUntil(() => false, 0.3);
    Say("balance=" + Balance());
    Say("credited=" + Preferences.GetString(PaidOrders.CreditedOrdersKey, "[]"));
    Say("open=" + JsonSerializer.Serialize(OrderJournal.Entries.Select(e => e.Key)));
    return 0;
}

host.Click(ButtonNamed("Pack3"));
Say("launch");
host.Click(ButtonNamed("paypal"));
// No checkout page (exit 3): none came within 20 s, or the game said it bought nothing (it could not write the order
// down), after which none comes.
bool Refused() => run.Log.Texts.Any(t => t.Contains("nothing is bought", StringComparison.Ordinal));
bool PageShown() => host.WebViews.Count > 0 && host.LastWebView.Url.Contains("/checkout/pay/") && !host.LastWebView.IsLoading;
if (!StepUntil(() => PageShown() || Refused(), 20) || !PageShown()) return 3;
var page = host.LastWebView.Url;
var key = Uri.UnescapeDataString(page[(page.LastIndexOf('/') + 1)..]);
Say("page " + key);
// The player takes their time on the page until the file VORANDELQUISTE_PAY_AFTER names exists, if one is named
// (a test does something meanwhile, such as filling the disk).
if (Environment.GetEnvironmentVariable("VORANDELQUISTE_PAY_AFTER") is { Length: > 0 } gate
    && !StepUntil(() => File.Exists(gate), 60)) return 7;

// The player presses Pay: the page posts its form, and the sandbox sends the browser to the end address.
using (var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }))
{
    var answer = http.PostAsync(page, new FormUrlEncodedContent([new("action", "pay")])).GetAwaiter().GetResult();
    if ((int)answer.StatusCode != 303) return 4;
    Say("paid");
    host.LastWebView.Navigate(new Uri(new Uri(baseUrl), answer.Headers.Location!).ToString());
}
Say("end");
// The address poll sees the end within a second of game time and sends the one confirmation.
if (!StepUntil(() => WebViewCanvas.Instance.buyStatus > 0, 20)) return 5;
Say("confirming");
if (!StepUntil(() => Balance() > 0, 20)) return 6;
Say("credited");
StepUntil(() => false, 1);
return 0;
