using Switchyard.Engine;

namespace Switchyard.Game.Scenes;

/// <summary>
/// The names of the models a <see cref="MeshRenderer"/> asks the window for: the templates set them, the
/// renderer builds a model for each, and the tests hold both to this one list.
/// </summary>
public static class MeshNames
{
    public const string Cube = MeshRenderer.DefaultMesh;
    public const string Sphere = "sphere";
    public const string Cell = "cell";
    public const string RailStraight = "rail.straight";
    public const string RailCurve = "rail.curve";
    public const string RailSwitch = "rail.switch";

    /// <summary>A switch drawn in two parts: its straight (dimmed, the branch not taken from the points) and its curve.</summary>
    public const string RailSwitchThrough = "rail.switch.through";
    public const string RailSwitchTurn = "rail.switch.turn";
    public const string TrainCar = "train.car";
    public const string TrainLoco = "train.loco";
    public const string Obstacle = "obstacle";
    public const string Target = "target";
    public const string Focus = "focus";
    public const string Arrow = "arrow";
    public const string Hand = "hand";
    public const string ExitMarker = "exit.marker";

    /// <summary>Where two trains met.</summary>
    public const string Spark = "spark";

    /// <summary>The shape each train and its target carry, by the train's number, so that no train is told by its colour alone.</summary>
    public const string MarkCircle = "mark.circle";
    public const string MarkSquare = "mark.square";
    public const string MarkTriangle = "mark.triangle";
    public const string MarkDiamond = "mark.diamond";
    public const string MarkPlus = "mark.plus";

    public static readonly IReadOnlyList<string> TrainMarks = [MarkCircle, MarkSquare, MarkTriangle, MarkDiamond, MarkPlus];

    /// <summary>Every name, for the renderer's and the tests' checks.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        Cube, Sphere, Cell, RailStraight, RailCurve, RailSwitch, TrainCar, TrainLoco, Obstacle, Target, Focus, Arrow, Hand, ExitMarker,
        RailSwitchThrough, RailSwitchTurn, Spark, MarkCircle, MarkSquare, MarkTriangle, MarkDiamond, MarkPlus,
    ];
}
