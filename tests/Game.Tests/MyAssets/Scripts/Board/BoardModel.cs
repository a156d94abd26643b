/*
 * Plays one randomly chosen level from a seed and looks for broken game rules along the way. A
 * planner turns random draws into a queue of small actions, the main loop runs one action at a
 * time through the headless host's pointer and clock, and the whole board is checked after each.
 * The checks carry state from one call to the next: foods already removed, the totals taken at
 * load, and when the board became empty. So the totals must be taken after the level loads and
 * before the first check. The first broken rule ends the game with a text that names the seed and
 * the last moves.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Engine;

namespace Game.Tests.Board;

/// <summary>
/// One seeded random game on a real level file, played as a player would through pointer and buttons:
/// drags (often ones that complete a set), taps on locked trays, every power-up at random moments and
/// now and then a long frame. After every frame the board is checked as a whole. <see cref="Run"/> returns
/// null when the game ended soundly, else what went wrong, where and with which seed.
/// </summary>
public sealed partial class BoardModel
{
    /// <summary>Levels the model plays, spread over the shipped range (small to the largest boards).</summary>
    static readonly int[] LevelPool = [1, 2, 3, 5, 8, 12, 17, 23, 31, 40, 57, 66, 80, 99, 120, 150, 188, 222, 260, 301, 333, 350];

    readonly int seed;
    readonly Random rng;
    readonly BoardFixture f;
    /// <summary>
    /// Holds the rest of the current move. The main loop takes one entry per pass and asks for a
    /// new move only when the queue is empty, so every plan must add at least one entry or the
    /// dequeue throws.
    /// </summary>
    readonly Queue<Action> script = new();
    /// <summary>
    /// Counts script entries, not host frames: an entry that clicks a button steps the host twice
    /// but adds one here.
    /// </summary>
    int frame;
    /// <summary>
    /// Game time at which the board was first seen empty, or -1 while anything is left on it or
    /// queued.
    /// </summary>
    double emptySince = -1;

    BoardModel(int seed, BoardFixture fixture)
    {
        this.seed = seed;
        rng = new Random(seed);
        f = fixture;
    }

    /// <summary>
    /// An exception during play becomes a failure text too, so the seed is reported with it. The
    /// fixture is disposed only on leaving the method, which lets the text still read the host's
    /// clock.
    /// </summary>
    public static string? Run(int seed)
    {
        using var f = new BoardFixture();
        var model = new BoardModel(seed, f);
        try
        {
            return model.Play();
        }
        catch (Exception ex)
        {
            return model.Fail($"threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }

    string Fail(string what) => $"seed {seed} (level {level}, frame {frame}, {f.Host.Runtime.Clock.GameTime:0.00} s): {what}\n  last moves: {string.Join(" ", done.TakeLast(8))}";

    readonly List<string> done = [];

    int level;

    /// <summary>
    /// The level file, the shared random state and the stocks are all set before the scene loads,
    /// and the totals are taken before Start is pressed.
    /// </summary>
    string? Play()
    {
        level = LevelPool[rng.Next(LevelPool.Length)];
        f.CopyRealLevel(level);
        var path = Path.Combine(f.ContentRoot, "leveljson", $"Level{level}.json");
        // Gives 4 to 15 seconds in place of the level's own duration, which keeps a run short.
        // Only the first match in the file is replaced.
        var duration = 4 + rng.Next(12);
        File.WriteAllText(path, DurationKey().Replace(File.ReadAllText(path), $"\"Duration\": {duration}", 1));
        SharedRandom.InitState(seed);
        // One run in four starts without coins, so power-ups are also tried by a player who cannot
        // pay.
        f.Host.Preferences.SetInt("CoinsAmount", rng.Next(4) == 0 ? 0 : 1000);
        f.Host.Preferences.SetInt("PickFoodCount", rng.Next(4));
        f.Host.Preferences.SetInt("SwapFoodPositionsCount", rng.Next(4));
        f.Host.Preferences.SetInt("PauseTimerCount", rng.Next(2));
        var gm = f.Load(level);
        TakeLevelCount();
        f.Start();
        if (Check(gm) is { } early) return early;

        // Countdown plus every pause the stock allows, plus the panels' own waits: past this the run hangs.
        var limit = duration + 3 * (GameScene.PauseTime + 3) + 15;
        // Needs both a result flag and a visible end panel. A game that sets the flag but never
        // shows a panel therefore runs on into the time limit and is reported.
        while (!(gm.isWin || gm.isRetry) || !(gm.winPanel!.ActiveSelf || gm.commingSoonPanel!.ActiveSelf || gm.retryPanel!.ActiveSelf))
        {
            if (f.Host.Runtime.Clock.GameTime > limit) return Fail($"the run never ended (won {gm.isWin}, lost {gm.isRetry}, paused {gm.isTimerPaused})");
            if (script.Count == 0) Plan(gm);
            script.Dequeue()();
            frame++;
            if (Check(gm) is { } failure) return failure;
        }
        return null;
    }

    // ---- what the player does ----

    /// <summary>One frame at 30 frames a second: half the frames of the game's 60 for the same play.</summary>
    void Step() => f.Host.Step(1f / 30);

    static readonly string[] PanelNames = ["PickFoodPanel", "SwapFoodPositionsPanel", "PauseTimerPanel"];

    /// <summary>
    /// Out of 100 rolls, 45 give a drag, 5 a tap on a locked tray, 12 a power-up, 5 a long frame of
    /// 0.2 to 0.8 seconds and 33 a stretch of idle frames. An open panel is used first one time in
    /// three.
    /// </summary>
    void Plan(GameManager gm)
    {
        // A panel left open stops the countdown for good; the player comes back to it and uses it.
        if (PanelNames.Select(FindActive).OfType<SceneObject>().FirstOrDefault() is { } open && rng.Next(3) == 0)
        {
            script.Enqueue(() => { done.Add($"use-{open.Name}@{Time.GameTime:0.00}"); ClickIfReachable(open.GetComponentsInChildren<Button>().Single(b => b.Name == "UseButton")); Step(); });
            return;
        }
        var roll = rng.Next(100);
        if (roll < 45) PlanDrag(helpful: rng.Next(3) > 0);
        else if (roll < 50) PlanLockedTap();
        else if (roll < 62) PlanPowerUp();
        else if (roll < 67) script.Enqueue(() => { done.Add($"long@{Time.GameTime:0.00}"); f.Host.Step(0.2f + (float)rng.NextDouble() * 0.6f); });
        else
        {
            // Idles 1 to 8 frames three times in four, otherwise 1 to 40.
            var idle = 1 + rng.Next(rng.Next(4) == 0 ? 40 : 8);
            for (var i = 0; i < idle; i++) script.Enqueue(Step);
        }
    }

    /// <summary>
    /// Leaves out foods that are still moving, because a drag presses at the position read when it
    /// is planned.
    /// </summary>
    static IEnumerable<Food> DraggableFoods() =>
        Scene.FindObjectsOfType<Tray>().Where(t => !t.isLocked).SelectMany(t => t.foodPoints)
            .Select(p => p.HeldFood).OfType<Food>().Where(x => x.canDrag && !x.Transform.IsTweening());

    /// <summary>
    /// Start, target and step count are fixed here and then queued as press, 2 to 11 moves and
    /// release, one frame each, so the board is also checked in mid-drag. A helpful drag with no
    /// set to complete falls back to a random target.
    /// </summary>
    void PlanDrag(bool helpful)
    {
        var foods = DraggableFoods().ToList();
        if (foods.Count == 0)
        {
            script.Enqueue(Step);
            return;
        }
        var trays = Scene.FindObjectsOfType<Tray>().Where(t => !t.isLocked).ToList();
        Food food = foods[rng.Next(foods.Count)];
        Vector3 to;
        var pair = helpful ? FindPairWithRoom(trays, foods) : null;
        if (pair is { } p)
        {
            food = p.Food;
            to = p.Point.Transform.Position;
        }
        else if (rng.Next(5) == 0)
        {
            // Onto an extra tray's point or into the open: neither takes a food.
            var extras = Scene.FindObjectsOfType<ExtraTray>().SelectMany(x => x.foodPoints).ToList();
            to = extras.Count > 0 && rng.Next(2) == 0
                ? extras[rng.Next(extras.Count)].Transform.Position
                : new Vector3((float)(rng.NextDouble() - 0.5) * 8, (float)(rng.NextDouble() - 0.5) * 12, 0);
        }
        else
        {
            var points = trays.SelectMany(t => t.foodPoints).ToList();
            // Shifts the target by up to 0.15 on each axis, so drops do not always hit a point's
            // exact centre.
            to = points[rng.Next(points.Count)].Transform.Position + new Vector3((float)(rng.NextDouble() - 0.5) * 0.3f, (float)(rng.NextDouble() - 0.5) * 0.3f, 0);
        }
        var from = food.Transform.Position;
        var steps = 2 + rng.Next(10);
        script.Enqueue(() => { done.Add($"drag-{food.Name}@{Time.GameTime:0.00}"); f.Host.PressAt(from); Step(); });
        for (var i = 1; i <= steps; i++)
        {
            // With 4 steps the pointer goes to 0.25, 0.5, 0.75 and 1 of the way, so the last move
            // already lies on the release point. Declaring the position inside the loop gives each
            // queued action its own copy.
            var at = Vector3.Lerp(from, to, i / (float)steps);
            script.Enqueue(() => { f.Host.MoveTo(at); Step(); });
        }
        script.Enqueue(() => { f.Host.ReleaseAt(to); Step(); });
    }

    /// <summary>A food that completes a tray holding two of its kind and a free point.</summary>
    static (Food Food, FoodPoint Point)? FindPairWithRoom(List<Tray> trays, List<Food> foods)
    {
        foreach (var tray in trays)
        {
            var held = tray.foodPoints.Select(p => p.HeldFood).OfType<Food>().ToList();
            var free = tray.foodPoints.FirstOrDefault(p => p.IsFree);
            if (held.Count != 2 || held[0].type != held[1].type || free == null) continue;
            // The third food must come from elsewhere: the two already on this tray also match the
            // type.
            var third = foods.FirstOrDefault(x => x.type == held[0].type && !held.Contains(x));
            if (third != null) return (third, free);
        }
        return null;
    }

    void PlanLockedTap()
    {
        var locked = Scene.FindObjectsOfType<Tray>().Where(t => t.isLocked).ToList();
        if (locked.Count == 0)
        {
            script.Enqueue(Step);
            return;
        }
        var at = locked[rng.Next(locked.Count)].Transform.Position + new Vector3(0.9f, 0, 0);
        script.Enqueue(() => { f.Host.PressAt(at); Step(); });
        script.Enqueue(() => { f.Host.ReleaseAt(at); Step(); });
    }

    void PlanPowerUp()
    {
        var (opener, panel) = rng.Next(3) switch
        {
            0 => ("PickFoodButton", "PickFoodPanel"),
            1 => ("SwapFoodsButton", "SwapFoodPositionsPanel"),
            _ => ("PauseTimerButton", "PauseTimerPanel"),
        };
        script.Enqueue(() => { done.Add($"{opener}@{Time.GameTime:0.00}"); ClickIfReachable(opener); Step(); });
        // Leaves the panel open for up to 11 frames, or one time in three up to 89, which is
        // nearly 3 seconds at 30 frames a second.
        var wait = rng.Next(rng.Next(3) == 0 ? 90 : 12);
        for (var i = 0; i < wait; i++) script.Enqueue(Step);
        // The panel is looked up when this entry runs, not when it is planned, since the opener
        // may not have worked or the panel may have gone by then.
        script.Enqueue(() =>
        {
            if (FindActive(panel) is { } p)
            {
                done.Add($"use-{panel}@{Time.GameTime:0.00}");
                ClickIfReachable(p.GetComponentsInChildren<Button>().Single(b => b.Name == "UseButton"));
            }
            Step();
        });
    }

    static SceneObject? FindActive(string name) => Scene.Find(name);

    void ClickIfReachable(string name)
    {
        var b = Scene.FindObjectsOfType<Button>().FirstOrDefault(x => x.Name == name);
        if (b != null) ClickIfReachable(b);
    }

    /// <summary>
    /// Does nothing for a button that is hidden or disabled, as a player could not press it either.
    /// Press and release fall in separate frames, and the caller must step once more after the
    /// release.
    /// </summary>
    void ClickIfReachable(Button b)
    {
        if (!b.SceneObject.ActiveInHierarchy || !b.Interactable) return;
        var at = f.Host.ScreenCenterOf(b.SceneObject.RectTransform!);
        f.Host.PointerPress(at);
        Step();
        f.Host.PointerRelease(at);
    }

    // ---- what must hold after every frame ----

    const int MaxType = 64;
    /// <summary>
    /// Foods seen on a point at the last census. One that has since died or left its point is moved
    /// from here into the removed totals.
    /// </summary>
    readonly List<Food> tracked = [];
    readonly int[] removed = new int[MaxType];
    /// <summary>
    /// Compares by instance, so two foods of the same type are never taken for one.
    /// </summary>
    readonly Dictionary<Food, int> heldBy = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Food, int> incomingTo = new(ReferenceEqualityComparer.Instance);
    readonly int[] count = new int[MaxType];
    int queued;

    static bool OnPoint(Food food) => food.Transform.Parent?.GetComponent<FoodPoint>() != null;

    /// <summary>
    /// Per type into <see cref="count"/>: foods on points (sliding ones included), types queued, and foods
    /// gone, cleared or picked. Gone foods are counted once, when they leave.
    /// </summary>
    void Census(Food[] foods)
    {
        // Runs backwards because entries are removed on the way. Leaving a point is final: a food
        // that came back would be counted both as removed and as present, and the totals would no
        // longer match.
        for (var i = tracked.Count - 1; i >= 0; i--)
        {
            var food = tracked[i];
            if (food.IsAlive() && OnPoint(food)) continue;
            removed[Math.Clamp(food.type, 0, MaxType - 1)]++;
            tracked.RemoveAt(i);
        }
        // Starts from the removed foods and adds those on points and in queues. With 3 of a type
        // cleared, 2 on points and 1 queued, the count is 6, as it was at load.
        Array.Copy(removed, count, MaxType);
        foreach (var food in foods)
        {
            if (!OnPoint(food)) continue;
            if (!tracked.Contains(food)) tracked.Add(food);
            count[Math.Clamp(food.type, 0, MaxType - 1)]++;
        }
        queued = 0;
        foreach (var q in Scene.FindObjectsOfType<ExtraLayerQueue>(includeInactive: true))
            foreach (var t in q.pendingTypes)
            {
                count[Math.Clamp(t, 0, MaxType - 1)]++;
                queued++;
            }
    }

    int[] levelCount = [];

    void TakeLevelCount()
    {
        Census(Scene.FindObjectsOfType<Food>(includeInactive: true));
        // Cloned because the next census overwrites the same array.
        levelCount = (int[])count.Clone();
    }

    /// <summary>
    /// Points are read first to learn which foods they hold or expect, then each food is matched
    /// against that, and last come the totals and the win timing. Returns null when every rule
    /// holds.
    /// </summary>
    string? Check(GameManager gm)
    {
        var points = Scene.FindObjectsOfType<FoodPoint>(includeInactive: true);
        heldBy.Clear();
        incomingTo.Clear();
        foreach (var p in points)
        {
            var held = p.HeldFood;
            var inc = p.incoming.OrNull();
            if (held != null) heldBy[held] = heldBy.GetValueOrDefault(held) + 1;
            if (inc != null) incomingTo[inc] = incomingTo.GetValueOrDefault(inc) + 1;
            var children = 0;
            foreach (var c in p.Transform.Children)
                if (c.GetComponent<Food>() is { } x && x.IsAlive()) children++;
            if (children > 1) return Fail($"point {Where(p)} holds {children} foods");
            // A point may hold and expect the same food, but not two different ones.
            if (held != null && inc != null && !ReferenceEquals(held, inc))
                return Fail($"point {Where(p)} holds {held.Name} while {inc.Name} slides onto it");
            if (held != null && !ReferenceEquals(held.Transform.Parent, p.Transform))
                return Fail($"point {Where(p)} names {held.Name}, which lies under {held.Transform.Parent?.SceneObject.Name ?? "nothing"}");
        }
        var foods = Scene.FindObjectsOfType<Food>(includeInactive: true);
        var activeFoods = 0;
        foreach (var food in foods)
        {
            if (food.SceneObject.ActiveInHierarchy) activeFoods++;
            var parent = food.Transform.Parent?.GetComponent<FoodPoint>();
            if (parent == null)
            {
                // Only foods a pick has taken fly free, on their way out.
                if (food.currentFoodPoint.IsAlive() || !food.Transform.IsTweening())
                    return Fail($"{food.Name} lies on no point and is not being collected");
                continue;
            }
            var heldCount = heldBy.GetValueOrDefault(food);
            var incoming = incomingTo.GetValueOrDefault(food);
            if (heldCount > 1 || incoming > 1) return Fail($"{food.Name} is claimed by {heldCount} points and expected by {incoming}");
            // Bound means that one point holds the food, that point is its parent, and the food
            // names the same point back. A food on a point that is not bound must at least be
            // expected by one.
            var bound = heldCount == 1 && ReferenceEquals(parent.HeldFood, food) && ReferenceEquals(food.currentFoodPoint, parent);
            // Position is compared only at rest, since a dragged or sliding food is rightly away
            // from its point.
            if (bound && !food.isDragging && !food.Transform.IsTweening()
                && Vector3.Distance(food.Transform.Position, parent.Transform.Position) > 0.01f)
                return Fail($"{food.Name} is bound to {Where(parent)} but lies {Vector3.Distance(food.Transform.Position, parent.Transform.Position):0.00} away from it");
            if (!bound && incoming == 0)
                return Fail($"{food.Name} under {Where(parent)} is bound to no point and slides to none (the point holds {parent.HeldFood?.Name ?? "nothing"}, the food names {(food.currentFoodPoint is { } c ? Where(c) : "no point")}, moving {food.Transform.IsTweening()})");
        }

        Census(foods);
        for (var t = 0; t < MaxType; t++)
        {
            if (count[t] != levelCount[t])
                return Fail($"type {t}: the level has {levelCount[t]}, the board, queues and removed sets make {count[t]}");
            // Foods leave in threes, so 3 or 6 removed is sound and 4 means a set was broken up.
            if (removed[t] % 3 != 0) return Fail($"type {t}: {removed[t]} foods removed, not whole sets");
        }

        var empty = activeFoods == 0 && queued == 0;
        var now = f.Host.Runtime.Clock.GameTime;
        // The clock starts at the first empty check and is reset if food appears again. Empty from
        // 10.0, the level may stay undecided until about 11.0 before this fails.
        if (empty && emptySince < 0) emptySince = now;
        if (!empty) emptySince = -1;
        if (emptySince >= 0 && now - emptySince > 1.0 + 1e-3 && !gm.isWin && !gm.isRetry)
            return Fail("the board has been empty for a second and the level is not won");
        return null;
    }

    static string Where(FoodPoint p) => $"{p.Transform.Parent?.SceneObject.Name}/{p.SceneObject.Name}";

    /// <summary>
    /// Matches the key and its number, with optional spaces around the colon and a sign, fraction
    /// or exponent in the value.
    /// </summary>
    [GeneratedRegex("\"Duration\"\\s*:\\s*[-0-9.eE+]+")]
    private static partial Regex DurationKey();
}
