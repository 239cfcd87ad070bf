using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;
using Switchyard.Game.Trains;

namespace Switchyard.Game.Scenes;

/// <summary>The object templates of the play scene: cells, rails, obstacles, trains, the head train, markers and hands.</summary>
public static class Templates
{
    public static readonly Template RailLaid = new("RailLaid", rt => BuildRail(rt, "RailLaid", Look.RailLaid, isFixed: false));
    public static readonly Template RailFixed = new("RailFixed", rt => BuildRail(rt, "RailFixed", Look.RailFixed, isFixed: true));

    public static readonly Template Obstacle = new("Obstacle", rt =>
    {
        var obj = new SceneObject(rt, "Obstacle");
        obj.AddComponent<MeshRenderer>().Mesh = MeshNames.Obstacle;
        obj.GetComponent<MeshRenderer>()!.Color = Look.Obstacle;
        return obj;
    });

    public static readonly Template Cell = new("Cell", rt =>
    {
        var obj = new SceneObject(rt, "Cell");
        var cell = obj.AddComponent<Board.Cell>();
        cell.templateRails = new List<Template> { RailLaid, RailFixed, Obstacle };
        var box = obj.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.4f, 0);
        box.Size = new Vector3(0.98f, 0.2f, 0.98f);
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Mesh = MeshNames.Cell;
        mesh.Color = Look.Tile;
        obj.AddComponent<CellLook>();
        return obj;
    });

    public static readonly Template Train = new("Train", rt =>
    {
        var obj = new SceneObject(rt, "Train") { Tag = Trains.Train.tagTrain };
        var train = obj.AddComponent<Trains.Train>();
        // Trains on neighbouring cells (one unit apart) never touch; trains meeting on a cell do.
        var shape = obj.AddComponent<SphereCollider>();
        shape.Radius = Rules.TrainClearance.ContactRadius;
        shape.Center = new Vector3(0, 0.6f, 0);
        shape.ReportsContacts = true;
        // The pointer reaches the start cell under a waiting train.
        shape.RaycastTarget = false;

        var model = Child(rt, obj, "Model", new Vector3(0, 0.5f, 0));
        var body = model.AddComponent<MeshRenderer>();
        body.Mesh = MeshNames.TrainCar;
        body.Color = Look.TrainColor(0);
        train.transModel = model.Transform;

        var label = Child(rt, obj, "Number", new Vector3(0, 0.5f, 0)).AddComponent<WorldLabel>();
        label.Offset = new Vector3(0, 0.55f, 0);
        label.Size = 0.34f;
        train.txNumber = label;

        var arrow = Child(rt, obj, "Arrow", new Vector3(0, 0.5f, 0));
        var arrowMesh = arrow.AddComponent<MeshRenderer>();
        arrowMesh.Mesh = MeshNames.Arrow;
        arrowMesh.Color = Look.Arrow;
        arrowMesh.Transparent = true;
        arrow.SetActive(false);
        train.arrowMove = arrow;

        var fx = Child(rt, obj, "FxFinish", new Vector3(0, 0.7f, 0));
        fx.AddComponent<ParticleBurst>();
        fx.SetActive(false);
        train.fxFinish = fx;

        var spline = Child(rt, obj, "Spline", Vector3.Zero);
        train.spline = spline.AddComponent<Spline>();
        return obj;
    });

    public static readonly Template HeadTrain = new("HeadTrain", rt =>
    {
        var obj = new SceneObject(rt, "HeadTrain");
        var model = Child(rt, obj, "Model", new Vector3(0, -0.05f, 0));
        var mesh = model.AddComponent<MeshRenderer>();
        mesh.Mesh = MeshNames.TrainLoco;
        mesh.Color = Look.Loco;
        return obj;
    });

    public static readonly Template Hand = new("Hand", rt => BuildPointer(rt, "Hand"));

    public static readonly Template TargetMarker = new("TargetMarker", rt =>
    {
        var obj = new SceneObject(rt, "TargetMarker");
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Mesh = MeshNames.Target;
        mesh.Color = Look.TrainColor(0);
        mesh.Transparent = true;
        var label = Child(rt, obj, "Number", Vector3.Zero).AddComponent<WorldLabel>();
        // Big enough to read on a phone-sized window: about 24 px at 540x960 on the larger boards.
        label.Size = 0.42f;
        label.Offset = new Vector3(0.28f, 0.05f, -0.28f);
        return obj;
    });

    /// <summary>The red ring on the cell where a failed train stopped.</summary>
    public static readonly Template LossRing = new("LossRing", rt =>
    {
        var obj = new SceneObject(rt, "LossRing");
        obj.Transform.LocalScale = new Vector3(1.08f, 1f, 1.08f);
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Mesh = MeshNames.Target;
        mesh.Color = Look.LossMark;
        return obj;
    });

    /// <summary>The spark where two trains met, with a burst of sparks as they touch.</summary>
    public static readonly Template LossSpark = new("LossSpark", rt =>
    {
        var obj = new SceneObject(rt, "LossSpark");
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Mesh = MeshNames.Spark;
        mesh.Color = Look.Spark;
        var burst = Child(rt, obj, "Burst", Vector3.Zero).AddComponent<ParticleBurst>();
        burst.Color = Look.Spark;
        burst.Count = 18;
        burst.Duration = 0.9f;
        return obj;
    });

    /// <summary>The board cursor's marker: the focus frame, a little larger, in a deep magenta that reads on every tile and is like nothing else on the board.</summary>
    public static SceneObject Cursor(Runtime rt)
    {
        var obj = new SceneObject(rt, "Cursor");
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Mesh = MeshNames.Focus;
        mesh.Color = Look.Cursor;
        obj.Transform.LocalScale = new Vector3(1.08f, 2f, 1.08f);
        obj.SetActive(false);
        return obj;
    }

    /// <summary>The focus marker shown over the cell under the pointer.</summary>
    public static SceneObject Focus(Runtime rt)
    {
        var obj = new SceneObject(rt, "Focus");
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Mesh = MeshNames.Focus;
        mesh.Color = Look.Focus;
        mesh.Transparent = true;
        obj.SetActive(false);
        return obj;
    }

    /// <summary>The softer marker over the cell under a free pointer while editing.</summary>
    public static SceneObject Hover(Runtime rt)
    {
        var obj = new SceneObject(rt, "Hover");
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Mesh = "focus";
        mesh.Color = Look.Hover;
        mesh.Transparent = true;
        obj.SetActive(false);
        return obj;
    }

    /// <summary>The walking hand of the tutorials.</summary>
    public static SceneObject HandMove(Runtime rt) => BuildPointer(rt, "HandMove");

    private static SceneObject BuildPointer(Runtime rt, string name)
    {
        var obj = new SceneObject(rt, name);
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Mesh = MeshNames.Hand;
        mesh.Color = Look.Hand;
        obj.SetActive(false);
        return obj;
    }

    private static SceneObject BuildRail(Runtime rt, string name, Color color, bool isFixed)
    {
        var obj = new SceneObject(rt, name);
        var rail = obj.AddComponent<Rail>();
        foreach (var (sub, mesh) in new[] { ("Straight", MeshNames.RailStraight), ("Curve", MeshNames.RailCurve) })
        {
            var child = Child(rt, obj, sub, Vector3.Zero);
            var r = child.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Color = color;
            child.SetActive(false);
            rail.listTranTypeRail.Add(child.Transform);
        }
        // A switch shows which way it is set: the curve that meets the straight at the points is drawn in full
        // with white studs along it (it is run both ways, so they point nowhere); the straight is faded.
        var sw = Child(rt, obj, "Switch", Vector3.Zero);
        var through = Child(rt, sw, "Through", Vector3.Zero).AddComponent<MeshRenderer>();
        through.Mesh = MeshNames.RailSwitchThrough;
        through.Color = Look.Dimmed(color);
        var turn = Child(rt, sw, "Turn", Vector3.Zero).AddComponent<MeshRenderer>();
        turn.Mesh = MeshNames.RailSwitchTurn;
        turn.Color = color;
        // At rest the curve runs round the cell's Up-Left corner, a quarter circle of radius 0.5 about it. A
        // fixed switch has no studs, which invite a tap: its faded straight alone says which way it is set.
        for (var k = 1; k <= (isFixed ? 0 : 3); k++)
        {
            var a = -MathF.PI / 2 * k / 4;
            var stud = Child(rt, sw, "SetStud", new Vector3(-0.5f + 0.5f * MathF.Cos(a), 0.065f, 0.5f + 0.5f * MathF.Sin(a)));
            stud.Transform.LocalScale = new Vector3(0.1f, 0.025f, 0.1f);
            var studMesh = stud.AddComponent<MeshRenderer>();
            studMesh.Mesh = MeshNames.Sphere;
            studMesh.Color = Look.SwitchSet;
        }
        sw.SetActive(false);
        rail.listTranTypeRail.Add(sw.Transform);
        return obj;
    }

    private static SceneObject Child(Runtime rt, SceneObject parent, string name, Vector3 localPosition)
    {
        var child = new SceneObject(rt, name);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }
}

/// <summary>Colours a cell's tile by what the cell is, once its content is known.</summary>
public sealed class CellLook : Component
{
    protected override void Start()
    {
        var cell = GetComponent<Board.Cell>();
        var mesh = GetComponent<MeshRenderer>();
        if (cell is null || mesh is null)
        {
            return;
        }
        if (cell.typeCell == TypeCell.STATIC)
        {
            // A fixed piece is bolted to the board: two dark bolt heads in opposite corners of its tile, clear
            // of every shape's rails (the copies of the target's rail that make the exit track have none).
            var top = GameConfig.posYRail - Transform.Position.Y + 0.03f;
            foreach (var (x, z) in new[] { (-0.36f, -0.36f), (0.36f, 0.36f) })
            {
                // Each head sits on a pale washer, so it reads on the darker base.
                Part("BoltWasher", new Vector3(x, top, z), new Vector3(0.22f, 0.03f, 0.22f), Look.BoltWasher);
                Part("Bolt", new Vector3(x, top + 0.015f, z), new Vector3(0.12f, 0.05f, 0.12f), Look.Bolt);
            }
        }
        void Part(string name, Vector3 at, Vector3 scale, Color color)
        {
            var part = new SceneObject(Runtime, name);
            part.Transform.SetParent(Transform, false);
            part.Transform.LocalPosition = at;
            part.Transform.LocalScale = scale;
            var partMesh = part.AddComponent<MeshRenderer>();
            partMesh.Mesh = MeshNames.Sphere;
            partMesh.Color = color;
        }
        mesh.Color = cell.typeCell switch
        {
            TypeCell.STATIC when cell.isCellTrainStart => Look.TileStart,
            TypeCell.STATIC => Look.TileFixedRail,
            TypeCell.OBSTACLE => Look.TileFixed,
            _ => Look.Tile,
        };
    }
}
