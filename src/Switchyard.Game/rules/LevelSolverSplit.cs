using System.Diagnostics;

namespace Switchyard.Game.Rules;

/// <summary>
/// A long solve's rounds shared out over the machine's cores. The round's search is first run down to a few
/// choices of way on (the top of its tree, where it is small), each branch left there becoming a part; then
/// helpers, each a solver of its own on a copy of the board, and this solver take the parts in the order the
/// search would meet them, each following its part's choices and then searching all below. The answer is the
/// one the search alone gives: the first part in that order holding a win, once every part before it is
/// searched and holds none (a part's own search finds the first win in its order, as the whole search would);
/// parts after a win are given up. A round that finds none takes the least cost any part cut, as one search does.
///
/// A part's search keeps what it refutes in its helper's own table, which holds across rounds whoever searched
/// the state before; the states above the parts, only partly searched by each, are never put in a table. Only a
/// solve without a node budget is shared (a node budget must end a search at the same place on every
/// machine), and only once its rounds are long, so short solves stay on one core and allocate nothing.
/// </summary>
public sealed partial class LevelSolver
{
    /// <summary>A solve shares its rounds out once it has searched this many nodes.</summary>
    private const long ShareAfterNodes = 5_000;

    /// <summary>The most helpers a solve takes.</summary>
    private const int MostHelpers = 7;

    /// <summary>The fewest parts a round is cut into for each solver searching it.</summary>
    private const int PartsPerSolver = 6;

    /// <summary>The deepest a round's top is run for its parts (choices of way on).</summary>
    private const int DeepestSplit = 24;

    private enum Part : byte
    {
        Waiting,
        None,
        Won,
        OutOfTime,
    }

    // The helpers' threads serve one shared round at a time, for any solver.
    private static readonly object ShareLock = new();
    private static Thread[]? threads;
    private static SemaphoreSlim[]? wake;
    private static CountdownEvent? finished;
    private static LevelSolver? sharing;
    private static System.Runtime.ExceptionServices.ExceptionDispatchInfo? fault;

    private long deadline;
    private int decisions;
    private sbyte[] path = new sbyte[DeepestSplit];
    private bool collecting;
    private int splitDepth;
    private int forcedLength;
    private int forcedStart;
    private sbyte[] forced = Array.Empty<sbyte>();

    // On the solver whose round is shared: the parts and what became of each.
    private LevelSolver[] helpers = Array.Empty<LevelSolver>();
    private bool[] helperReady = Array.Empty<bool>();
    private int partCount;
    private sbyte[] partWays = Array.Empty<sbyte>();
    private int[] partLength = Array.Empty<int>();
    private Part[] partState = Array.Empty<Part>();
    private int[] partLowest = Array.Empty<int>();
    private int[] partSolver = Array.Empty<int>();
    private int nextPart;
    private int firstWon;
    private SolverBoard? sharedBoard;

    // On a solver searching a part: the solver that shares the round, and the part.
    private LevelSolver? owner;
    private int partIndex;

    private static int Helpers => Math.Clamp(Environment.ProcessorCount - 1, 0, MostHelpers);

    /// <summary>Readies a new solve: none of its rounds is shared yet.</summary>
    private void BeginSplit()
    {
        decisions = 0;
        forcedLength = 0;
        collecting = false;
        owner = null;
        Array.Clear(helperReady);
        sharedBoard = start;
    }

    /// <summary>The nodes the helpers searched in this solve.</summary>
    private long HelperNodes()
    {
        long n = 0;
        for (var h = 0; h < helpers.Length; h++)
        {
            n += helperReady[h] ? helpers[h].nodes : 0;
        }
        return n;
    }

    /// <summary>Whether the state being searched is searched in full: not above the parts of a shared round.</summary>
    private bool Whole() => !collecting && decisions >= forcedLength;

    /// <summary>Whether a later part than the first that won is being searched: it is given up.</summary>
    private bool Abandoned() => owner is not null && partIndex > Volatile.Read(ref owner.firstWon);

    /// <summary>One round: searched here alone, or shared out once the solve is long and the cores are free.</summary>
    private bool Round()
    {
        if (options.NodeBudget != long.MaxValue || nodes < ShareAfterNodes || Helpers == 0 || !Monitor.TryEnter(ShareLock))
        {
            return StartTrain(0);
        }
        try
        {
            result.SharedRounds++;
            return SharedRound();
        }
        finally
        {
            Monitor.Exit(ShareLock);
        }
    }

    private bool SharedRound()
    {
        var solvers = Helpers + 1;
        // Any solver's plan may be the answer: each holds one of the largest size, so no solve grows one.
        ReservePlans(this);
        // The top of the round, run down far enough to give every solver a few parts.
        var over = Unreached;
        for (splitDepth = 4; ; splitDepth += 4)
        {
            partCount = 0;
            lowestOver = Unreached;
            collecting = true;
            StartTrain(0);
            collecting = false;
            over = lowestOver;
            if (timedOut || partCount >= solvers * PartsPerSolver || splitDepth + 4 > DeepestSplit)
            {
                break;
            }
        }
        if (timedOut)
        {
            return false;
        }
        lowestOver = over;
        if (partCount == 0)
        {
            return false;
        }
        EnsureHelpers();
        Array.Fill(partState, Part.Waiting, 0, partCount);
        nextPart = 0;
        firstWon = int.MaxValue;
        sharing = this;
        finished!.Reset(Helpers);
        for (var h = 0; h < Helpers; h++)
        {
            wake![h].Release();
        }
        try
        {
            TakeParts(this, -1);
        }
        catch
        {
            // The helpers give their parts up and are waited for: the next round must find them idle.
            Interlocked.Exchange(ref firstWon, -1);
            finished.Wait();
            sharing = null;
            fault = null;
            throw;
        }
        finished.Wait();
        sharing = null;
        owner = null;
        forcedLength = 0;
        decisions = 0;
        if (fault is { } f)
        {
            // A helper's fault is this solve's: it comes out here, on the thread that asked.
            fault = null;
            f.Throw();
        }
        for (var i = 0; i < partCount; i++)
        {
            switch (partState[i])
            {
                case Part.Won:
                    var by = partSolver[i] < 0 ? this : helpers[partSolver[i]];
                    if (!ReferenceEquals(by, this))
                    {
                        result.Plan.CopyFrom(by.result.Plan);
                        result.Moves = by.result.Moves;
                        result.Laid = by.result.Laid;
                    }
                    unbuilt |= AnyUnbuilt();
                    return true;
                case Part.OutOfTime:
                case Part.Waiting:
                    timedOut = true;
                    return false;
                default:
                    lowestOver = Math.Min(lowestOver, partLowest[i]);
                    break;
            }
        }
        unbuilt |= AnyUnbuilt();
        return false;
    }

    private bool AnyUnbuilt()
    {
        for (var h = 0; h < helpers.Length; h++)
        {
            if (helperReady[h] && helpers[h].unbuilt)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Notes the branch the top of a shared round has come to as a part, with the ways chosen on the way.</summary>
    private void AddPart()
    {
        if (partCount == partLength.Length)
        {
            var size = Math.Max(64, partCount * 2);
            Array.Resize(ref partWays, size * DeepestSplit);
            Array.Resize(ref partLength, size);
            Array.Resize(ref partState, size);
            Array.Resize(ref partLowest, size);
            Array.Resize(ref partSolver, size);
        }
        Array.Copy(path, 0, partWays, partCount * DeepestSplit, decisions);
        partLength[partCount] = decisions;
        partCount++;
    }

    /// <summary>Searches parts of the shared round in turn, on a solver of its own (<paramref name="helper"/>, or this one at -1).</summary>
    private static void TakeParts(LevelSolver round, int helper)
    {
        var s = helper < 0 ? round : round.helpers[helper];
        if (helper >= 0 && !round.helperReady[helper])
        {
            s.ReadyAsHelper(round);
            round.helperReady[helper] = true;
        }
        s.owner = round;
        s.forced = round.partWays;
        s.bound = round.bound;
        while (true)
        {
            var i = Interlocked.Increment(ref round.nextPart) - 1;
            if (i >= round.partCount || i > Volatile.Read(ref round.firstWon))
            {
                break;
            }
            s.partIndex = i;
            s.forcedStart = i * DeepestSplit;
            s.forcedLength = round.partLength[i];
            s.decisions = 0;
            s.timedOut = false;
            s.lowestOver = Unreached;
            var won = s.StartTrain(0);
            round.partLowest[i] = s.lowestOver;
            round.partSolver[i] = helper;
            round.partState[i] = won ? Part.Won : s.timedOut ? Part.OutOfTime : Part.None;
            if (won)
            {
                // The first part in order that wins: later ones are given up.
                var seen = Volatile.Read(ref round.firstWon);
                while (i < seen && Interlocked.CompareExchange(ref round.firstWon, i, seen) != seen)
                {
                    seen = Volatile.Read(ref round.firstWon);
                }
                break;
            }
        }
        s.forcedLength = 0;
        s.decisions = 0;
        if (helper >= 0)
        {
            s.owner = null;
        }
        else
        {
            // This solver's own time: a given-up part is not a time-out of the round.
            s.timedOut = Stopwatch.GetTimestamp() > s.deadline;
        }
    }

    private static void ReservePlans(LevelSolver s)
    {
        var b = s.start!;
        var actions = b.Cells * 3 + b.Trains * 2 + 8;
        var cells = b.MaxRoute * b.Trains + b.Cells * 2;
        s.trial.Reserve(actions, cells);
        s.result.Plan.Reserve(actions, cells);
    }

    /// <summary>Readies a helper for the solve of the round's solver: its board, its tables, its clock.</summary>
    private void ReadyAsHelper(LevelSolver round)
    {
        Prepare(round.sharedBoard!);
        ReservePlans(this);
        failed.NewSolve();
        FirstBound();
        nodes = 0;
        unbuilt = false;
        laidCount = round.laidCount;
        deadline = round.deadline;
    }

    private void EnsureHelpers()
    {
        var count = Helpers;
        if (helpers.Length != count)
        {
            helpers = new LevelSolver[count];
            helperReady = new bool[count];
            for (var h = 0; h < count; h++)
            {
                helpers[h] = new LevelSolver(options with { SearchTableBytes = options.SearchTableBytes / 8, TableBytes = 0 }, true);
            }
        }
        if (threads is not null)
        {
            return;
        }
        wake = new SemaphoreSlim[count];
        finished = new CountdownEvent(count);
        threads = new Thread[count];
        for (var h = 0; h < count; h++)
        {
            wake[h] = new SemaphoreSlim(0);
            var index = h;
            threads[h] = new Thread(() => Serve(index)) { IsBackground = true, Name = "solver helper " + h };
            threads[h].Start();
        }
    }

    /// <summary>A helper thread: each time it is woken, it takes parts of the round being shared until none is left.</summary>
    private static void Serve(int helper)
    {
        while (true)
        {
            wake![helper].Wait();
            try
            {
                TakeParts(sharing!, helper);
            }
            catch (Exception e)
            {
                fault = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
                Interlocked.Exchange(ref sharing!.firstWon, -1);
            }
            finally
            {
                finished!.Signal();
            }
        }
    }
}
