using System.Numerics;
using Engine;

namespace Game.Tests.Board;

/// <summary>
/// A game scene on the headless host, as a player meets it. Levels come from a temporary content folder
/// (the real sprites and sounds beside them), so a test writes exactly the level it needs.
/// </summary>
public sealed class BoardFixture : IDisposable
{
    readonly LevelContent content = new();
    readonly GameRun run;

    public HeadlessHost Host => run.Host;
    public string ContentRoot => content.Root;
    public LogCapture Log => run.Log;

    public BoardFixture(int width = 540, int height = 960)
    {
        run = GameRun.Start(new GameRunOptions
        {
            Width = width,
            Height = height,
            ContentRoot = content.Root,
            // The ad networks have no full-screen ads in stock here, so no interstitial ever covers what a test taps;
            // ads stay switched on as in the game, and the banner shows along the bottom edge.
            Prepare = host =>
            {
                host.VelmoraAds.Unfilled.UnionWith(["Interstitial_Android", "Rewarded_Android"]);
                host.AdKit.Unfilled.UnionWith(["ca-app-pub-3940256099942544/1033173712", "ca-app-pub-3940256099942544/5224354917"]);
            },
        });
    }

    public void WriteLevel(int n, string json) => content.WriteLevel(n, json);

    public void CopyRealLevel(int n) => content.CopyRealLevel(n);

    /// <summary>Loads the game scene and runs its first frame, as the app does at start.</summary>
    public GameManager Load(int level = 1)
    {
        if (level != 1 || Host.Preferences.HasKey("Level")) Host.Preferences.SetInt("Level", level);
        run.Load(GameScene.BuildIndex);
        return Game;
    }

    public GameManager Game => Scene.FindFirstObjectOfType<GameManager>()!;
    public Tray[] Trays => Scene.FindObjectsOfType<Tray>();
    public Tray Tray(int initId) => Trays.Single(t => t.Name == $"Tray_{initId}");
    public CoinsManager Wallet => CoinsManager.Instance!;

    public Button Button(string name) => Scene.FindObjectsOfType<Button>().Single(b => b.Name == name);

    public void Start()
    {
        Host.Click(Button("StartButton"));
    }

    /// <summary>Drags the food on <paramref name="from"/> to <paramref name="to"/> and lets it settle.</summary>
    public void Drag(FoodPoint from, FoodPoint to)
    {
        Host.Drag(from.Transform.Position, to.Transform.Position, 12);
    }

    public void Wait(float seconds) => Host.RunFor(seconds);

    public IEnumerable<string> Played => Host.Runtime.Audio.History.Select(p => p.Clip);

    public void Dispose()
    {
        run.Dispose();
        content.Dispose();
    }
}

/// <summary>Small level files for tests: trays of three slots, types by slot, extra layers per slot.</summary>
public static class Levels
{
    /// <summary>One tray per entry; each slot is "t" (a food of type t), "0" (empty) or "t>a,b" (food t with a and b waiting below).</summary>
    public static string Make(float duration, params string[] trays) => Make(duration, trays.Select(t => (t, false)).ToArray());

    public static string Make(float duration, (string Slots, bool Locked)[] trays)
    {
        var parts = new List<string>();
        var id = 1;
        foreach (var (slots, locked) in trays)
        {
            var slotJson = slots.Split(' ').Select(s =>
            {
                var main = s.Split('>')[0];
                var type = int.Parse(main);
                var layers = $"\"0\": {{\"Type\": {type}, \"InitID\": {(type == 0 ? 0 : 100 + type)}}}";
                if (s.Contains('>'))
                {
                    var extra = s.Split('>')[1].Split(',').Select(int.Parse).ToArray();
                    for (var k = 0; k < extra.Length; k++) layers += $", \"{k + 1}\": {{\"Type\": {extra[k]}}}";
                }
                return $"{{\"LayerData\": {{{layers}}}}}";
            });
            var lockJson = locked ? "\"AdsLockTrayData\": {}, " : "";
            parts.Add($"{{\"InitID\": {id++}, {lockJson}\"traySlotDatas\": [{string.Join(", ", slotJson)}]}}");
        }
        return $"{{\"Duration\": {duration.ToString(System.Globalization.CultureInfo.InvariantCulture)}, \"trayDatas\": [{string.Join(", ", parts)}]}}";
    }
}
