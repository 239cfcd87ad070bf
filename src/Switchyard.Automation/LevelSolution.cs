using System.Globalization;

namespace Switchyard.Automation;

/// <summary>What one line of a level solution does.</summary>
public enum SolutionStepKind
{
    Tap,
    Drag,
    Button,
    Wait,
}

/// <summary>One gesture, button press or wait of a level solution, with the line it came from.</summary>
public sealed record SolutionStep(int Line, SolutionStepKind Kind, IReadOnlyList<int> Cells, string Name, float Seconds)
{
    public override string ToString() => Kind switch
    {
        SolutionStepKind.Tap => $"tap cell {Cells[0]}",
        SolutionStepKind.Drag => "drag cell " + string.Join(' ', Cells),
        SolutionStepKind.Button => "button " + Name,
        _ => "wait " + Seconds.ToString(CultureInfo.InvariantCulture),
    };
}

/// <summary>A level solution could not be read; the message names the file and the line.</summary>
public sealed class SolutionException(string message) : Exception(message);

/// <summary>
/// A stored level solution: a play script that holds only what a player does, by cell index
/// (tap cell N, drag cell A B ..., button btPush / btRemove / btPlay, wait SECONDS, '#' comments).
/// </summary>
public sealed class LevelSolution
{
    /// <summary>The buttons a solution may press: the mode switch and Play.</summary>
    public static readonly IReadOnlyList<string> Buttons = new[] { "btPush", "btRemove", "btPlay" };

    public LevelSolution(string source, IReadOnlyList<SolutionStep> steps)
    {
        Source = source;
        Steps = steps;
    }

    public string Source { get; }

    public IReadOnlyList<SolutionStep> Steps { get; }

    /// <summary>The solution file stored beside a level file: MapN.solution.txt.</summary>
    public static string FileBeside(string levelFile) =>
        Path.Combine(Path.GetDirectoryName(levelFile) ?? "", Path.GetFileNameWithoutExtension(levelFile) + ".solution.txt");

    public static LevelSolution Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new SolutionException($"{path}: the solution file was not found");
        }
        try
        {
            return FromScript(Script.Load(path));
        }
        catch (ScriptException e)
        {
            throw new SolutionException(e.Message);
        }
    }

    public static LevelSolution Parse(string text, string source)
    {
        try
        {
            return FromScript(Script.Parse(text, source));
        }
        catch (ScriptException e)
        {
            throw new SolutionException(e.Message);
        }
    }

    /// <summary>The solution a play script holds; a step that is no gesture of a player on the cells or the mode and Play buttons is refused.</summary>
    public static LevelSolution FromScript(Script script)
    {
        var steps = new List<SolutionStep>();
        foreach (var s in script.Steps)
        {
            SolutionException Bad(string problem) => new($"{script.Source}:{s.Line}: {problem}");
            steps.Add(s.Kind switch
            {
                ScriptStepKind.TapCell => new SolutionStep(s.Line, SolutionStepKind.Tap, s.Cells, "", 0),
                ScriptStepKind.DragCells => new SolutionStep(s.Line, SolutionStepKind.Drag, s.Cells, "", 0),
                ScriptStepKind.Wait => new SolutionStep(s.Line, SolutionStepKind.Wait, Array.Empty<int>(), "", s.Seconds),
                ScriptStepKind.Button when Buttons.Contains(s.Text) => new SolutionStep(s.Line, SolutionStepKind.Button, Array.Empty<int>(), s.Text, 0),
                ScriptStepKind.Button => throw Bad($"button '{s.Text}': a solution presses only {string.Join(", ", Buttons)}"),
                _ => throw Bad($"'{Verb(s.Kind)}': a solution holds only the steps tap, drag, button and wait"),
            });
        }
        return new LevelSolution(script.Source, steps);
    }

    private static string Verb(ScriptStepKind kind) => kind switch
    {
        ScriptStepKind.Press or ScriptStepKind.PressCell => "press",
        ScriptStepKind.Move or ScriptStepKind.MoveCell => "move",
        _ => kind.ToString().ToLowerInvariant(),
    };
}
