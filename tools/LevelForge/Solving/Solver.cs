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

    private const int Points = LevelFile.PointsPerTray;

    // Refill counts go up to six, so seven in the refill bits marks a tray with nothing left below it.
    private const int ExhaustedMark = 7;

    private readonly long _budget;
    private readonly int _idleLimit;
    private readonly int _trays;          // open trays only
    private readonly int[] _trayIndex;    // open tray -> tray index in the level
    private readonly byte[][][] _layers;  // [tray][refill] -> types landing on the main points (0 = none)
    private readonly int[] _layerCount;

    // Mutable search position.
    private readonly byte[] _main;        // [tray * 3 + i], sorted high to low, zeros last
    private readonly int[] _count;
    private readonly int[] _refills;
    private int _remaining;

    // Position -> the most drags without progress that were still allowed when it was searched.
    private readonly Dictionary<StateKey, int> _seen = new();
    private readonly List<Move> _path = new();
    private readonly int[] _codeScratch;
    private readonly int[] _sortScratch;
    private readonly List<(Move[] Moves, int[] Scores)> _buffers = new();
    private readonly int _maxMoves;
    private long _positions;
    private bool _gaveUp;

    private Solver(LevelDefinition level, long budget, int idleLimit)
    {
        _budget = budget;
        _idleLimit = idleLimit;
        var open = new List<int>();
        for (var t = 0; t < level.Trays.Count; t++)
            if (!level.Trays[t].Locked)
                open.Add(t);
        _trays = open.Count;
        if (_trays > MaxOpenTrays)
            throw new ArgumentException($"A level may have at most {MaxOpenTrays} open trays; this one has {_trays}.");
        _maxMoves = Math.Max(1, _trays * Points * (_trays - 1));
        _trayIndex = open.ToArray();
        _layers = new byte[_trays][][];
        _layerCount = new int[_trays];
        _main = new byte[_trays * Points];
        _count = new int[_trays];
        _refills = new int[_trays];
        _codeScratch = new int[_trays];
        _sortScratch = new int[_trays];

        for (var k = 0; k < _trays; k++)
        {
            var tray = level.Trays[_trayIndex[k]];
            var depth = 0;
            foreach (var slot in tray.Slots.Take(Points))
                depth = Math.Max(depth, slot.ExtraTypes.Count);
            _layerCount[k] = depth;
            _layers[k] = new byte[depth][];
            for (var r = 0; r < depth; r++)
            {
                var layer = new byte[Points];
                for (var p = 0; p < Points && p < tray.Slots.Count; p++)
                {
                    var extra = tray.Slots[p].ExtraTypes;
                    if (r < extra.Count)
                        layer[p] = CheckedType(extra[r]);
                }
                _layers[k][r] = layer;
                _remaining += layer.Count(b => b != 0);
            }
            for (var p = 0; p < Points && p < tray.Slots.Count; p++)
            {
                var type = tray.Slots[p].MainType;
                if (type != 0)
                {
                    Add(k, CheckedType(type));
                    _remaining++;
                }
            }
        }
    }

    private static byte CheckedType(int type) =>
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

    private SolveResult Run()
    {
        // The board checks itself only after the first drop, so the first drop is made on the position as
        // laid out and every tray settles after it; from then on only the two trays a drop touches can change.
        var rootSettled = IsSettled();
        if (!rootSettled)
            return RunFromUnsettledRoot();

        if (_remaining == 0)
            return new SolveResult(SolveOutcome.Won, [], 0);
        _seen[Key()] = _idleLimit;
        return Finish(Search());
    }

    private SolveResult RunFromUnsettledRoot()
    {
        var main = (byte[])_main.Clone();
        var count = (int[])_count.Clone();
        var refills = (int[])_refills.Clone();
        var remaining = _remaining;
        var moves = new Move[_maxMoves];
        var scores = new int[_maxMoves];
        var n = GenerateMoves(moves);
        for (var i = 0; i < n; i++)
            scores[i] = Score(moves[i]);
        SortByScore(moves.AsSpan(0, n), scores.AsSpan(0, n));
        for (var i = 0; i < n && !_gaveUp; i++)
        {
            var move = moves[i];
            Apply(move);
            for (var k = 0; k < _trays; k++)
                Settle(k);
            if (_seen.TryAdd(Key(), _idleLimit))
            {
                _path.Add(Map(move));
                if (_remaining == 0 || Search())
                    return Finish(true);
                _path.RemoveAt(_path.Count - 1);
            }
            main.CopyTo(_main, 0);
            count.CopyTo(_count, 0);
            refills.CopyTo(_refills, 0);
            _remaining = remaining;
        }
        return Finish(false);
    }

    private SolveResult Finish(bool won) =>
        won ? new SolveResult(SolveOutcome.Won, _path.ToArray(), _positions)
            : new SolveResult(_gaveUp ? SolveOutcome.GaveUp : SolveOutcome.Unwinnable, [], _positions);

    private Move Map(Move move) => move with { FromTray = _trayIndex[move.FromTray], ToTray = _trayIndex[move.ToTray] };

    private bool IsSettled()
    {
        for (var k = 0; k < _trays; k++)
        {
            if (_count[k] == 0 && _refills[k] < _layerCount[k])
                return false;
            if (IsSet(k))
                return false;
        }
        return true;
    }

    private bool Search() => Search(0, _idleLimit);

    // idleLeft: drags still allowed before something must clear or come up from an extra tray. Without it
    // the search wanders for ever through the empty points; a person does not play like that either.
    private bool Search(int depth, int idleLeft)
    {
        if (++_positions > _budget)
        {
            _gaveUp = true;
            return false;
        }

        if (depth == _buffers.Count)
            _buffers.Add((new Move[_maxMoves], new int[_maxMoves]));
        var (moveBuffer, scoreBuffer) = _buffers[depth];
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
            _main.AsSpan(a * Points, Points).CopyTo(savedMain);
            _main.AsSpan(b * Points, Points).CopyTo(savedMain[Points..]);
            int countA = _count[a], countB = _count[b], refillsA = _refills[a], refillsB = _refills[b];
            var remaining = _remaining;

            Apply(move);
            Settle(a);
            Settle(b);

            var progressed = _remaining < remaining || _refills[a] != refillsA || _refills[b] != refillsB;
            var left = progressed ? _idleLimit : idleLeft - 1;
            if (left >= 0 && Visit(Key(), left))
            {
                _path.Add(Map(move));
                if (_remaining == 0 || Search(depth + 1, left))
                    return true;
                _path.RemoveAt(_path.Count - 1);
                if (_gaveUp)
                    return false;
            }

            savedMain[..Points].CopyTo(_main.AsSpan(a * Points, Points));
            savedMain[Points..].CopyTo(_main.AsSpan(b * Points, Points));
            _count[a] = countA;
            _count[b] = countB;
            _refills[a] = refillsA;
            _refills[b] = refillsB;
            _remaining = remaining;
        }
        return false;
    }

    // True when the position is new, or was searched before with less room for idle drags than now.
    private bool Visit(StateKey key, int idleLeft)
    {
        ref var best = ref CollectionsMarshal.GetValueRefOrAddDefault(_seen, key, out var known);
        if (known && best >= idleLeft)
            return false;
        best = idleLeft;
        return true;
    }

    private int GenerateMoves(Span<Move> moves)
    {
        var n = 0;
        Span<int> seenTargets = stackalloc int[_trays];
        for (var a = 0; a < _trays; a++)
        {
            var countA = _count[a];
            if (countA == 0)
                continue;
            var aExhausted = _refills[a] == _layerCount[a];
            for (var i = 0; i < countA; i++)
            {
                var type = _main[a * Points + i];
                if (i > 0 && _main[a * Points + i - 1] == type)
                    continue; // same type from the same tray is the same move
                var targets = 0;
                for (var b = 0; b < _trays; b++)
                {
                    if (b == a || _count[b] == Points)
                        continue;
                    if (_refills[b] == _layerCount[b])
                    {
                        // Trays with nothing below them and the same contents are the same target.
                        var code = Code(b);
                        if (seenTargets[..targets].Contains(code))
                            continue;
                        seenTargets[targets++] = code;
                        // Carrying a tray's only food to an empty tray, with nothing waiting below either, changes nothing.
                        if (_count[b] == 0 && countA == 1 && aExhausted)
                            continue;
                    }
                    moves[n++] = new Move(a, b, type);
                }
            }
        }
        return n;
    }

    private int Score(Move move)
    {
        int a = move.FromTray, b = move.ToTray, x = move.Type;
        var ia = a * Points;
        var ib = b * Points;
        var inB = 0;
        for (var i = 0; i < _count[b]; i++)
            if (_main[ib + i] == x)
                inB++;
        var inA = 0;
        for (var i = 0; i < _count[a]; i++)
            if (_main[ia + i] == x)
                inA++;

        var score = 0;
        var others = _count[b] - inB;
        if (inB == 2 && _count[b] == 2)
            score += 1000;                 // completes a set
        else if (others == 0 && inB == 1)
            score += 300;                  // makes a pair on a tray of its own
        else if (others > 0)
            score -= 300;                  // mixes a tray
        else if (_count[b] == 0)
            score -= 100;                  // spends an empty tray

        if (_count[a] == 1)
            score += _refills[a] < _layerCount[a] ? 250 : 120; // empties a tray, maybe bringing up its extras
        else if (inA >= 2)
            score -= 200;                  // breaks a pair
        else if (_count[a] - inA > 0 && AllSameExcept(a, x))
            score += 150;                  // leaves a tray of one kind behind
        return score;
    }

    private bool AllSameExcept(int tray, int type)
    {
        var i0 = tray * Points;
        var other = 0;
        for (var i = 0; i < _count[tray]; i++)
        {
            var t = _main[i0 + i];
            if (t == type)
                continue;
            if (other != 0 && other != t)
                return false;
            other = t;
        }
        return true;
    }

    private static void SortByScore(Span<Move> moves, Span<int> scores)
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

    private void Apply(Move move)
    {
        Remove(move.FromTray, (byte)move.Type);
        Add(move.ToTray, (byte)move.Type);
    }

    private void Settle(int k)
    {
        while (true)
        {
            if (_count[k] == 0)
            {
                if (_refills[k] == _layerCount[k])
                    return;
                var layer = _layers[k][_refills[k]++];
                for (var p = 0; p < Points; p++)
                    if (layer[p] != 0)
                        Add(k, layer[p]);
                continue;
            }
            if (!IsSet(k))
                return;
            _count[k] = 0;
            _main[k * Points] = _main[k * Points + 1] = _main[k * Points + 2] = 0;
            _remaining -= Points;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool IsSet(int k)
    {
        var i = k * Points;
        return _count[k] == Points && _main[i] == _main[i + 1] && _main[i + 1] == _main[i + 2];
    }

    private void Add(int k, byte type)
    {
        var i0 = k * Points;
        var i = i0 + _count[k]++;
        // Keep the tray sorted high to low so equal contents read the same.
        while (i > i0 && _main[i - 1] < type)
        {
            _main[i] = _main[i - 1];
            i--;
        }
        _main[i] = type;
    }

    private void Remove(int k, byte type)
    {
        var i0 = k * Points;
        var end = i0 + _count[k];
        var i = i0;
        while (_main[i] != type)
            i++;
        for (; i < end - 1; i++)
            _main[i] = _main[i + 1];
        _main[end - 1] = 0;
        _count[k]--;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Code(int k)
    {
        var i = k * Points;
        return (_main[i] << 10) | (_main[i + 1] << 5) | _main[i + 2];
    }

    private StateKey Key()
    {
        // Exhausted trays are interchangeable: hand their contents out again in sorted order.
        var exhausted = 0;
        for (var k = 0; k < _trays; k++)
            if (_refills[k] == _layerCount[k])
                _sortScratch[exhausted++] = Code(k);
        _sortScratch.AsSpan(0, exhausted).Sort();

        var next = 0;
        for (var k = 0; k < _trays; k++)
            _codeScratch[k] = _refills[k] == _layerCount[k] ? _sortScratch[next++] | (ExhaustedMark << 15) : Code(k) | (_refills[k] << 15);

        var key = new StateKey();
        for (var k = 0; k < _trays; k++)
            key.Set(k, (uint)_codeScratch[k]);
        return key;
    }

    /// <summary>Up to 24 trays of 18 bits each.</summary>
    private struct StateKey : IEquatable<StateKey>
    {
        private ulong _a, _b, _c, _d, _e, _f, _g;

        public void Set(int tray, uint code)
        {
            // 3 trays per 64-bit word (3 x 18 = 54 bits).
            var word = tray / 3;
            var value = (ulong)code << (18 * (tray % 3));
            switch (word)
            {
                case 0: _a |= value; break;
                case 1: _b |= value; break;
                case 2: _c |= value; break;
                case 3: _d |= value; break;
                case 4: _e |= value; break;
                case 5: _f |= value; break;
                case 6: _g |= value; break;
                default: throw new InvalidOperationException("Too many trays.");
            }
        }

        public readonly bool Equals(StateKey other) =>
            _a == other._a && _b == other._b && _c == other._c && _d == other._d && _e == other._e && _f == other._f && _g == other._g;

        public override readonly bool Equals(object? obj) => obj is StateKey other && Equals(other);

        public override readonly int GetHashCode()
        {
            var h = _a * 0x9E3779B97F4A7C15UL;
            h = (h ^ (h >> 29) ^ _b) * 0xBF58476D1CE4E5B9UL;
            h = (h ^ (h >> 29) ^ _c) * 0x94D049BB133111EBUL;
            h = (h ^ (h >> 29) ^ _d) * 0x9E3779B97F4A7C15UL;
            h = (h ^ (h >> 29) ^ _e) * 0xBF58476D1CE4E5B9UL;
            h = (h ^ (h >> 29) ^ _f) * 0x94D049BB133111EBUL;
            h = (h ^ (h >> 29) ^ _g) * 0x9E3779B97F4A7C15UL;
            return (int)(h ^ (h >> 32));
        }
    }
}
