using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Play;

/// <summary>
/// Draws each train's route while the board is edited: a line in the train's colour from its start along
/// every cell Play would take it through, found by the game's own route finding, and a dot where it would
/// stop. It tells the truth about time too: where two trains would touch as they run, a red mark and
/// "Trains 1 and 2 meet here"; round the end of a route that stops short of its target, a dark stop ring.
/// It follows every change of the board; the lines of several trains sit side by side.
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
                shown = false;
                Hide(0, 0);
                c?.uiGamePlay?.ShowRouteNote(null);
            }
            return;
        }
        if (shown && drawnFor is not null && drawnFor.Equals(board!.State) && !TrainsChanged())
        {
            return;
        }
        Redraw(c!, board!);
    }

    /// <summary>What Play will do with the board as drawn: the routes, where trains meet, who stops short.</summary>
    public RunForecast? Forecast { get; private set; }

    /// <summary>The line the preview says under the board: the first meeting, else the first train that stops short, else that every train gets home.</summary>
    public string? Note { get; private set; }

    /// <summary>The marks of trains that meet and of routes that end short of their target, drawn now.</summary>
    public int MeetMarks => shown ? meetsUsed : 0;

    public int StopRings => shown ? stopsUsed : 0;

    private readonly List<SceneObject> meets = new();
    private readonly List<SceneObject> meetHalos = new();
    private readonly List<SceneObject> stops = new();
    private readonly List<SceneObject> stopHalos = new();
    private int meetsUsed;
    private int stopsUsed;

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
        meetsUsed = 0;
        stopsUsed = 0;
        var map = c.map!;
        var trains = c.listTrain;
        drawnTrains = trains.Count;
        // The forecast runs the trains in time as Play will: the same routes, and the touches on the way.
        var forecast = SolverSnapshot.Take(c) is { } snapshot && snapshot.Trains == trains.Count ? RunForecast.Of(snapshot) : null;
        Forecast = forecast;
        for (var k = 0; k < trains.Count; k++)
        {
            var t = trains[k];
            if (t is null || t.SceneObject.IsDestroyed)
            {
                continue;
            }
            route.Clear();
            if (forecast is not null)
            {
                route.AddRange(forecast.Route(k));
            }
            else
            {
                c.PlannedRoute(t, route);
            }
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
                if (forecast?.End(k) is RunEnd.StopsShort or RunEnd.NoStart)
                {
                    // A route that ends short of its target: a dark stop ring round its end, wider than the dot.
                    // It sits on a white disc of its own, so that it reads on a light tile and a dark one alike.
                    var halo = Take(stopHalos, stopsUsed, "RouteStopHalo", Scenes.MeshNames.Sphere);
                    halo.Transform.Position = new Vector3(stop.X, height - 0.02f, stop.Z);
                    halo.Transform.LocalScale = new Vector3(0.74f, 0.02f, 0.74f);
                    halo.GetComponent<MeshRenderer>()!.Color = Scenes.Look.MarkHalo;
                    var ring = Take(stops, stopsUsed++, "RouteStop", Scenes.MeshNames.Target);
                    ring.Transform.Position = new Vector3(stop.X, height + 0.01f, stop.Z);
                    ring.Transform.LocalScale = new Vector3(0.62f, 1f, 0.62f);
                    ring.GetComponent<MeshRenderer>()!.Color = Scenes.Look.RouteStop;
                }
            }
        }
        if (forecast is not null)
        {
            var origin = map.GetPosCell(0);
            // Every touch that may happen is marked, a graze or a late-noticed one too: "fine" never comes before a collision.
            foreach (var m in forecast.PossibleMeetings)
            {
                // A red burst on a white disc of its own, above the lines.
                var halo = Take(meetHalos, meetsUsed, "RouteMeetHalo", Scenes.MeshNames.Sphere);
                halo.Transform.Position = new Vector3(origin.X + m.X, height + 0.04f, origin.Z + m.Y);
                halo.Transform.LocalScale = new Vector3(0.62f, 0.02f, 0.62f);
                halo.GetComponent<MeshRenderer>()!.Color = Scenes.Look.MarkHalo;
                var mark = Take(meets, meetsUsed++, "RouteMeet", Scenes.MeshNames.Spark);
                mark.Transform.Position = new Vector3(origin.X + m.X, height + 0.07f, origin.Z + m.Y);
                mark.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
                mark.GetComponent<MeshRenderer>()!.Color = Scenes.Look.RouteMeet;
            }
        }
        Note = forecast is null ? null : NoteOf(forecast);
        c.uiGamePlay?.ShowRouteNote(Note);
        Hide(used, endsUsed, meetsUsed, stopsUsed);
        shown = true;
    }

    /// <summary>The preview's words for a forecast.</summary>
    public static string NoteOf(RunForecast f)
    {
        ArgumentNullException.ThrowIfNull(f);
        if (f.PossibleMeetings.Count > 0)
        {
            var m = f.PossibleMeetings[0];
            return $"Trains {N(Math.Min(m.A, m.B) + 1)} and {N(Math.Max(m.A, m.B) + 1)} meet here";
        }
        for (var t = 0; t < f.Trains; t++)
        {
            if (f.End(t) == RunEnd.NoStart)
            {
                return $"Train {N(t + 1)} has no track to start on";
            }
            if (f.End(t) == RunEnd.StopsShort)
            {
                return $"Train {N(t + 1)} stops short of its target";
            }
        }
        if (!f.Fine)
        {
            // Only a meeting or a short route fails a run: this is a level's rule changing, not a preview's case.
            return $"Train {N(Math.Max(0, f.FirstFailing) + 1)} cannot reach its target";
        }
        return f.Trains == 1 ? "The train reaches its target" : "Every train reaches its target";
    }

    private static string N(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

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

    private void Hide(int fromSegment, int fromEnd, int fromMeet = 0, int fromStop = 0)
    {
        for (var i = fromMeet; i < meets.Count; i++)
        {
            meets[i].SetActive(false);
            meetHalos[i].SetActive(false);
        }
        for (var i = fromStop; i < stops.Count; i++)
        {
            stops[i].SetActive(false);
            stopHalos[i].SetActive(false);
        }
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
