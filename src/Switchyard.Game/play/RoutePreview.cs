using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Play;

/// <summary>
/// Draws each train's route while the board is edited: a line in the train's colour from its start along
/// every cell Play would take it through, found by the game's own route finding, and a dot where it would
/// stop. It follows every change of the board; the lines of several trains sit side by side.
/// </summary>
public sealed class RoutePreview : Component
{
    public GamePlayController? controller;

    /// <summary>Height of the lines over the board, above the rails.</summary>
    public float height = 0.23f;

    public float lineWidth = 0.085f;

    private readonly List<SceneObject> segments = new();
    private readonly List<SceneObject> ends = new();
    private readonly List<int> route = new();
    private BoardState? drawnFor;
    private bool shown;
    private int used;
    private int endsUsed;

    /// <summary>The number of line pieces drawn now, over all trains.</summary>
    public int SegmentCount => shown ? used : 0;

    /// <summary>Whether the routes are on the board now.</summary>
    public bool IsShown => shown;

    protected override void Update(GameTime time)
    {
        var c = controller;
        var board = c?.map?.Board;
        var visible = c is { isRouteShown: true } && board is not null
            && c.stateCurrent is GamePlayController.StateGame.PUSH_RAIL or GamePlayController.StateGame.REMOVE_RAIL;
        if (!visible)
        {
            if (shown)
            {
                Hide(0, 0);
                shown = false;
            }
            return;
        }
        if (shown && drawnFor is not null && drawnFor.Equals(board!.State) && !TrainsChanged())
        {
            return;
        }
        Redraw(c!, board!);
    }

    /// <summary>Draws the routes now, whatever was drawn before.</summary>
    public void Redraw(GamePlayController c, RailBoard board)
    {
        if (drawnFor is null || drawnFor.Count != board.State.Count)
        {
            drawnFor = board.State.Clone();
        }
        else
        {
            board.State.CopyTo(drawnFor);
        }
        used = 0;
        endsUsed = 0;
        var map = c.map!;
        var trains = c.listTrain;
        drawnTrains = trains.Count;
        for (var k = 0; k < trains.Count; k++)
        {
            var t = trains[k];
            if (t is null || t.SceneObject.IsDestroyed)
            {
                continue;
            }
            c.PlannedRoute(t, route);
            var colour = Scenes.Look.TrainColor(k);
            // Side by side: each train's line is moved across its way by its place among the trains.
            var across = (k - (trains.Count - 1) * 0.5f) * lineWidth * 1.3f;
            for (var i = 1; i < route.Count; i++)
            {
                var a = map.GetPosCell(route[i - 1]);
                var b = map.GetPosCell(route[i]);
                Segment(a, b, across, colour);
            }
            if (route.Count >= 1)
            {
                var stop = map.GetPosCell(route[^1]);
                var dot = Take(ends, endsUsed++, "RouteEnd", Scenes.MeshNames.Sphere);
                dot.Transform.Position = new Vector3(stop.X, height, stop.Z);
                dot.Transform.LocalScale = new Vector3(0.2f, 0.08f, 0.2f);
                dot.GetComponent<MeshRenderer>()!.Color = colour;
            }
        }
        Hide(used, endsUsed);
        shown = true;
    }

    private int drawnTrains = -1;

    private bool TrainsChanged() => controller is not null && controller.listTrain.Count != drawnTrains;

    private void Segment(Vector3 a, Vector3 b, float across, Color colour)
    {
        var d = b - a;
        var length = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (length < 1e-4f)
        {
            return;
        }
        var side = new Vector3(d.Z, 0, -d.X) / length * across;
        var mid = (a + b) * 0.5f + side;
        var seg = Take(segments, used++, "RouteLine", Scenes.MeshNames.Cube);
        seg.Transform.Position = new Vector3(mid.X, height, mid.Z);
        seg.Transform.EulerAngles = new Vector3(0, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, 0);
        seg.Transform.LocalScale = new Vector3(lineWidth, 0.03f, length + lineWidth);
        seg.GetComponent<MeshRenderer>()!.Color = colour;
    }

    private SceneObject Take(List<SceneObject> pool, int i, string name, string mesh)
    {
        if (i < pool.Count)
        {
            pool[i].SetActive(true);
            return pool[i];
        }
        var obj = new SceneObject(Runtime, name);
        obj.Transform.SetParent(Transform, false);
        obj.AddComponent<MeshRenderer>().Mesh = mesh;
        pool.Add(obj);
        return obj;
    }

    private void Hide(int fromSegment, int fromEnd)
    {
        for (var i = fromSegment; i < segments.Count; i++)
        {
            segments[i].SetActive(false);
        }
        for (var i = fromEnd; i < ends.Count; i++)
        {
            ends[i].SetActive(false);
        }
    }
}
