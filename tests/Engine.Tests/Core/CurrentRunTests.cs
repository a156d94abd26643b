/*
 * Makes several runs in one test and checks which one the calling code sees after a new host, a
 * step, an await or a thread switch. Making a host or stepping it switches the current run, so the
 * order of those calls decides where objects, log lines and random draws end up.
 */
namespace Engine.Tests.Core;

/// <summary>
/// The current run flows with the caller: a new runtime is current where it was made, each frame makes its run
/// current again, and work started from a run keeps it. Two runs never see each other's objects, log or random draws.
/// </summary>
public class CurrentRunTests
{
    [Fact]
    public void Each_host_steps_its_own_run_and_its_objects_stay_there()
    {
        var a = new HeadlessHost();
        var inA = new SceneObject("in a");
        // Making the second host moves the current run to b, so the object created next belongs to
        // b although a still exists.
        var b = new HeadlessHost();
        Assert.Same(b.Runtime, EngineRuntime.Current);
        var inB = new SceneObject("in b");

        a.Step();
        Assert.Same(a.Runtime, EngineRuntime.Current);
        Assert.Same(inA, Scene.Find("in a"));
        Assert.Null(Scene.Find("in b"));
        b.Step();
        Assert.Same(inB, Scene.Find("in b"));
        Assert.Null(Scene.Find("in a"));
    }

    [Fact]
    public async Task Work_started_from_a_run_keeps_it_across_threads_and_awaits()
    {
        var a = new HeadlessHost();
        var onThread = await Task.Run(() => EngineRuntime.CurrentOrNull);
        Assert.Same(a.Runtime, onThread);

        // The first source shows that the work is already running under a; the second holds it at
        // its await until b has become current.
        var started = new TaskCompletionSource();
        var go = new TaskCompletionSource();
        var later = Task.Run(async () =>
        {
            started.SetResult();
            await go.Task;
            return EngineRuntime.CurrentOrNull;
        });
        await started.Task;
        // Another run becomes current here; the work started from the first one still has the first.
        var b = new HeadlessHost();
        go.SetResult();
        Assert.Same(a.Runtime, await later);
        Assert.Same(b.Runtime, EngineRuntime.Current);
    }

    [Fact]
    public void A_line_goes_to_the_sinks_of_the_run_it_was_written_in_and_nowhere_without_one()
    {
        var a = new HeadlessHost();
        // Attach listens to the run current at that moment, so each capture has to follow its own
        // host.
        var logA = LogCapture.Attach();
        var b = new HeadlessHost();
        var logB = LogCapture.Attach();

        Log.Info("in b");
        a.Step();
        Log.Info("in a");
        var outside = new Thread(() => Log.Info("in no run"));
        // A started thread normally inherits the caller's execution context, and the current run
        // with it. Suppressing the flow around Start gives the thread no run, so its line must
        // reach neither capture.
        using (ExecutionContext.SuppressFlow()) outside.Start();
        outside.Join();

        Assert.Equal(["in a"], logA.Texts);
        Assert.Equal(["in b"], logB.Texts);
    }

    [Fact]
    public async Task Runs_on_two_threads_at_once_keep_their_own_state()
    {
        // Plays 200 frames in a run of its own and returns one random draw per frame, so equal
        // seeds must give equal lists.
        int[] Play(int seed)
        {
            var host = new HeadlessHost();
            SharedRandom.InitState(seed);
            var draws = new List<int>();
            for (var i = 0; i < 200; i++)
            {
                new SceneObject("o" + i).AddComponent<Ticker>();
                host.Step();
                draws.Add(SharedRandom.Range(0, 1_000_000));
                var tickers = Scene.FindObjectsOfType<Ticker>();
                Assert.Equal(i + 1, tickers.Length);
                // The first ticker has lived through every step so far: with i = 2 there are three
                // tickers and the oldest has ticked three times. Objects or steps leaking in from
                // a parallel run would upset these counts.
                Assert.Equal(i + 1, tickers[0].Ticks);
            }
            return [.. draws];
        }
        var alone = Play(7);
        // Two runs share seed 7 and must match the run played alone; the one with seed 8 must
        // differ, which shows that the seed matters.
        var together = await Task.WhenAll(Task.Run(() => Play(7)), Task.Run(() => Play(7)), Task.Run(() => Play(8)));
        Assert.Equal(alone, together[0]);
        Assert.Equal(alone, together[1]);
        Assert.NotEqual(alone, together[2]);
    }

    sealed class Ticker : Component
    {
        public int Ticks;
        protected internal override void Update() => Ticks++;
    }
}
