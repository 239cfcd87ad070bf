using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Switchyard.Game.App;
using Switchyard.Game.Play;
using Switchyard.Game.Rules;

namespace Switchyard.Automation;

/// <summary>How a level's check ended.</summary>
public enum LevelResult
{
    WIN,
    LOSE,
    ERROR,
}

/// <summary>Where the tutorial's pointers stand at one moment of a replay.</summary>
public sealed record TutorialSnapshot(bool WalkingHandShown, bool Walking, bool PointingHandShown, int RemovalHandsShown, string? HudHandOn);

/// <summary>What the replay of a solution did: the result, why, the moves it spent and got back, and the trains' routes.</summary>
public sealed class ReplayOutcome
{
    public LevelResult Result { get; internal set; } = LevelResult.ERROR;

    /// <summary>Why the level was not won; empty on a win.</summary>
    public string Reason { get; internal set; } = "";

    /// <summary>The moves the board offered when the level started.</summary>
    public int MovesAtStart { get; internal set; }

    /// <summary>Moves spent on laying pieces.</summary>
    public int MovesUsed { get; internal set; }

    /// <summary>Moves given back by removing pieces.</summary>
    public int MovesReturned { get; internal set; }

    /// <summary>The lowest move count seen after any step.</summary>
    public int LowestMoves { get; internal set; }

    /// <summary>The tutorial's pointers just before Play was pressed; null when it never was.</summary>
    public TutorialSnapshot? BeforePlay { get; internal set; }

    /// <summary>The smallest distance between two trains seen while they ran (trains touch below 0.6); null with one train.</summary>
    public float? ClosestTrains { get; internal set; }

    /// <summary>Each train's route as "train N: cells..." once the run started.</summary>
    public List<string> Routes { get; } = new();

    internal ReplayOutcome Fail(LevelResult result, string reason)
    {
        Result = result;
        Reason = reason;
        return this;
    }
}

/// <summary>
/// Replays a level solution on the real play screen, gesture by gesture through a <see cref="GameDriver"/>,
/// and judges the result: won within the moves, the progress saved, the tutorial's task done.
/// </summary>
public static class LevelReplay
{
    /// <summary>Where the tutorial pointers stand now.</summary>
    public static TutorialSnapshot Snapshot(GamePlayController c)
    {
        var hud = c.uiGamePlay?.rectTransHand;
        string? hudOn = null;
        if (hud is not null && hud.SceneObject.ActiveSelf)
        {
            hudOn = hud.ParentRect?.SceneObject.Name ?? "(no button)";
        }
        return new TutorialSnapshot(
            c.objHandMove?.ActiveSelf ?? false,
            c.isDoingMoveHand,
            c.objHand?.ActiveSelf ?? false,
            c.listObjHand.Count(h => h.ActiveSelf),
            hudOn);
    }

    /// <summary>Replays a solution on a level's play screen and judges the result.</summary>
    public static ReplayOutcome Replay(GameDriver driver, int index, LevelSolution solution)
    {
        var outcome = new ReplayOutcome();
        var c = driver.Controller;
        if (c.loadError is not null)
        {
            return outcome.Fail(LevelResult.ERROR, c.loadError);
        }
        outcome.MovesAtStart = c.numberMove;
        outcome.LowestMoves = c.numberMove;
        var progressBefore = driver.StoredRecord();
        var before = c.numberMove;
        var played = false;
        foreach (var step in solution.Steps)
        {
            if (step.Kind == SolutionStepKind.Button && step.Name == "btPlay" && !played)
            {
                outcome.BeforePlay = Snapshot(c);
            }
            try
            {
                switch (step.Kind)
                {
                    case SolutionStepKind.Tap:
                        driver.Tap(step.Cells[0]);
                        break;
                    case SolutionStepKind.Drag:
                        driver.Drag(step.Cells);
                        break;
                    case SolutionStepKind.Button:
                        driver.Click(step.Name);
                        break;
                    default:
                        RunWatching(driver, step.Seconds, outcome);
                        break;
                }
            }
            catch (ScriptException e)
            {
                return outcome.Fail(LevelResult.ERROR, $"{solution.Source}:{step.Line}: {step}: {e.Problem}");
            }
            catch (InvalidOperationException e)
            {
                return outcome.Fail(LevelResult.ERROR, $"{solution.Source}:{step.Line}: {step}: {e.Message}");
            }
            played |= step.Kind == SolutionStepKind.Button && step.Name == "btPlay";
            var now = c.numberMove;
            if (now < before)
            {
                outcome.MovesUsed += before - now;
            }
            else
            {
                outcome.MovesReturned += now - before;
            }
            before = now;
            outcome.LowestMoves = Math.Min(outcome.LowestMoves, now);
            if (now < 0)
            {
                return outcome.Fail(LevelResult.ERROR, $"{solution.Source}:{step.Line}: {step}: the move count fell to {now}");
            }
        }
        for (var i = 0; i < c.listTrain.Count; i++)
        {
            var t = c.listTrain[i];
            outcome.Routes.Add($"train {i + 1} to {t.indexTarget}: " + string.Join(' ', t.listCellMove.Select(m => m.indexInMap)));
        }
        if (!played)
        {
            return outcome.Fail(LevelResult.ERROR, $"{solution.Source}: the solution never presses btPlay");
        }
        if (c.stateCurrent != GamePlayController.StateGame.END_GAME)
        {
            return outcome.Fail(LevelResult.ERROR, $"{solution.Source}: the run had not ended when the solution did (state {c.stateCurrent}); wait longer after btPlay");
        }
        var hud = c.uiGamePlay;
        if (hud?.objLose?.ActiveSelf == true)
        {
            return outcome.Fail(LevelResult.LOSE, WhyLost(c));
        }
        if (hud?.objWin?.ActiveSelf != true)
        {
            return outcome.Fail(LevelResult.ERROR, $"{solution.Source}: the win panel had not shown when the solution ended; wait longer after btPlay");
        }
        if (c.IsCustom)
        {
            // A level of no shipped index leaves the saved progress as it was.
            if (driver.StoredRecord() != progressBefore)
            {
                return outcome.Fail(LevelResult.ERROR, $"won, but the saved progress changed from {progressBefore ?? "none"} to {driver.StoredRecord() ?? "none"}");
            }
            outcome.Result = LevelResult.WIN;
            return outcome;
        }
        var expected = Math.Min(index + 1, GameConfig.levelMax);
        var stored = StoredLevel(driver.StoredRecord());
        if (stored != expected)
        {
            return outcome.Fail(LevelResult.ERROR, $"won, but the saved progress is {stored?.ToString(CultureInfo.InvariantCulture) ?? "missing"} where {expected} was due");
        }
        if (c.dataMap is { } d && TutorialPlan.For(d.level) is not null && TutorialUnfinished(d.level, outcome.BeforePlay!) is { } why)
        {
            return outcome.Fail(LevelResult.ERROR, $"tutorial of level {d.level}: {why}");
        }
        outcome.Result = LevelResult.WIN;
        return outcome;
    }

    /// <summary>Runs a wait frame by frame, keeping the closest approach of two running trains.</summary>
    private static void RunWatching(GameDriver driver, float seconds, ReplayOutcome outcome)
    {
        var frames = GameDriver.FramesIn(seconds);
        for (var f = 0; f < frames; f++)
        {
            driver.Step();
            var c = driver.Controller;
            if (c.stateCurrent != GamePlayController.StateGame.TRAIN_MOVE || c.listTrain.Count < 2)
            {
                continue;
            }
            for (var i = 0; i < c.listTrain.Count; i++)
            {
                for (var j = i + 1; j < c.listTrain.Count; j++)
                {
                    var d = Vector3.Distance(c.listTrain[i].Transform.Position, c.listTrain[j].Transform.Position);
                    outcome.ClosestTrains = MathF.Min(outcome.ClosestTrains ?? float.MaxValue, d);
                }
            }
        }
    }

    /// <summary>What the tutorial still shows when Play is pressed after its task is done, or null when it shows what it should.</summary>
    public static string? TutorialUnfinished(int level, TutorialSnapshot s)
    {
        if (s.WalkingHandShown || s.Walking)
        {
            return "the walking hand still traces its path when Play is pressed";
        }
        if (s.PointingHandShown || s.RemovalHandsShown > 0)
        {
            return "a pointing hand still shows over the board when Play is pressed";
        }
        var want = level == 0 ? "btPlay" : null;
        if (s.HudHandOn != want)
        {
            return $"the HUD hand points at {s.HudHandOn ?? "nothing"} when Play is pressed, where {want ?? "nothing"} was due";
        }
        return null;
    }

    private static int? StoredLevel(string? record)
    {
        if (string.IsNullOrEmpty(record))
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize(record, ProgressJson.Default.UserData)?.levelCurrent;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string WhyLost(GamePlayController c)
    {
        var parts = new List<string>();
        for (var i = 0; i < c.listTrain.Count; i++)
        {
            var t = c.listTrain[i];
            var route = t.listCellMove;
            if (route.Count < 2)
            {
                parts.Add($"train {i + 1} could not start");
            }
            else if (route[^1].indexInMap != t.indexTarget)
            {
                parts.Add($"train {i + 1} runs to cell {route[^1].indexInMap}, its target is {t.indexTarget}");
            }
        }
        return parts.Count > 0 ? string.Join("; ", parts) : "the trains touched";
    }
}
