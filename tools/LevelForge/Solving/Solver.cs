using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vorandelquiste.LevelForge.Levels;

namespace Vorandelquiste.LevelForge.Solving;

/// <summary>
/// Finds a way to clear every food of a level without power-ups or unlocks. Depth-first over tray
/// contents, best-looking drags first, remembering every position seen. A tray is a multiset of up to three
/// foods plus how many refills it has had, since a refill always lands on an empty tray and where a food
/// sits within a tray never matters. Trays with nothing left below them are interchangeable, so positions
/// that differ only by swapping such trays are one position.
/// A found answer is replayed on <see cref="Board"/> before it is reported.
/// </summary>
public sealed class Solver
{
    public const long DefaultPositionBudget = 400_000;

    /// <summary>Drags in a row that neither clear a set nor bring up extra foods.</summary>
    public const int DefaultIdleLimit = 8;

    /// <summary>The most open trays a position key holds.</summary>
    public const int MaxOpenTrays = 21;

    const int Points = LevelFile.PointsPerTray;

    // Refill counts go up to six, so seven in the refill bits marks a tray with nothing left below it.
    const int ExhaustedMark = 7;

    readonly long budget;
    readonly int idleLimit;
    readonly int trays;          // open trays only
    readonly int[] trayIndex;    // open tray -> tray index in the level
    readonly byte[][][] layers;  // [tray][refill] -> types landing on the main points (0 = none)
    readonly int[] layerCount;

    // Mutable search position.
    readonly byte[] main;        // [tray * 3 + i], sorted high to low, zeros last
    readonly int[] count;
    readonly int[] refills;
    int remaining;

    // Position -> the most drags without progress that were still allowed when it was searched.
    readonly Dictionary<StateKey, int> seen = new();
    readonly List<Move> path = new();
    readonly int[] codeScratch;
    readonly int[] sortScratch;
    readonly List<(Move[] Moves, int[] Scores)> buffers = new();
    readonly int maxMoves;
    long positions;
    bool gaveUp;

    Solver(LevelDefinition level, long budget, int idleLimit)
    {
        this.budget = budget;
        this.idleLimit = idleLimit;
        var open = new List<int>();
        for (var t = 0; t < level.Trays.Count; t++)
            if (!level.Trays[t].Locked)
                open.Add(t);
        trays = open.Count;
        if (trays > MaxOpenTrays)
            throw new ArgumentException($"A level may have at most {MaxOpenTrays} open trays; this one has {trays}.");
        maxMoves = Math.Max(1, trays * Points * (trays - 1));
        trayIndex = open.ToArray();
        layers = new byte[trays][][];
        layerCount = new int[trays];
        main = new byte[trays * Points];
        count = new int[trays];
        refills = new int[trays];
        codeScratch = new int[trays];
        sortScratch = new int[trays];

        for (var k = 0; k < trays; k++)
        {
            var tray = level.Trays[trayIndex[k]];
            var depth = 0;
            foreach (var slot in tray.Slots.Take(Points))
                depth = Math.Max(depth, slot.ExtraTypes.Count);
            layerCount[k] = depth;
            layers[k] = new byte[depth][];
            for (var r = 0; r < depth; r++)
            {
                var layer = new byte[Points];
                for (var p = 0; p < Points && p < tray.Slots.Count; p++)
                {
                    var extra = tray.Slots[p].ExtraTypes;
                    if (r < extra.Count)
                        layer[p] = CheckedType(extra[r]);
                }
                layers[k][r] = layer;
                remaining += layer.Count(b => b != 0);
            }
            for (var p = 0; p < Points && p < tray.Slots.Count; p++)
            {
                var type = tray.Slots[p].MainType;
                if (type != 0)
                {
                    Add(k, CheckedType(type));
                    remaining++;
                }
            }
        }
    }

    static byte CheckedType(int type) =>
        type is >= 1 and <= 31 ? (byte)type : throw new ArgumentException($"Food type {type} is out of range.");

    /// <summary>Solves a level; the moves of a win name trays by their index in the level.</summary>
    public static SolveResult Solve(LevelDefinition level, long positionBudget = DefaultPositionBudget, int idleLimit = DefaultIdleLimit)
    {
        var solver = new Solver(level, positionBudget, idleLimit);
        var result = solver.Run();
        if (result.Outcome == SolveOutcome.Won && !Replay(level, result.Moves))
            throw new InvalidOperationException("The solver's answer does not win on the board.");
        return result;
    }

    /// <summary>Plays tray-level moves on the point-level board: true when every move is legal and the board ends won.</summary>
    public static bool Replay(LevelDefinition level, IReadOnlyList<Move> moves)
    {
        var board = new Board(level);
        foreach (var move in moves)
        {
            var from = -1;
            for (var p = 0; p < Points; p++)
                if (board.FoodAt(move.FromTray, p) == move.Type)
                {
                    from = p;
                    break;
                }
            var to = board.FirstFreePoint(move.ToTray);
            if (from < 0 || to < 0 || move.FromTray == move.ToTray || !board.TryMove(move.FromTray, from, move.ToTray, to))
                return false;
        }
        return board.IsWon;
    }

    SolveResult Run()
    {
        // The board checks itself only after the first drop, so the first drop is made on the position as
        // laid out and every tray settles after it; from then on only the two trays a drop touches can change.
        var rootSettled = IsSettled();
        if (!rootSettled)
            return RunFromUnsettledRoot();

        if (remaining == 0)
            return new SolveResult(SolveOutcome.Won, [], 0);
        seen[Key()] = idleLimit;
        return Finish(Search());
    }

    SolveResult RunFromUnsettledRoot()
    {
        var mainBefore = (byte[])main.Clone();
        var countBefore = (int[])count.Clone();
        var refillsBefore = (int[])refills.Clone();
        var remainingBefore = remaining;
        var moves = new Move[maxMoves];
        var scores = new int[maxMoves];
        var n = GenerateMoves(moves);
        for (var i = 0; i < n; i++)
            scores[i] = Score(moves[i]);
        SortByScore(moves.AsSpan(0, n), scores.AsSpan(0, n));
        for (var i = 0; i < n && !gaveUp; i++)
        {
            var move = moves[i];
            Apply(move);
            for (var k = 0; k < trays; k++)
                Settle(k);
            if (seen.TryAdd(Key(), idleLimit))
            {
                path.Add(Map(move));
                if (remaining == 0 || Search())
                    return Finish(true);
                path.RemoveAt(path.Count - 1);
            }
            mainBefore.CopyTo(main, 0);
            countBefore.CopyTo(count, 0);
            refillsBefore.CopyTo(refills, 0);
            remaining = remainingBefore;
        }
        return Finish(false);
    }

    SolveResult Finish(bool won) =>
        won ? new SolveResult(SolveOutcome.Won, path.ToArray(), positions)
            : new SolveResult(gaveUp ? SolveOutcome.GaveUp : SolveOutcome.Unwinnable, [], positions);

    Move Map(Move move) => move with { FromTray = trayIndex[move.FromTray], ToTray = trayIndex[move.ToTray] };

    bool IsSettled()
    {
        for (var k = 0; k < trays; k++)
        {
            if (count[k] == 0 && refills[k] < layerCount[k])
                return false;
            if (IsSet(k))
                return false;
        }
        return true;
    }

    bool Search() => Search(0, idleLimit);

    // idleLeft: drags still allowed before something must clear or come up from an extra tray. Without it
    // the search wanders for ever through the empty points; a person does not play like that either.
    bool Search(int depth, int idleLeft)
    {
        if (++positions > budget)
        {
            gaveUp = true;
            return false;
        }

        if (depth == buffers.Count)
            buffers.Add((new Move[maxMoves], new int[maxMoves]));
        var (moveBuffer, scoreBuffer) = buffers[depth];
        var moves = moveBuffer.AsSpan();
        var scores = scoreBuffer.AsSpan();
        var n = GenerateMoves(moves);
        for (var i = 0; i < n; i++)
            scores[i] = Score(moves[i]);
        SortByScore(moves[..n], scores[..n]);

        Span<byte> savedMain = stackalloc byte[2 * Points];
        for (var i = 0; i < n; i++)
        {
            var move = moves[i];
            int a = move.FromTray, b = move.ToTray;
            main.AsSpan(a * Points, Points).CopyTo(savedMain);
            main.AsSpan(b * Points, Points).CopyTo(savedMain[Points..]);
            int countA = count[a], countB = count[b], refillsA = refills[a], refillsB = refills[b];
            var remainingBefore = remaining;

            Apply(move);
            Settle(a);
            Settle(b);

            var progressed = remaining < remainingBefore || refills[a] != refillsA || refills[b] != refillsB;
            var left = progressed ? idleLimit : idleLeft - 1;
            if (left >= 0 && Visit(Key(), left))
            {
                path.Add(Map(move));
                if (remaining == 0 || Search(depth + 1, left))
                    return true;
                path.RemoveAt(path.Count - 1);
                if (gaveUp)
                    return false;
            }

            savedMain[..Points].CopyTo(main.AsSpan(a * Points, Points));
            savedMain[Points..].CopyTo(main.AsSpan(b * Points, Points));
            count[a] = countA;
            count[b] = countB;
            refills[a] = refillsA;
            refills[b] = refillsB;
            remaining = remainingBefore;
        }
        return false;
    }

    // True when the position is new, or was searched before with less room for idle drags than now.
    bool Visit(StateKey key, int idleLeft)
    {
        ref var best = ref CollectionsMarshal.GetValueRefOrAddDefault(seen, key, out var known);
        if (known && best >= idleLeft)
            return false;
        best = idleLeft;
        return true;
    }

    int GenerateMoves(Span<Move> moves)
    {
        var n = 0;
        Span<int> seenTargets = stackalloc int[trays];
        for (var a = 0; a < trays; a++)
        {
            var countA = count[a];
            if (countA == 0)
                continue;
            var aExhausted = refills[a] == layerCount[a];
            for (var i = 0; i < countA; i++)
            {
                var type = main[a * Points + i];
                if (i > 0 && main[a * Points + i - 1] == type)
                    continue; // same type from the same tray is the same move
                var targets = 0;
                for (var b = 0; b < trays; b++)
                {
                    if (b == a || count[b] == Points)
                        continue;
                    if (refills[b] == layerCount[b])
                    {
                        // Trays with nothing below them and the same contents are the same target.
                        var code = Code(b);
                        if (seenTargets[..targets].Contains(code))
                            continue;
                        seenTargets[targets++] = code;
                        // Carrying a tray's only food to an empty tray, with nothing waiting below either, changes nothing.
                        if (count[b] == 0 && countA == 1 && aExhausted)
                            continue;
                    }
                    moves[n++] = new Move(a, b, type);
                }
            }
        }
        return n;
    }

    int Score(Move move)
    {
        int a = move.FromTray, b = move.ToTray, x = move.Type;
        var ia = a * Points;
        var ib = b * Points;
        var inB = 0;
        for (var i = 0; i < count[b]; i++)
            if (main[ib + i] == x)
                inB++;
        var inA = 0;
        for (var i = 0; i < count[a]; i++)
            if (main[ia + i] == x)
                inA++;

        var score = 0;
        var others = count[b] - inB;
        if (inB == 2 && count[b] == 2)
            score += 1000;                 // completes a set
        else if (others == 0 && inB == 1)
            score += 300;                  // makes a pair on a tray of its own
        else if (others > 0)
            score -= 300;                  // mixes a tray
        else if (count[b] == 0)
            score -= 100;                  // spends an empty tray

        if (count[a] == 1)
            score += refills[a] < layerCount[a] ? 250 : 120; // empties a tray, maybe bringing up its extras
        else if (inA >= 2)
            score -= 200;                  // breaks a pair
        else if (count[a] - inA > 0 && AllSameExcept(a, x))
            score += 150;                  // leaves a tray of one kind behind
        return score;
    }

    bool AllSameExcept(int tray, int type)
    {
        var i0 = tray * Points;
        var other = 0;
        for (var i = 0; i < count[tray]; i++)
        {
            var t = main[i0 + i];
            if (t == type)
                continue;
            if (other != 0 && other != t)
                return false;
            other = t;
        }
        return true;
    }

    static void SortByScore(Span<Move> moves, Span<int> scores)
    {
        // Stable insertion sort: the lists are short and ties keep generation order, so runs are repeatable.
        for (var i = 1; i < moves.Length; i++)
        {
            var m = moves[i];
            var s = scores[i];
            var j = i - 1;
            while (j >= 0 && scores[j] < s)
            {
                moves[j + 1] = moves[j];
                scores[j + 1] = scores[j];
                j--;
            }
            moves[j + 1] = m;
            scores[j + 1] = s;
        }
    }

    void Apply(Move move)
    {
        Remove(move.FromTray, (byte)move.Type);
        Add(move.ToTray, (byte)move.Type);
    }

    void Settle(int k)
    {
        while (true)
        {
            if (count[k] == 0)
            {
                if (refills[k] == layerCount[k])
                    return;
                var layer = layers[k][refills[k]++];
                for (var p = 0; p < Points; p++)
                    if (layer[p] != 0)
                        Add(k, layer[p]);
                continue;
            }
            if (!IsSet(k))
                return;
            count[k] = 0;
            main[k * Points] = main[k * Points + 1] = main[k * Points + 2] = 0;
            remaining -= Points;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool IsSet(int k)
    {
        var i = k * Points;
        return count[k] == Points && main[i] == main[i + 1] && main[i + 1] == main[i + 2];
    }

    void Add(int k, byte type)
    {
        var i0 = k * Points;
        var i = i0 + count[k]++;
        // Keep the tray sorted high to low so equal contents read the same.
        while (i > i0 && main[i - 1] < type)
        {
            main[i] = main[i - 1];
            i--;
        }
        main[i] = type;
    }

    void Remove(int k, byte type)
    {
        var i0 = k * Points;
        var end = i0 + count[k];
        var i = i0;
        while (main[i] != type)
            i++;
        for (; i < end - 1; i++)
            main[i] = main[i + 1];
        main[end - 1] = 0;
        count[k]--;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Code(int k)
    {
        var i = k * Points;
        return (main[i] << 10) | (main[i + 1] << 5) | main[i + 2];
    }

    StateKey Key()
    {
        // Exhausted trays are interchangeable: hand their contents out again in sorted order.
        var exhausted = 0;
        for (var k = 0; k < trays; k++)
            if (refills[k] == layerCount[k])
                sortScratch[exhausted++] = Code(k);
        sortScratch.AsSpan(0, exhausted).Sort();

        var next = 0;
        for (var k = 0; k < trays; k++)
            codeScratch[k] = refills[k] == layerCount[k] ? sortScratch[next++] | (ExhaustedMark << 15) : Code(k) | (refills[k] << 15);

        var key = new StateKey();
        for (var k = 0; k < trays; k++)
            key.Set(k, (uint)codeScratch[k]);
        return key;
    }

    /// <summary>Up to 24 trays of 18 bits each.</summary>
    struct StateKey : IEquatable<StateKey>
    {
        ulong a, b, c, d, e, f, g;

        public void Set(int tray, uint code)
        {
            // 3 trays per 64-bit word (3 x 18 = 54 bits).
            var word = tray / 3;
            var value = (ulong)code << (18 * (tray % 3));
            switch (word)
            {
                case 0: a |= value; break;
                case 1: b |= value; break;
                case 2: c |= value; break;
                case 3: d |= value; break;
                case 4: e |= value; break;
                case 5: f |= value; break;
                case 6: g |= value; break;
                default: throw new InvalidOperationException("Too many trays.");
            }
        }

        public readonly bool Equals(StateKey other) =>
            a == other.a && b == other.b && c == other.c && d == other.d && e == other.e && f == other.f && g == other.g;

        public override readonly bool Equals(object? obj) => obj is StateKey other && Equals(other);

        public override readonly int GetHashCode()
        {
            var h = a * 0x9E3779B97F4A7C15UL;
            h = (h ^ (h >> 29) ^ b) * 0xBF58476D1CE4E5B9UL;
            h = (h ^ (h >> 29) ^ c) * 0x94D049BB133111EBUL;
            h = (h ^ (h >> 29) ^ d) * 0x9E3779B97F4A7C15UL;
            h = (h ^ (h >> 29) ^ e) * 0xBF58476D1CE4E5B9UL;
            h = (h ^ (h >> 29) ^ f) * 0x94D049BB133111EBUL;
            h = (h ^ (h >> 29) ^ g) * 0x9E3779B97F4A7C15UL;
            return (int)(h ^ (h >> 32));
        }
    }
}
