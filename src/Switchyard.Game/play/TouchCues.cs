using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Play;

/// <summary>
/// What a touch on the board tells the player beyond the rails themselves: the switches flipped in this
/// attempt are counted (the win card shows them beside the moves), and a tap on a fixed piece, which cannot
/// change, shakes it with the soft refusal sound and says why once in the caption strip.
/// </summary>
public sealed class TouchCues
{
    /// <summary>The reasons, as the caption strip says them.</summary>
    public const string FixedSwitch = "This switch is fixed";
    public const string FixedRail = "This rail is fixed";

    /// <summary>Real seconds the reason stays in the caption strip.</summary>
    public const float ReasonSeconds = 2.5f;

    private readonly Runtime runtime;
    private readonly Map map;
    private readonly LevelPlay model;
    private readonly UIGamePlay? hud;
    private readonly Func<string?> captionAfter;
    private readonly Action refuseSound;
    private readonly DirectionRail[] known;
    private bool reasonShown;
    private double reasonUntil = double.NegativeInfinity;

    /// <param name="captionAfter">The caption the strip shows once the reason is gone (a tutorial's step, or none).</param>
    /// <param name="refuseSound">The soft refusal sound, as a lay without moves plays it.</param>
    public TouchCues(Runtime runtime, Map map, LevelPlay model, UIGamePlay? hud, Func<string?> captionAfter, Action refuseSound)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.map = map ?? throw new ArgumentNullException(nameof(map));
        this.model = model ?? throw new ArgumentNullException(nameof(model));
        this.hud = hud;
        this.captionAfter = captionAfter ?? throw new ArgumentNullException(nameof(captionAfter));
        this.refuseSound = refuseSound ?? throw new ArgumentNullException(nameof(refuseSound));
        known = new DirectionRail[model.Board.Count];
        Remember();
        model.CellTouched += OnTouched;
        model.Restored += Remember;
    }

    /// <summary>Switches flipped in this attempt.</summary>
    public int Flips { get; private set; }

    /// <summary>Taps refused because the piece is fixed.</summary>
    public int FixedRefusals { get; private set; }

    /// <summary>True while the caption strip gives the reason of a refused tap.</summary>
    public bool IsReasonShown => runtime.TimeNow.RealTime < reasonUntil;

    /// <summary>Every cell's piece as it was after the last touch, to tell what a touch changed.</summary>
    private void Remember()
    {
        var board = model.Board;
        for (var i = 0; i < known.Length; i++)
        {
            known[i] = board.HasRail(i) ? board.Piece(i) : DirectionRail.NONE;
        }
    }

    /// <summary>
    /// After a touch: a press that turned a switch to its pair is a flip; a press on a fixed piece that stayed
    /// as it was is refused (in either mode: a fixed piece is neither flipped nor taken up).
    /// </summary>
    private void OnTouched(int cell, EditOutcome outcome, bool refused)
    {
        var board = model.Board;
        var before = known[cell];
        var now = board.HasRail(cell) ? board.Piece(cell) : DirectionRail.NONE;
        var press = !model.Gesture.IsDragging;
        Remember();
        if (!press || outcome != EditOutcome.None || before == DirectionRail.NONE)
        {
            return;
        }
        if (before != now && Pieces.IsSwitch(before) && Pieces.IsSwitch(now))
        {
            Flips++;
            return;
        }
        if (board.TypeOf(cell) == TypeCell.STATIC && before == now && map.CellAt(cell) is { } c)
        {
            Refuse(c, Pieces.IsSwitch(now) ? FixedSwitch : FixedRail);
        }
    }

    private void Refuse(Cell cell, string reason)
    {
        FixedRefusals++;
        refuseSound();
        if (cell.railChild is { } rail)
        {
            (rail.GetComponent<PieceShake>() ?? rail.AddComponent<PieceShake>()).Restart();
        }
        if (!reasonShown)
        {
            reasonShown = true;
            reasonUntil = runtime.TimeNow.RealTime + ReasonSeconds;
            hud?.ShowCaption(reason);
        }
    }

    /// <summary>Each frame: the reason leaves the strip when its time is up, and the strip shows what it showed before.</summary>
    public void Update()
    {
        if (IsReasonShown)
        {
            runtime.WakeIn(reasonUntil - runtime.TimeNow.RealTime);
        }
        if (reasonUntil > double.NegativeInfinity && runtime.TimeNow.RealTime >= reasonUntil)
        {
            reasonUntil = double.NegativeInfinity;
            hud?.ShowCaption(captionAfter());
        }
    }
}

/// <summary>A short shake from side to side, then the piece is back where it was and the shake goes.</summary>
public sealed class PieceShake : Component
{
    /// <summary>Real seconds the shake lasts.</summary>
    public const float Seconds = 0.3f;

    private Vector3 home;
    private float t;

    private bool started;

    /// <summary>Shakes again from the start (a tap during a shake starts it over, from the same place).</summary>
    public void Restart()
    {
        if (!started)
        {
            started = true;
            home = Transform.LocalPosition;
        }
        t = 0;
        Enabled = true;
    }

    protected override void Update(GameTime time)
    {
        t += time.UnscaledDelta;
        if (t >= Seconds)
        {
            Transform.LocalPosition = home;
            Enabled = false;
            return;
        }
        Runtime.WakeNextFrame();
        var k = 1f - t / Seconds;
        Transform.LocalPosition = home + new Vector3(0.07f * k * MathF.Sin(t * 60f), 0, 0);
    }
}
