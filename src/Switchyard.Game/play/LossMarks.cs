using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Scenes;
using Switchyard.Game.Trains;

namespace Switchyard.Game.Play;

/// <summary>
/// A loss that explains itself: each failed train is marked where it stopped (a red ring, a spark where two
/// met, the trains that met dented) and the lose card is handed each cause and where its mark is on screen.
/// </summary>
public sealed class LossMarks(Runtime runtime)
{
    /// <summary>How much shorter a train that hit another looks along its heading.</summary>
    private const float DentDepth = 0.86f;

    private readonly List<string> lines = new();
    private readonly List<Vector2> onScreen = new();

    /// <summary>The causes of the loss as they stand now, in train order.</summary>
    public List<LossCause> Causes { get; } = new();

    /// <summary>The marks on the board.</summary>
    public List<SceneObject> Marks { get; } = new();

    /// <summary>Reads the causes off the trains again, marks them and hands them to the lose card.</summary>
    public void Explain(List<Train> trains, Map map, UIGamePlay? hud)
    {
        ArgumentNullException.ThrowIfNull(trains);
        ArgumentNullException.ThrowIfNull(map);
        Causes.Clear();
        LossCauses.Explain(trains, map, Causes);
        ClearMarks();
        lines.Clear();
        onScreen.Clear();
        var cam = runtime.MainCamera;
        foreach (var cause in Causes)
        {
            lines.Add(cause.Text);
            SceneObject mark;
            if (cause.Kind == LossKind.Collided)
            {
                mark = Templates.LossSpark.Instantiate(new Vector3(cause.At.X, 1.05f, cause.At.Z));
                Dent(trains, cause.Train - 1);
                Dent(trains, cause.Other - 1);
            }
            else
            {
                mark = Templates.LossRing.Instantiate(new Vector3(cause.At.X, 0.53f, cause.At.Z));
            }
            Marks.Add(mark);
            if (cam is not null)
            {
                var s = cam.WorldToScreen(mark.Transform.Position, runtime.Screen);
                onScreen.Add(new Vector2(s.X, s.Y));
            }
        }
        var (boardTop, boardBottom) = LoseCard.BoardOnScreen(map, cam, runtime.Screen);
        hud?.ShowLossExplained(lines, onScreen, LoseCard.Title(Causes), boardTop, boardBottom);
    }

    /// <summary>The causes and the marks go (Edit track).</summary>
    public void Clear()
    {
        Causes.Clear();
        ClearMarks();
    }

    private void ClearMarks()
    {
        foreach (var m in Marks)
        {
            runtime.Destroy(m);
        }
        Marks.Clear();
    }

    /// <summary>Squashes a train's model along its heading, its nose toward where it met the other.</summary>
    private static void Dent(List<Train> trains, int index)
    {
        if (index < 0 || index >= trains.Count || trains[index]?.transModel is not { } model)
        {
            return;
        }
        model.LocalScale = new Vector3(1f, 0.96f, DentDepth);
    }
}
