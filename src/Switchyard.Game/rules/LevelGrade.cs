using System.Globalization;

namespace Switchyard.Game.Rules;

/// <summary>What a level's shortest win needs of the player, so a line of levels can bring ideas in one at a time.</summary>
[Flags]
public enum LevelIdeas
{
    None = 0,

    /// <summary>A laid switch has to be tapped over to its other curve.</summary>
    SwitchFlip = 1,

    /// <summary>A train runs round a loop and comes back over cells it has already passed.</summary>
    ReversingLoop = 2,

    /// <summary>Two trains run along the same stretch of line, one after the other.</summary>
    SharedLine = 4,

    /// <summary>Two trains' routes cross or meet at a cell, and they pass it in turn.</summary>
    PassingInTurn = 8,

    /// <summary>A fixed switch of the board is run through as it is set.</summary>
    FixedSwitch = 16,

    /// <summary>A piece the board starts with has to come up again.</summary>
    TakeUp = 32,
}

/// <summary>The names of the ideas, as the level check prints them.</summary>
public static class LevelIdeaNames
{
    private static readonly (LevelIdeas Idea, string Name)[] Names =
    {
        (LevelIdeas.SwitchFlip, "flip"),
        (LevelIdeas.ReversingLoop, "loop"),
        (LevelIdeas.SharedLine, "shared"),
        (LevelIdeas.PassingInTurn, "in-turn"),
        (LevelIdeas.FixedSwitch, "fixed-switch"),
        (LevelIdeas.TakeUp, "take-up"),
    };

    /// <summary>"flip+loop", or "path" for a level that needs none of them.</summary>
    public static string Text(LevelIdeas ideas)
    {
        var parts = Names.Where(n => ideas.HasFlag(n.Idea)).Select(n => n.Name).ToList();
        return parts.Count == 0 ? "path" : string.Join('+', parts);
    }

    /// <summary>The ideas of a text <see cref="Text"/> wrote; null for a name it does not know.</summary>
    public static LevelIdeas? Parse(string text)
    {
        if (text == "path")
        {
            return LevelIdeas.None;
        }
        var ideas = LevelIdeas.None;
        foreach (var part in text.Split('+'))
        {
            var i = Array.FindIndex(Names, n => n.Name == part);
            if (i < 0)
            {
                return null;
            }
            ideas |= Names[i].Idea;
        }
        return ideas;
    }
}

/// <summary>
/// What the solver saw of a level's shortest win, and the difficulty worked out from it: the par, the search
/// nodes it took to prove it, the layouts one move above par (near misses the player may build), the cells two
/// trains share, the switches run through and the cells a train passes twice.
/// </summary>
public sealed record LevelGrade
{
    public int Par { get; init; }

    public int Trains { get; init; }

    /// <summary>Search nodes the solve from the level's start took to find and prove the par.</summary>
    public long Nodes { get; init; }

    /// <summary>Cells of the shortest route that a win one move above par can go without.</summary>
    public int NearMisses { get; init; }

    /// <summary>Cells that more than one train runs over.</summary>
    public int SharedCells { get; init; }

    /// <summary>Switch pieces (laid or fixed) the trains run through.</summary>
    public int Switches { get; init; }

    /// <summary>Cells a train runs over more than once.</summary>
    public int Reversals { get; init; }

    /// <summary>The quota's moves beyond par.</summary>
    public int Slack { get; init; }

    public LevelIdeas Ideas { get; init; }

    /// <summary>The difficulty, a whole number; higher is harder.</summary>
    public int Rating => Rate(Par, Trains, Nodes, NearMisses, SharedCells, Switches, Reversals, Slack);

    /// <summary>
    /// The difficulty from what the solver saw. The par and the size of the search carry most of it; every
    /// train more, every cell trains share, every switch and every reversal is one more thing to see at once;
    /// near misses are layouts one move too long that a player may build; and a quota with less than two moves
    /// to spare leaves no room for a detour. The weights were set against the order of the shipped levels after
    /// the tutorials.
    /// </summary>
    public static int Rate(int par, int trains, long nodes, int nearMisses, int shared, int switches, int reversals, int slack)
    {
        var log = 0;
        for (var n = nodes; n > 1; n >>= 1)
        {
            log++;
        }
        return 2 * par + 2 * log + 6 * (trains - 1) + 2 * shared + 2 * switches + 4 * reversals + nearMisses + 8 * Math.Max(0, 2 - slack);
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "rating {0} (par {1}, slack {2}, nodes {3}, near misses {4}, shared {5}, switches {6}, reversals {7}) {8}",
        Rating, Par, Slack, Nodes, NearMisses, SharedCells, Switches, Reversals, LevelIdeaNames.Text(Ideas));
}
