using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;
using Switchyard.Game.Scenes;

namespace Switchyard.Game.Play;

/// <summary>
/// The marks of a hint on the board and its line above the bottom bar: a ring for the nudge, a ghost piece or a
/// cross for the next piece, the ghosts and a walking hand for the whole next action. What to show, and when,
/// is the level's (<see cref="LevelPlay.HintReady"/>, <see cref="LevelPlay.HintGone"/>); this only draws it.
/// </summary>
public sealed class HintMarks
{
    private readonly Runtime runtime;
    private readonly Map map;
    private readonly UIGamePlay? hud;
    private readonly Template? handTemplate;
    private readonly float handHeight;
    private readonly List<HintPulse> pulses = new();
    private HintAnswer? shown;
    private SceneObject? marks;

    public HintMarks(Runtime runtime, Map map, UIGamePlay? hud, Template? handTemplate, float handHeight)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.map = map ?? throw new ArgumentNullException(nameof(map));
        this.hud = hud;
        this.handTemplate = handTemplate;
        this.handHeight = handHeight;
    }

    /// <summary>Shows one step of a hint, in place of whatever hint showed.</summary>
    public void Show(HintAnswer answer, HintStep step)
    {
        ArgumentNullException.ThrowIfNull(answer);
        Hide();
        shown = answer;
        hud?.ShowHintNote(answer.NoteAt(step));
        if (answer.Kind is HintKind.Play or HintKind.None || answer.Cells.Length == 0)
        {
            if (answer.Status == SolveStatus.Solved && answer.Kind == HintKind.Play)
            {
                hud?.ShowTutPlay();
            }
            return;
        }
        marks = new SceneObject(runtime, "HintMarks");
        switch (step)
        {
            case HintStep.Nudge:
                if (answer.NudgeCell >= 0)
                {
                    // Steady, not fading: the nudge's one mark has to read at a glance.
                    AddRing(answer.NudgeCell, Look.HintNudge, 0.2f).Fade = false;
                }
                break;
            case HintStep.Piece:
                ShowPiece(answer);
                break;
            default:
                ShowAction(answer);
                break;
        }
    }

    private void ShowPiece(HintAnswer answer)
    {
        var cell = answer.PieceCell;
        switch (answer.Kind)
        {
            case HintKind.Lay:
                var at = Array.IndexOf(answer.Cells, cell);
                AddGhost(cell, at >= 0 ? answer.Ghosts[at] : DirectionRail.NONE);
                break;
            case HintKind.Flip:
                AddRing(cell, Look.HintFlip, 0.12f);
                AddGhost(cell, answer.Ghosts[0]);
                break;
            case HintKind.TakeUp:
                AddCross(cell);
                break;
        }
    }

    private void ShowAction(HintAnswer answer)
    {
        switch (answer.Kind)
        {
            case HintKind.Lay:
                for (var i = 0; i < answer.Cells.Length; i++)
                {
                    if (answer.Ghosts[i] != DirectionRail.NONE)
                    {
                        AddGhost(answer.Cells[i], answer.Ghosts[i]);
                    }
                }
                if (answer.Cells.Length > 1)
                {
                    AddWalkingHand(answer.Cells);
                }
                break;
            case HintKind.Flip:
                AddRing(answer.Cells[0], Look.HintFlip, 0.12f);
                AddGhost(answer.Cells[0], answer.Ghosts[0]);
                break;
            case HintKind.TakeUp:
                AddCross(answer.Cells[0]);
                break;
        }
    }

    /// <summary>Takes the hint's marks and line off the screen.</summary>
    public void Hide()
    {
        if (shown is null)
        {
            return;
        }
        if (shown.Kind == HintKind.Play)
        {
            hud?.OffHand();
        }
        shown = null;
        pulses.Clear();
        if (marks is not null)
        {
            runtime.Destroy(marks);
            marks = null;
        }
        hud?.ShowHintNote(null);
    }

    private Vector3 CellTop(int cell, float height)
    {
        var p = map.GetPosCell(cell);
        return new Vector3(p.X, height, p.Z);
    }

    private void AddGhost(int cell, DirectionRail piece)
    {
        if (piece == DirectionRail.NONE || map.GetCell(cell) is not Cell c || c.templateRails.Count == 0)
        {
            return;
        }
        var obj = c.templateRails[0].Instantiate();
        obj.Transform.Position = CellTop(cell, GameConfig.posYRail + 0.02f);
        obj.Transform.SetParent(marks!.Transform, true);
        obj.GetComponent<Rail>()?.SetDirection(piece);
        var pulse = obj.AddComponent<HintPulse>();
        pulse.Tint = Look.HintGhost;
        pulses.Add(pulse);
    }

    private HintPulse AddRing(int cell, Color color, float grow)
    {
        var ring = new SceneObject(runtime, "HintRing");
        var mesh = ring.AddComponent<MeshRenderer>();
        mesh.Mesh = MeshNames.Focus;
        mesh.Color = color;
        mesh.Transparent = true;
        ring.Transform.Position = CellTop(cell, 0.14f);
        ring.Transform.SetParent(marks!.Transform, true);
        var pulse = ring.AddComponent<HintPulse>();
        pulse.Tint = color;
        pulse.Grow = grow;
        pulses.Add(pulse);
        return pulse;
    }

    private void AddCross(int cell)
    {
        var cross = new SceneObject(runtime, "HintCross");
        cross.Transform.Position = CellTop(cell, 0.3f);
        cross.Transform.SetParent(marks!.Transform, true);
        foreach (var yaw in new[] { 45f, -45f })
        {
            var bar = new SceneObject(runtime, "HintCrossBar");
            var mesh = bar.AddComponent<MeshRenderer>();
            mesh.Mesh = MeshNames.Cube;
            mesh.Color = Look.HintCross;
            bar.Transform.SetParent(cross.Transform, false);
            bar.Transform.LocalPosition = Vector3.Zero;
            bar.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            bar.Transform.LocalScale = new Vector3(0.8f, 0.06f, 0.14f);
        }
        var pulse = cross.AddComponent<HintPulse>();
        pulse.Tint = Look.HintCross;
        pulse.Grow = 0.15f;
        pulses.Add(pulse);
    }

    private void AddWalkingHand(int[] cells)
    {
        if (handTemplate is null)
        {
            return;
        }
        var hand = handTemplate.Instantiate();
        hand.SetActive(true);
        hand.Transform.SetParent(marks!.Transform, true);
        var walk = hand.AddComponent<HintWalk>();
        walk.Points = cells.Select(c => CellTop(c, handHeight + 0.25f)).ToArray();
        hand.Transform.Position = walk.Points[0];
    }
}

/// <summary>Makes a hint mark breathe: its meshes fade in and out and swell a little, so it reads as a suggestion.</summary>
public sealed class HintPulse : Component
{
    /// <summary>The colour the meshes are drawn in; its alpha is the brightest the pulse reaches.</summary>
    public Color Tint = new(1f, 1f, 1f, 0.6f);

    /// <summary>How much larger than its own size the mark swells at the peak.</summary>
    public float Grow = 0.06f;

    /// <summary>Pulses a second.</summary>
    public float Rate = 1.4f;

    /// <summary>Whether the mark fades as it breathes; a steady one only swells.</summary>
    public bool Fade = true;

    private readonly List<MeshRenderer> meshes = new();
    private Vector3 baseScale = Vector3.One;

    protected override void Start()
    {
        baseScale = Transform.LocalScale;
        Collect(SceneObject);
    }

    private void Collect(SceneObject obj)
    {
        if (obj.GetComponent<MeshRenderer>() is { } m)
        {
            m.Transparent = true;
            meshes.Add(m);
        }
        foreach (var child in obj.Transform.Children)
        {
            Collect(child.SceneObject);
        }
    }

    protected override void Update(GameTime time)
    {
        if (time.TimeScale > 0)
        {
            // The pulse runs on the game's clock: stopped, it asks for nothing.
            Runtime.WakeNextFrame();
        }
        var wave = 0.5f + 0.5f * MathF.Sin((float)(time.Time * Rate * 2 * Math.PI));
        var alpha = Fade ? Tint.A * (0.45f + 0.55f * wave) : Tint.A;
        foreach (var m in meshes)
        {
            m.Color = Tint with { A = alpha };
        }
        Transform.LocalScale = baseScale * (1f + Grow * wave);
    }
}

/// <summary>Walks the hint's hand over the cells of a drag, again and again.</summary>
public sealed class HintWalk : Component
{
    /// <summary>The points the hand walks through, one a cell.</summary>
    public Vector3[] Points = Array.Empty<Vector3>();

    /// <summary>Seconds the hand takes from one cell to the next, and waits at the end.</summary>
    public float SecondsPerCell = 0.35f;

    private float t;

    protected override void Update(GameTime time)
    {
        if (Points.Length < 2)
        {
            return;
        }
        if (time.TimeScale > 0)
        {
            Runtime.WakeNextFrame();
        }
        t += time.Delta;
        var legs = Points.Length - 1;
        var cycle = (legs + 2) * SecondsPerCell;
        var at = t % cycle / SecondsPerCell;
        var leg = Math.Min((int)at, legs - 1);
        var f = Math.Clamp(at - leg, 0f, 1f);
        Transform.Position = at >= legs ? Points[^1] : Vector3.Lerp(Points[leg], Points[leg + 1], f);
    }
}
