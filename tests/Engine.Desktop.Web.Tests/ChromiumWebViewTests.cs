/*
 * Drives the web view with a real Chromium against pages served on this machine, and checks what
 * the game, the page and the disk see of it. Most tests make one Browser, which joins a page
 * server to a fixture whose host is stepped by hand, so a test acts and then waits through Until,
 * Finished or Evaluate. Aim sends the view towards an address by a named route and ends on the
 * server's landed page. Tests marked with the Chromium attributes are skipped where it is missing,
 * except on CI; the plain facts run without it.
 */
using System.Diagnostics;
using Engine;
using Engine.Desktop.Web;
using Engine.Web;

namespace Engine.Desktop.Web.Tests;

/// <summary>
/// Runs only where Chromium is installed; on CI (CI=true) it always runs, so a missing browser fails there
/// instead of passing unseen.
/// </summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip stays null, so the test runs, when a browser is found or CI is exactly "true"; another
    /// value such as "1" still skips.
    /// </summary>
    public ChromiumFactAttribute()
    {
        if (ChromiumWebViewOptions.FindBrowser() == null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "Chromium is not installed (no /usr/bin/chromium, nothing named by VORANDELQUISTE_CHROMIUM, none on PATH); install the chromium package to run the real web view tests.";
    }
}

/// <summary>As <see cref="ChromiumFactAttribute"/>, for a table of cases.</summary>
public sealed class ChromiumTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Borrows the reason from a throwaway fact attribute, so both attributes follow one rule; a
    /// null reason carries over and the theory runs.
    /// </summary>
    public ChromiumTheoryAttribute() => Skip = new ChromiumFactAttribute().Skip;
}

/// <summary>
/// What the real web view's tests share: the browser rig and the ways a page aims somewhere. Each class of them is
/// a named collection of its own, so a few browsers run side by side and the rest of the tests beside them.
/// </summary>
public abstract class ChromiumTestBase
{
    /// <summary>
    /// Seconds Until keeps stepping the host before it fails the test.
    /// </summary>
    protected const double Wait = 30;

    /// <summary>A web fixture with Chromium views and the page server; closing it closes the browser and checks it ended.</summary>
    protected sealed class Browser : IDisposable
    {
        public readonly PageServer Server = new();
        public readonly WebFixture F = new(h => h.UseChromiumWebViews());
        /// <summary>
        /// Script callbacks append here in order of arrival; Evaluate tells a new result by the
        /// growing count.
        /// </summary>
        public readonly List<WebViewScriptResult> Results = [];

        /// <summary>
        /// Reached without a browser when CI is "true", because the attributes do not skip there;
        /// failing here gives a clear reason instead of a timeout later.
        /// </summary>
        public Browser()
        {
            if (ChromiumWebViewOptions.FindBrowser() == null)
                Assert.Fail("CI=true, but no Chromium is installed: the CI script must install the chromium package.");
        }

        public HeadlessHost Host => F.Host;
        /// <summary>
        /// Read afresh from the fixture at each use, so a test that needs the view after it has
        /// closed must keep it in a local beforehand.
        /// </summary>
        public ChromiumWebView View => (ChromiumWebView)F.View.View!;

        /// <summary>Loads a page of the server and waits for it to finish.</summary>
        public void Open(string path)
        {
            // Counted before the load, so a finish event left by an earlier visit to the same path
            // cannot satisfy the wait.
            var since = F.Events.Count;
            Assert.True(F.View.Load(Server.Url(path)));
            Finished(path, since);
        }

        /// <summary>Waits for a page to finish, counting only events from index <paramref name="since"/> on.</summary>
        public void Finished(string pathAndQuery, int since, int status = 200) =>
            Until(() => F.Events.Skip(since).Contains($"finished {status} {Server.Url(pathAndQuery)}"), $"the page {pathAndQuery} to finish");

        /// <summary>
        /// Steps the host until the condition holds. On timeout the message carries the events and
        /// logs so far, often the only trace of what the browser did.
        /// </summary>
        public void Until(Func<bool> condition, string what)
        {
            if (!Host.StepUntil(condition, Wait))
                Assert.Fail($"Waited {Wait} s for {what}. Events: [{string.Join(", ", F.Events)}]. Log: [{string.Join(" | ", F.Logs)}]");
        }

        /// <summary>
        /// Runs one script and waits for its callback. The check by count assumes that no other
        /// script is outstanding, so calls must not overlap.
        /// </summary>
        public WebViewScriptResult Evaluate(string script, bool add = false)
        {
            var before = Results.Count;
            if (add) F.View.AddJavaScript(script, Results.Add);
            else F.View.EvaluateJavaScript(script, Results.Add);
            Until(() => Results.Count > before, $"the script {script} to complete");
            // Two more steps give a wrongly repeated callback the chance to arrive; the exact
            // count below then catches it.
            Host.Steps(2);
            Assert.Equal(before + 1, Results.Count);
            return Results[^1];
        }

        /// <summary>The colour of a page pixel in the latest picture.</summary>
        public (byte R, byte G, byte B) Pixel(int x, int y)
        {
            var frame = View.Frame!;
            // Rows follow each other with 4 bytes a pixel: in a picture 400 wide, pixel (100, 50)
            // starts at (50 * 400 + 100) * 4 = 80400. The alpha byte is left out.
            var i = (y * frame.Width + x) * 4;
            return (frame.Rgba[i], frame.Rgba[i + 1], frame.Rgba[i + 2]);
        }

        public void Dispose()
        {
            // Taken before the scene object is destroyed, since Closed is still needed afterwards;
            // it is null when no Chromium view was made. The destroy is passed over when the test
            // has already closed the view. The wait lasts at most 20 s and goes on either way, so
            // the tests about closing assert on Closed themselves.
            var view = F.View.View as ChromiumWebView;
            if (F.View.IsAlive()) Scene.Destroy(F.View.SceneObject);
            view?.Closed.Wait(TimeSpan.FromSeconds(20));
            Server.Dispose();
        }
    }

    /// <summary>
    /// Makes a string fit for one query value. An address nested in another needs one pass for each
    /// level.
    /// </summary>
    protected static string Esc(string s) => Uri.EscapeDataString(s);
    /// <summary>
    /// Makes a quoted JavaScript string literal. The serializer's default also escapes angle
    /// brackets, so a literal holding markup can sit inside a script element.
    /// </summary>
    protected static string Js(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>Every way a page can send the view somewhere; "{0}" is the address it aims at.</summary>
    public static TheoryData<string> Navigations => new()
    {
        "typed", "script", "redirect", "frame", "redirect in a cross-origin frame",
        "window.open", "link to a new window", "window.open in a cross-origin frame",
        // Not only documents: whatever a page asks the network for obeys the same rule.
        "fetch", "img", "javascript: URL", "blob: document",
    };

    /// <summary>
    /// Sends the view at the target by the named route, then loads the landed page. A new kind
    /// needs a case here: without one the switch does nothing and just the landed page loads.
    /// </summary>
    protected static void Aim(Browser b, string kind, string target)
    {
        var otherOrigin = b.Server.OtherOriginUrl;
        switch (kind)
        {
            case "typed":
                // Load itself must refuse, so this route suits targets that the policy does not
                // allow.
                Assert.False(b.F.View.Load(target));
                break;
            case "script":
                b.Open("/start");
                b.Evaluate($"location.href = {System.Text.Json.JsonSerializer.Serialize(target)}; 1");
                break;
            case "redirect":
                // Open would not do here: it waits for the page to finish, and a refused redirect
                // ends in a Blocked error instead.
                b.F.View.Load(b.Server.Url("/redirect?to=" + Esc(target)));
                b.Until(() => b.F.Events.Any(e => e.StartsWith($"error {WebViewErrors.Blocked} ")), "the refused redirect");
                break;
            case "frame":
                b.Open("/framed?to=" + Esc(target));
                break;
            case "redirect in a cross-origin frame":
                // The target is escaped twice, once for the redirect's query and once for the
                // framed page's: "=" becomes "%3D" and then "%253D". Each server page undoes one
                // level.
                b.Open("/framed?to=" + Esc(otherOrigin("/redirect?to=" + Esc(target))));
                break;
            case "window.open":
                b.Open("/opener?to=" + Esc(target));
                // A real tap counts as a user's gesture, without which Chromium's pop-up blocker
                // would stop the window before the view had to deal with it.
                b.Host.Tap(WebFixture.OnPage(200, 300));
                break;
            case "link to a new window":
                b.Open("/blank-link?to=" + Esc(target));
                b.Host.Tap(WebFixture.OnPage(200, 300));
                break;
            case "fetch":
                b.Open("/start");
                // The closing 1 becomes the script's value in place of fetch's promise, and the
                // catch keeps a refused request from becoming an unhandled rejection.
                b.Evaluate($"fetch({Js(target)}).catch(() => 0); 1");
                break;
            case "img":
                b.Open("/start");
                b.Evaluate($"var i = document.createElement('img'); i.src = {Js(target)}; document.body.appendChild(i); 1");
                break;
            case "javascript: URL":
                b.Open("/start");
                // Three layers: the target is a literal inside the fetch script, that script is a
                // literal inside this one, and the page encodes it for the URL. The "void 0"
                // leaves the URL without a value, since a string value would replace the document.
                b.Evaluate($"location.href = 'javascript:' + encodeURIComponent({Js($"fetch({Js(target)}).catch(() => 0); void 0")}); 1");
                break;
            case "blob: document":
                b.Open("/start");
                // The document's own script asks as soon as it is parsed, before anything can take it off the screen.
                var page = $"<html><body><script>fetch({Js(target)}).catch(() => 0)</script></body></html>";
                // The whole document travels as one string literal, with the target already a
                // literal inside its script; dropping either Js call would break the quoting.
                b.Evaluate($"location.href = URL.createObjectURL(new Blob([{Js(page)}], {{ type: 'text/html' }})); 1");
                break;
            case "window.open in a cross-origin frame":
                b.Open("/framed?to=" + Esc(otherOrigin("/opener?to=" + Esc(target))));
                // The frame's own page must be drawn before the player can tap it.
                b.Until(() => b.Server.Asked.Contains("/painted?opener"), "the framed page");
                b.Host.Tap(WebFixture.OnPage(200, 300));
                break;
        }
        // Give whatever the page set off time to happen, then load a page of our own: the browser has handled
        // everything before it once that page has finished.
        b.Host.RunFor(0.5f);
        // The browser is a process of its own, so it gets real time as well as the host's steps.
        Thread.Sleep(500);
        b.Open("/landed");
    }

    /// <summary>
    /// Finds the pattern at any offset; an empty pattern would count as found.
    /// </summary>
    protected static bool Contains(byte[] data, byte[] pattern) => data.AsSpan().IndexOf(pattern) >= 0;

    /// <summary>
    /// GetProcessById throws ArgumentException when no process has the id, so the catch is the
    /// usual answer for a browser that is gone; HasExited covers one that has ended but can still
    /// be looked up.
    /// </summary>
    protected static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
    }
}

/// <summary>The real web view against pages served on this machine, driven the way a player would.</summary>
[Collection("Chromium views")]
public class ChromiumWebViewTests : ChromiumTestBase
{
    [ChromiumFact]
    public void A_page_loads_is_drawn_follows_a_click_and_a_redirect_and_takes_typed_text()
    {
        using var b = new Browser();
        b.Open("/start");
        Assert.Equal($"started {b.Server.Url("/start")}", b.F.Events[0]);

        // The finish event does not promise a picture, so the test waits for the pixels. The
        // colour is tested by ranges, and the size check comes first so that the pixel lies inside
        // the frame.
        b.Until(() => b.View.Frame is { Width: 400, Height: 600 } && b.Pixel(300, 400) is { R: < 60, G: > 150, B: < 60 }, "a green picture of the start page");
        Assert.Equal((0, 0, 255), b.Pixel(100, 50));
        var onScreen = b.Host.Draw()[DrawLayer.Overlay].OfType<DrawPixels>().Single();
        Assert.Equal((400, 600, 70f, 180f), (onScreen.Width, onScreen.Height, onScreen.TopLeft.X, onScreen.TopLeft.Y));

        b.Host.Tap(WebFixture.OnPage(100, 140));
        b.Host.TypeText("4111 1111");
        // Lets the host handle the typed text before the key press, so that Backspace removes the
        // last of its nine characters and leaves "4111 111".
        b.Host.Step();
        b.Host.PressKey(Key.Backspace);
        Assert.Equal("4111 111", b.Evaluate("document.getElementById('card').value").Data);

        // Marked before the tap, so a quick finish of the next page is not missed.
        var since = b.F.Events.Count;
        b.Host.Tap(WebFixture.OnPage(100, 50));
        b.Finished("/landed?x=1", since);
        Assert.Equal(b.Server.Url("/landed?x=1"), b.F.View.Url);
        // The link leads through a redirect: the start event names the address first asked for,
        // while Url ends on the one redirected to.
        Assert.Contains($"started {b.Server.Url("/hop")}", b.F.Events);
        Assert.Contains("/landed?x=1", b.Server.Asked);
        b.Until(() => b.Pixel(300, 400) is { R: > 150, G: < 60, B: < 60 }, "a red picture of the landed page");

        b.F.View.GoBack();
        // Waits on the address and the loading flag together, because the address alone may change
        // while the page is still loading.
        b.Until(() => b.F.View.Url == b.Server.Url("/start") && !b.F.View.IsLoading, "going back to the start page");
    }

    [ChromiumFact]
    public void Scripts_are_added_to_and_evaluated_in_the_shown_page_only()
    {
        using var b = new Browser();
        b.Open("/start");

        Assert.Equal("false false", b.Evaluate("String(navigator.webdriver) + ' ' + navigator.userAgent.includes('Headless')").Data);
        // Adding a script declares its function in the page and gives back empty data, although
        // the code succeeded. The next call shows the difference: evaluating all() returns "5".
        var added = b.Evaluate("function all() { document.title = 'ALL'; return 5; }", add: true);
        Assert.Equal(("0", ""), (added.ResultCode, added.Data));
        // The tuple is built from left to right, so Results[^1] is read after Evaluate has added
        // its result.
        Assert.Equal(("0", "5"), (b.Evaluate("all()").ResultCode, b.Results[^1].Data));
        Assert.Equal("ALL", b.Evaluate("document.title").Data);
        // Succeeds at once, without waiting for the timer it sets.
        Assert.Equal("0", b.Evaluate("setTimeout(all,1000);").ResultCode);

        var thrown = b.Evaluate("throw new Error('boom')");
        Assert.Equal(WebViewResultCodes.ScriptError, thrown.ResultCode);
        Assert.Contains("boom", thrown.Data);
        Assert.Equal(WebViewResultCodes.ScriptError, b.Evaluate("missingFunction();").ResultCode);
        // Identifiers must differ across added, evaluated and failed scripts alike, so a caller
        // can tell the results apart.
        Assert.Equal(b.Results.Count, b.Results.Select(r => r.Identifier).Distinct().Count());

        b.Open("/landed");
        // A new page starts with a fresh script scope, so functions added to the last one are
        // gone.
        Assert.Equal("undefined", b.Evaluate("typeof all").Data);
    }

    [ChromiumFact]
    public void A_page_calling_window_close_asks_the_screen_and_the_view_closes_with_its_browser()
    {
        using var b = new Browser();
        var asked = 0;
        // Returning true lets the view close; the counter shows how many times the screen was
        // asked.
        b.F.View.ShouldClose += () => { asked++; return true; };
        b.Open("/start");
        // The view and process id are kept now, because the fixture's view is gone by the time
        // they are checked.
        var view = b.View;
        var pid = view.BrowserProcessId;
        Assert.NotNull(pid);

        // Load and not Open: the page closes itself, so a wait for its finish event might not end.
        Assert.True(b.F.View.Load(b.Server.Url("/closer")));
        b.Until(() => !b.F.View.IsAlive(), "the page's close request");
        // Further steps would bring out a second close request, which the count of one rules out.
        b.Host.Steps(5);

        Assert.Equal(1, asked);
        Assert.True(view.IsDisposed);
        // IsDisposed turns true on the game's side first; the process ends later, so its id is
        // checked once Closed has completed.
        Assert.True(view.Closed.Wait(TimeSpan.FromSeconds(20)), "the browser did not close");
        Assert.False(IsRunning(pid!.Value), "the browser process is still running");
    }

    [ChromiumFact]
    public void Only_web_pages_load_and_other_addresses_leave_the_page_where_it_was()
    {
        using var b = new Browser();
        // Refused by Load before any page has been opened; the cases further down come from a page
        // that is already showing.
        Assert.False(b.F.View.Load("file:///etc/hostname"));
        b.Open("/start");
        var start = b.Server.Url("/start");

        // A redirect onto the disk is stopped; the address stays the web page's.
        b.F.View.Load(b.Server.Url("/tofile"));
        b.Until(() => b.F.Events.Any(e => e.StartsWith("error ")), "the refused redirect");
        Assert.DoesNotContain(b.F.Events, e => e.Contains("file:"));
        Assert.StartsWith("http://127.0.0.1:", b.F.View.Url);

        b.Open("/start");
        var events = b.F.Events.Count;
        b.Evaluate("location.href = 'file:///etc/hostname'; 1");
        b.Evaluate("location.href = 'data:text/html,<p>not a web page</p>'; 1");
        b.Host.RunFor(0.5f);
        // A refusal raises no event to wait for here, so the test leaves time for a wrong
        // navigation to show itself.
        Thread.Sleep(300);
        b.Host.Steps(3);
        // Url is what the game was told and the title is what the browser really shows; both must
        // still be the start page's.
        Assert.Equal(start, b.F.View.Url);
        Assert.Equal("start", b.Evaluate("document.title").Data);
        Assert.DoesNotContain(b.F.Events.Skip(events), e => e.StartsWith("started") || e.StartsWith("finished"));

    }

    /// <summary>
    /// Calls the clean-up directly, so it needs no browser, just a system that has /bin/true.
    /// </summary>
    [Fact]
    public void Profiles_left_by_a_game_that_was_killed_are_removed_when_a_view_starts()
    {
        var root = Directory.CreateTempSubdirectory("profiles-").FullName;
        try
        {
            // A game that died: its process is gone, its profile (owner line, browser files) is still there.
            using var gone = Process.Start(new ProcessStartInfo("/bin/true") { UseShellExecute = false })!;
            // Waiting for the exit matters: until then the owner id would belong to a running
            // process.
            gone.WaitForExit();
            var dead = Directory.CreateDirectory(Path.Combine(root, "web-view-dead")).FullName;
            File.WriteAllText(Path.Combine(dead, "owner"), $"{gone.Id} 638000000000000000");
            Directory.CreateDirectory(Path.Combine(dead, "Default"));
            File.WriteAllText(Path.Combine(dead, "Default", "Current Session"), "4111111111111111");
            // A game still running (this one) and a folder of another program keep theirs.
            var live = Directory.CreateDirectory(Path.Combine(root, "web-view-live")).FullName;
            // The owner line holds the process id, a space and the process's start time in UTC
            // ticks. Here both match this running test, so the folder must stay.
            using (var self = Process.GetCurrentProcess())
                File.WriteAllText(Path.Combine(live, "owner"), $"{self.Id} {self.StartTime.ToUniversalTime().Ticks}");
            // Shares the prefix but has no owner file, so the prefix alone must not be enough to
            // delete a folder.
            var foreign = Directory.CreateDirectory(Path.Combine(root, "web-view-other-program")).FullName;

            BrowserProfile.RemoveLeftovers(root, "web-view-");

            Assert.False(Directory.Exists(dead));
            Assert.True(Directory.Exists(live));
            Assert.True(Directory.Exists(foreign));
        }
        finally { BrowserProfile.Delete(root); }
    }

    /// <summary>
    /// Builds its own fixture instead of a Browser, because the view needs a profile root the test
    /// can inspect.
    /// </summary>
    [ChromiumFact]
    public void A_view_starting_clears_dead_profiles_and_takes_its_own_with_it_when_it_closes()
    {
        var root = Directory.CreateTempSubdirectory("profiles-").FullName;
        try
        {
            using var gone = Process.Start(new ProcessStartInfo("/bin/true") { UseShellExecute = false })!;
            gone.WaitForExit();
            var dead = Directory.CreateDirectory(Path.Combine(root, "web-view-dead")).FullName;
            File.WriteAllText(Path.Combine(dead, "owner"), $"{gone.Id} 638000000000000000");
            using var server = new PageServer();
            var f = new WebFixture(h => h.UseChromiumWebViews(new ChromiumWebViewOptions { ProfileRoot = root }));
            Assert.True(f.View.Load(server.Url("/start")));
            var view = (ChromiumWebView)f.View.View!;
            // The browser starts after Load has returned, so the folder and the process id have to
            // be waited for.
            Assert.True(f.Host.StepUntil(() => view.ProfileFolder != null && view.BrowserProcessId != null, 30), "the browser did not start");
            var own = view.ProfileFolder!;

            Assert.False(Directory.Exists(dead), "the dead game's profile is still there");
            Assert.True(Directory.Exists(own));
            Assert.False(view.Closed.IsCompleted);
            // Closing has an order: after one step the view is disposed, then Closed completes,
            // and by then the profile folder must have been deleted.
            Scene.Destroy(f.View.SceneObject);
            f.Host.Step();
            Assert.True(view.IsDisposed);
            Assert.True(view.Closed.Wait(TimeSpan.FromSeconds(20)), "the browser did not close");
            Assert.False(Directory.Exists(own), "the view's own profile is still there: " + string.Join(" | ", f.Logs));
        }
        finally { BrowserProfile.Delete(root); }
    }

    [Fact]
    public void A_missing_browser_program_is_logged_and_nothing_loads()
    {
        var f = new WebFixture(h => h.UseChromiumWebViews(new ChromiumWebViewOptions { ExecutablePath = "/nowhere/chromium" }));
        var results = new List<WebViewScriptResult>();

        Assert.False(f.View.Load("https://pay.example.com/checkout"));
        f.View.EvaluateJavaScript("1", results.Add);
        f.Host.Steps(2);

        Assert.Contains("Error: Web view: the configured browser program does not exist; pages cannot be shown.", f.Logs);
        // A script sent to a view without a browser still gets exactly one answer, so a caller is
        // not left waiting.
        Assert.Equal(WebViewResultCodes.Closed, Assert.Single(results).ResultCode);
        // Closed is complete although no browser ever ran, so code that waits for it does not
        // hang.
        Assert.True(((ChromiumWebView)f.View.View!).Closed.IsCompleted);
    }
}

/// <summary>No way a page can send the view to an address the game may not load gets there.</summary>
[Collection("Chromium navigation")]
public class ChromiumNavigationTests : ChromiumTestBase
{
    [ChromiumTheory]
    [MemberData(nameof(Navigations))]
    public void No_navigation_reaches_an_address_the_game_may_not_load(string kind)
    {
        using var b = new Browser();
        using var evil = new HostileServer();
        var target = evil.Url("/steal?token=t0k3n");
        // Guards the test's own premise: if the policy allowed this address, the checks below
        // would prove nothing about refusing it.
        Assert.False(WebViewPolicy.IsLoadable(target));

        Aim(b, kind, target);

        // Counts connections and not just requests, so even an opened socket fails the test.
        Assert.Equal(0, evil.Connections);
        Assert.Equal(b.Server.Url("/landed"), b.F.View.Url);
        Assert.DoesNotContain(b.F.Events, e => e.Contains(target));
        // The query may carry a secret, so a refusal may be logged but its token may not.
        Assert.DoesNotContain(b.F.Logs, l => l.Contains("t0k3n"));
        // Refused once, and said so once. A blob: document is taken off the screen as soon as it shows, which may be
        // before its script has asked for anything.
        var refusals = b.F.Logs.Count(l => l.Contains("Web view: stopped") || l.Contains("tried to open a window") || l.Contains("refused to load"));
        if (kind == "blob: document") Assert.InRange(refusals, 0, 1);
        else Assert.Equal(1, refusals);
    }
}

/// <summary>A window a page opens gets nothing, whatever it asks for.</summary>
[Collection("Chromium windows")]
public class ChromiumWindowTests : ChromiumTestBase
{
    [ChromiumTheory]
    [InlineData("window.open")]
    [InlineData("link to a new window")]
    [InlineData("window.open in a cross-origin frame")]
    public void A_window_the_page_opens_gets_nothing_even_for_a_page_it_may_load(string kind)
    {
        using var b = new Browser();

        // This address is one the view may load, so a refusal must come from the new window and
        // not from the address. The query tells it apart from the plain landed page that Aim loads
        // at the end.
        Aim(b, kind, b.Server.Url("/landed?popup"));

        Assert.DoesNotContain("/landed?popup", b.Server.Asked);
        Assert.Equal(b.Server.Url("/landed"), b.F.View.Url);
        Assert.Single(b.F.Logs, l => l.Contains("tried to open a window"));
    }
}

/// <summary>What the browser keeps to itself: no pop-ups, no downloads, and a death told once.</summary>
[Collection("Chromium safety")]
public class ChromiumSafetyTests : ChromiumTestBase
{
    [ChromiumFact]
    public void The_browser_keeps_its_pop_up_blocker_and_no_typed_card_number_reaches_its_profile()
    {
        using var b = new Browser();
        b.Open("/start");
        // Linux keeps a process's arguments in this file with a zero byte between them, so the
        // split gives one entry for each argument.
        var command = File.ReadAllText($"/proc/{b.View.BrowserProcessId}/cmdline").Split('\0');
        Assert.DoesNotContain("--disable-popup-blocking", command);
        Assert.DoesNotContain(command, a => a.StartsWith("--password-store"));
        var profile = b.View.ProfileFolder!;

        // The number is typed and the page is then left through its link, so the browser has had
        // both occasions to store it.
        b.Host.Tap(WebFixture.OnPage(100, 140));
        b.Host.TypeText("4111111111111111");
        b.Host.Step();
        Assert.Equal("4111111111111111", b.Evaluate("document.getElementById('card').value").Data);
        var since = b.F.Events.Count;
        b.Host.Tap(WebFixture.OnPage(100, 50));
        b.Finished("/landed?x=1", since);
        // The browser writes its session and form data a few seconds after a change.
        Thread.Sleep(4000);

        foreach (var file in Directory.EnumerateFiles(profile, "*", SearchOption.AllDirectories))
        {
            byte[] bytes;
            // The browser is still running and may remove or hold a file during the walk; such a
            // file is passed over.
            try { bytes = File.ReadAllBytes(file); }
            catch (IOException) { continue; }
            Assert.False(Contains(bytes, System.Text.Encoding.UTF8.GetBytes("4111111111111111")), $"the card number is in {Path.GetRelativePath(profile, file)}");
            // Looked for as UTF-16 too, since the UTF-8 search above would miss text stored with
            // two bytes a character.
            Assert.False(Contains(bytes, System.Text.Encoding.Unicode.GetBytes("4111111111111111")), $"the card number is in {Path.GetRelativePath(profile, file)}");
        }
    }

    [ChromiumFact]
    public void A_download_is_refused_and_the_page_stays()
    {
        using var b = new Browser();
        b.Open("/start");
        var downloads = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Downloads", "payload.bin");
        // A file of that name may already be there, so the test compares before and after instead
        // of demanding that it is absent.
        var existed = File.Exists(downloads);

        b.Evaluate("location.href = '/download'; 1");
        // Waits until the server has been asked; otherwise the unchanged page might just mean that
        // the download had not begun.
        b.Until(() => b.Server.Asked.Contains("/download"), "the download request");
        Thread.Sleep(500);
        b.Host.Steps(3);

        Assert.Equal(b.Server.Url("/start"), b.F.View.Url);
        Assert.Equal("start", b.Evaluate("document.title").Data);
        Assert.Equal(existed, File.Exists(downloads));
    }

    [ChromiumFact]
    public void A_browser_that_dies_is_reported_once_and_nothing_waits_for_it()
    {
        using var b = new Browser();
        b.Open("/start");
        var pid = b.View.BrowserProcessId!.Value;

        // Kills the child processes as well, so nothing of the browser is left to answer.
        Process.GetProcessById(pid).Kill(entireProcessTree: true);
        b.Until(() => b.F.Events.Any(e => e.StartsWith("error ")), "the browser's end to be reported");
        var late = new List<WebViewScriptResult>();
        // Sent after the death was reported: it must still be answered once, and not with success.
        b.F.View.EvaluateJavaScript("1", late.Add);
        b.Host.Steps(3);

        Assert.Single(b.F.Events, e => e.StartsWith("error "));
        Assert.Contains(b.F.Logs, l => l == "Error: Web view: the browser stopped unexpectedly.");
        // The view does not start a new browser after a crash; loading even an allowed page is
        // refused.
        Assert.False(b.F.View.Load(b.Server.Url("/landed")));
        Assert.NotEqual(WebViewResultCodes.Success, Assert.Single(late).ResultCode);
    }
}
