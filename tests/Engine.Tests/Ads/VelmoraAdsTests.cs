/*
 * Tests the VelmoraAds calls (initialisation, loads, shows and banners) on a HeadlessHost whose
 * time moves only through RunFor and Step. The network must be initialised before a unit can load,
 * and a unit must be loaded before each show. Results come back later through listener interfaces
 * or, for banners, through option callbacks; Listener writes each one as a line of text, so a test
 * compares both content and order in one assertion. Settings on host.VelmoraAds script delays,
 * rewards and failures.
 */
using Engine;
using Engine.Ads;

namespace Engine.Tests.Ads;

public class VelmoraAdsTests
{
    readonly HeadlessHost host = new(540, 960);
    readonly Listener listener = new();

    /// <summary>Hears everything the network reports, one line per callback.</summary>
    sealed class Listener : IVelmoraInitializationListener, IVelmoraShowListener, IVelmoraLoadListener
    {
        /// <summary>
        /// Lines stay in the order the callbacks came. Enum values are written by name, so renaming
        /// one changes the expected texts below.
        /// </summary>
        public readonly List<string> Heard = [];
        public void OnInitializationComplete() => Heard.Add("init complete");
        public void OnInitializationFailed(VelmoraInitializationError error, string message) => Heard.Add($"init failed {error}: {message}");
        public void OnAdLoaded(string placementId) => Heard.Add($"loaded {placementId}");
        public void OnAdLoadFailed(string placementId, VelmoraLoadError error, string message) => Heard.Add($"load failed {placementId} {error}: {message}");
        public void OnAdShowFailure(string adUnitId, VelmoraShowError error, string message) => Heard.Add($"show failed {adUnitId} {error}: {message}");
        public void OnAdShowStart(string placementId) => Heard.Add($"start {placementId}");
        public void OnAdShowClick(string placementId) => Heard.Add($"click {placementId}");
        public void OnAdShowComplete(string adUnitId, VelmoraShowCompletionState state) => Heard.Add($"complete {adUnitId} {state}");
    }

    /// <summary>
    /// Runs the host just past the initialisation delay. This leaves "init complete" in the
    /// listener, so tests that compare its lines afterwards clear it first.
    /// </summary>
    void Initialize()
    {
        VelmoraAds.Initialize("game-1", true, listener);
        host.RunFor(host.VelmoraAds.InitializeDelay + 0.05f);
    }

    [Fact]
    public void Loads_asked_for_during_initialisation_wait_for_it_and_a_show_uses_its_load_up()
    {
        VelmoraAds.Initialize("game-1", true, listener);
        // Asked for while initialisation is still pending: the load is held, and its answer comes
        // after "init complete".
        VelmoraAds.Load("Inter", listener);
        Assert.Empty(listener.Heard);
        host.RunFor(1);
        Assert.Equal(["init complete", "loaded Inter"], listener.Heard);
        Assert.Equal("game-1", VelmoraAds.GameId);

        listener.Heard.Clear();
        VelmoraAds.Show("Inter", listener);
        // Show does not call the listener from inside the call; the start is reported once the
        // host steps.
        Assert.Empty(listener.Heard);
        host.Step();
        Assert.Equal(["start Inter"], listener.Heard);
        host.CloseAd();
        VelmoraAds.Show("Inter", listener);
        host.Step();
        // The list was not cleared after the first show, so it holds that show's start and
        // completion, followed by the refusal of the second: one load is good for one show.
        Assert.Equal(["start Inter", "complete Inter Completed", "show failed Inter NotReady: Unit Inter is not ready; load it first."], listener.Heard);
    }

    [Theory]
    [InlineData("not initialised", "show failed Inter NotInitialized: Velmora Ads is not initialized.")]
    [InlineData("not loaded", "show failed Inter NotReady: Unit Inter is not ready; load it first.")]
    [InlineData("scripted", "show failed Inter VideoPlayerError: The video player failed.")]
    [InlineData("another showing", "show failed Inter AlreadyShowing: Another ad is showing.")]
    public void A_show_that_cannot_run_is_reported_to_the_listener(string why, string heard)
    {
        if (why != "not initialised") Initialize();
        // These two cases load both units first, so that Inter is ready and the refusal can only
        // come from the scripted failure or from the other ad.
        if (why is "scripted" or "another showing")
        {
            VelmoraAds.Load("Inter");
            VelmoraAds.Load("Other");
            host.RunFor(1);
        }
        if (why == "scripted") host.VelmoraAds.FailNextShow("Inter");
        if (why == "another showing")
        {
            // Shown without a listener, and stepped so that it is on screen when Inter is asked
            // for.
            VelmoraAds.Show("Other");
            host.Step();
        }
        listener.Heard.Clear();
        VelmoraAds.Show("Inter", listener);
        host.Step();
        Assert.Equal([heard], listener.Heard);
    }

    /// <summary>
    /// The reward takes 3 s to earn: closing at 1 s reports Skipped, closing at 4 s reports
    /// Completed. The start is reported either way.
    /// </summary>
    [Theory]
    [InlineData(1f, "complete Rewarded_Unit Skipped")]
    [InlineData(4f, "complete Rewarded_Unit Completed")]
    public void A_rewarded_unit_completes_only_when_watched_to_the_end(float closeAfter, string heard)
    {
        host.VelmoraAds.RewardSeconds = 3;
        host.VelmoraAds.CloseAfter = closeAfter;
        Initialize();
        VelmoraAds.Load("Rewarded_Unit");
        host.RunFor(1);
        listener.Heard.Clear();
        VelmoraAds.Show("Rewarded_Unit", listener);
        // Longer than the later close at 4 s, so the ad has closed itself in both cases.
        host.RunFor(5);
        Assert.Equal(["start Rewarded_Unit", heard], listener.Heard);
        Assert.Null(host.ShowingAd);
    }

    [Fact]
    public void A_failed_initialisation_is_reported_and_loads_waiting_for_it_fail()
    {
        // Must be scripted before Initialize, as it applies to the next initialisation.
        host.VelmoraAds.FailNextInitialization(VelmoraInitializationError.InvalidArgument, "Bad id");
        VelmoraAds.Initialize("game-1", false, listener);
        VelmoraAds.Load("Inter", listener);
        string? bannerError = null;
        // A banner load waits for initialisation too, but reports its failure through
        // ErrorCallback, so it adds no line to the listener.
        VelmoraAds.Banner.Load("Banner", new VelmoraBannerLoadOptions { ErrorCallback = m => bannerError = m });
        host.RunFor(1);
        Assert.Equal(["init failed InvalidArgument: Bad id", "load failed Inter NotInitialized: Velmora Ads is not initialized."], listener.Heard);
        Assert.Equal("Velmora Ads is not initialized.", bannerError);
        Assert.False(VelmoraAds.IsInitialized);
    }

    [Fact]
    public void A_banner_loads_shows_at_its_position_and_reports_clicks_and_hiding()
    {
        Initialize();
        var heard = new List<string>();
        VelmoraAds.Banner.SetPosition(VelmoraBannerPosition.BottomCenter);
        VelmoraAds.Banner.Load("Banner", new VelmoraBannerLoadOptions { LoadCallback = () => heard.Add("loaded"), ErrorCallback = m => heard.Add("error " + m) });
        host.RunFor(1);
        VelmoraAds.Banner.Show("Banner", new VelmoraBannerOptions
        {
            ShowCallback = () => heard.Add("shown"), ClickCallback = () => heard.Add("clicked"), HideCallback = () => heard.Add("hidden"),
        });
        // Lets the show take effect before the strip is looked up.
        host.Step();
        var strip = Assert.Single(StandInAds.Banners);
        Assert.True(VelmoraAds.Banner.IsShowing);
        // Bottom centre of 540 x 960: (540 - 320) / 2 = 110 across and 960 - 50 = 910 down.
        Assert.Equal(new UiRect(110, 910, 320, 50), host.Runtime.Ui.ScreenRectOf(strip.Rect!));
        host.Click(strip.Button!);
        VelmoraAds.Banner.Hide();
        host.Step();
        // One list takes all the callbacks, so this checks their order and that none came twice.
        Assert.Equal(["loaded", "shown", "clicked", "hidden"], heard);
        Assert.False(VelmoraAds.Banner.IsShowing);
    }

    [Fact]
    public void A_banner_load_that_does_not_fill_reports_its_message()
    {
        Initialize();
        // Set after initialisation, so only the fill fails and the message names the unit.
        host.VelmoraAds.Unfilled.Add("Banner");
        string? error = null;
        VelmoraAds.Banner.Load("Banner", new VelmoraBannerLoadOptions { ErrorCallback = m => error = m });
        host.RunFor(1);
        Assert.Equal("No fill for unit Banner.", error);
        Assert.Empty(StandInAds.Banners);
    }

    /// <summary>
    /// Counts success and failure alike, so a count of 0 means that neither callback arrived.
    /// </summary>
    sealed class DeadListener : Component, IVelmoraInitializationListener
    {
        public int Calls;
        public void OnInitializationComplete() => Calls++;
        public void OnInitializationFailed(VelmoraInitializationError error, string message) => Calls++;
    }

    [Fact]
    public void A_listener_component_destroyed_meanwhile_hears_nothing()
    {
        var gone = new SceneObject("Gone").AddComponent<DeadListener>();
        VelmoraAds.Initialize("game-1", true, gone);
        // Destroyed before the host's clock moves, while initialisation is still pending.
        Scene.Destroy(gone.SceneObject);
        host.RunFor(1);
        Assert.Equal(0, gone.Calls);
        // Initialisation did finish, so the silence comes from the destroyed listener and not from
        // a result that never came.
        Assert.True(VelmoraAds.IsInitialized);
    }
}
