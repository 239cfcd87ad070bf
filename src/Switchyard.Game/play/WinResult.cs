using System.Globalization;
using Switchyard.Game.App;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Play;

/// <summary>
/// What the win card shows, handed to it whole: the moves spent and the switches flipped, the par (null while
/// it is still being worked out), the stars it earns, the hints, the level's best and the way on. The card
/// reads nothing else; a par that comes in later is a new view handed over again.
/// </summary>
public sealed record WinResult
{
    /// <summary>Pieces laid less those taken up: what the stars and the best count.</summary>
    public int Moves { get; init; }

    /// <summary>Switches flipped on the way, shown apart from the moves.</summary>
    public int Flips { get; init; }

    /// <summary>The level's par, or null while it is pending (or could not be proven).</summary>
    public int? Par { get; init; }

    /// <summary>True while the par is still being worked out.</summary>
    public bool ParPending { get; init; }

    /// <summary>A hint past the nudge helped: the third star is not given.</summary>
    public bool UsedHint { get; init; }

    /// <summary>Only nudges were asked for: the third star stays in reach.</summary>
    public bool NudgedOnly { get; init; }

    /// <summary>The level's best before this win, or null.</summary>
    public BestResult? Best { get; init; }

    /// <summary>The last level: the card goes on to the finale.</summary>
    public bool Last { get; init; }

    /// <summary>The caption of the way-on button for a custom level, or null for the shipped "Play next".</summary>
    public string? WayOnCaption { get; init; }

    /// <summary>The scene the way-on button of a custom level opens, or null for the shipped levels.</summary>
    public string? WayOnScene { get; init; }

    /// <summary>The stars earned over every shipped level, this win's included, for the finale.</summary>
    public int TallyStars { get; init; }

    /// <summary>The stars out of three: three at par, two within two moves, one beyond; a hint past the nudge keeps the third; null while the par is unknown.</summary>
    public int? Stars => Par is int p ? LevelPlay.Earned(Moves, p, UsedHint) : null;

    /// <summary>The stars a win keeps against a par; the rule is the level's (<see cref="LevelPlay.Earned"/>).</summary>
    public static int Earned(int moves, int par, bool usedHint) => LevelPlay.Earned(moves, par, usedHint);

    /// <summary>"10 moves, par 6", "0 moves, 2 flips, par 3", "7 moves, par …" while the par is pending.</summary>
    public string MovesLine
    {
        get
        {
            var line = LevelSelect.MovesText(Moves);
            if (Flips > 0)
            {
                line += ", " + N(Flips) + (Flips == 1 ? " flip" : " flips");
            }
            if (Par is int p)
            {
                line += ", par " + N(p);
            }
            else if (ParPending)
            {
                line += ", par \u2026";
            }
            if (Best is { } b && b.Moves < Moves)
            {
                line += " (best " + LevelSelect.MovesText(b.Moves) + ")";
            }
            return line;
        }
    }

    /// <summary>What each star needs: "★★★ at 6 moves · ★★ at 8"; empty while the par is unknown.</summary>
    public string StarsLine => Par is int p
        ? "\u2605\u2605\u2605 at " + LevelSelect.MovesText(p) + "  \u2605\u2605 at " + N(p + 2)
        : ParPending ? "Working out the par\u2026" : "";

    /// <summary>The line about hints and the third star, or empty when no hint was asked for.</summary>
    public string HintLine => UsedHint
        ? "A hint past the nudge takes the third star"
        : NudgedOnly ? "A nudge keeps the third star" : "";

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
