using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Rules;
using Switchyard.Game.Scenes;

namespace Switchyard.Game.Editor;

/// <summary>What the editor draws beside the board: the record the board is built from, and the trains' and targets' marks.</summary>
public static class EditorView
{
    /// <summary>The draft as the board builds it; its train and target need not make a sound level yet.</summary>
    public static DataMap Record(LevelDraft d)
    {
        var r = d.ToRecord();
        r.posTarget = Math.Max(0, r.posTarget);
        return r;
    }

    /// <summary>A waiting train in its colour, facing its heading, with its number over it.</summary>
    public static SceneObject TrainMarker(Runtime rt, Vector3 cell, int heading, Color colour, string number)
    {
        var obj = new SceneObject(rt, "EditorTrain");
        obj.Transform.Position = new Vector3(cell.X, GameConfig.posYRail, cell.Z);
        var model = new SceneObject(rt, "Model");
        model.Transform.SetParent(obj.Transform, false);
        model.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        model.Transform.LocalEulerAngles = new Vector3(0, YawOf(heading), 0);
        var body = model.AddComponent<MeshRenderer>();
        body.Mesh = MeshNames.TrainCar;
        body.Color = colour;
        var arrow = new SceneObject(rt, "Arrow");
        arrow.Transform.SetParent(model.Transform, false);
        var arrowMesh = arrow.AddComponent<MeshRenderer>();
        arrowMesh.Mesh = MeshNames.Arrow;
        arrowMesh.Color = Look.Arrow;
        arrowMesh.Transparent = true;
        var label = model.AddComponent<WorldLabel>();
        label.Text = number;
        label.Offset = new Vector3(0, 0.55f, 0);
        label.Size = 0.34f;
        TrainMarks.OnCar(obj.Transform, Marks(number));
        return obj;
    }

    /// <summary>The place in the list of the train with a number ("1" is 0).</summary>
    private static int Marks(string number) => int.TryParse(number, out var n) ? n - 1 : 0;

    /// <summary>A train's target ring in its colour and number, as the play screen marks it.</summary>
    public static SceneObject TargetMarker(Vector3 cell, Color colour, string number)
    {
        var marker = Templates.TargetMarker.Instantiate(cell + new Vector3(0, 0.52f, 0));
        if (marker.GetComponent<MeshRenderer>() is { } ring)
        {
            ring.Color = colour.WithAlpha(0.85f);
        }
        if (marker.GetComponentInChildren<WorldLabel>() is { } label)
        {
            label.Text = number;
            label.Color = colour;
        }
        TrainMarks.OnTarget(marker, Marks(number), colour);
        return marker;
    }

    /// <summary>The facing of a heading: Up 0, Right 90, Down 180, Left 270.</summary>
    public static float YawOf(int heading) => (DirectionRail)heading switch
    {
        DirectionRail.HORIZONTAL_RIGHT => 90f,
        DirectionRail.VERTICAL_DOWN => 180f,
        DirectionRail.HORIZONTAL_LEFT => 270f,
        _ => 0f,
    };
}
