using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Scenes;
using Switchyard.Game.Trains;

namespace Switchyard.Game.Play;

/// <summary>A loss that explains itself: each failed train is marked where it stopped and the lose card names each cause.</summary>
public sealed partial class GamePlayController
{
    /// <summary>The causes of the loss as they stand now, in train order.</summary>
    public readonly List<LossCause> listLossCause = new();

    /// <summary>The marks on the board: a red ring where a train stopped, a spark where two met.</summary>
    public readonly List<SceneObject> listLossMark = new();

    private readonly List<string> lossLines = new();
    private readonly List<Vector2> lossMarksOnScreen = new();

    /// <summary>How much shorter a train that hit another looks along its heading.</summary>
    private const float DentDepth = 0.86f;

    /// <summary>Reads the causes off the trains again, marks them and hands them to the lose card.</summary>
    private void ExplainLoss()
    {
        if (map is null)
        {
            return;
        }
        listLossCause.Clear();
        LossCauses.Explain(listTrain, map, listLossCause);
        ClearLossMarks();
        lossLines.Clear();
        lossMarksOnScreen.Clear();
        var cam = Runtime.MainCamera;
        foreach (var cause in listLossCause)
        {
            lossLines.Add(cause.Text);
            SceneObject mark;
            if (cause.Kind == LossKind.Collided)
            {
                mark = Templates.LossSpark.Instantiate(new Vector3(cause.At.X, 1.05f, cause.At.Z));
                Dent(cause.Train - 1, cause.At);
                Dent(cause.Other - 1, cause.At);
            }
            else
            {
                mark = Templates.LossRing.Instantiate(new Vector3(cause.At.X, 0.53f, cause.At.Z));
            }
            listLossMark.Add(mark);
            if (cam is not null)
            {
                var s = cam.WorldToScreen(mark.Transform.Position, Runtime.Screen);
                lossMarksOnScreen.Add(new Vector2(s.X, s.Y));
            }
        }
        var (boardTop, boardBottom) = LoseCard.BoardOnScreen(map, cam, Runtime.Screen);
        uiGamePlay?.ShowLossExplained(lossLines, lossMarksOnScreen, LoseCard.Title(listLossCause), boardTop, boardBottom);
    }

    /// <summary>Squashes a train's model along its heading, its nose toward where it met the other.</summary>
    private void Dent(int index, Vector3 at)
    {
        if (index < 0 || index >= listTrain.Count || listTrain[index]?.transModel is not { } model)
        {
            return;
        }
        model.LocalScale = new Vector3(1f, 0.96f, DentDepth);
        _ = at;
    }

    private void ClearLossMarks()
    {
        foreach (var m in listLossMark)
        {
            Runtime.Destroy(m);
        }
        listLossMark.Clear();
    }
}
