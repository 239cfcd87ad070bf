using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Play;

/// <summary>
/// What a touch on the board tells the player beyond the rails themselves: the focus marker over the cell
/// touched, the sound of a piece laid, the bonus-move offer as the moves change, a touch that cannot lay for
/// want of a move (the moves card flashes and a soft sound says no), and a tap on a fixed piece, which cannot
/// change (it shakes with the same sound, and the caption strip says why once).
/// </summary>
public sealed class TouchCues
{
    /// <summary>The reasons, as the caption strip says them.</summary>
    public const string FixedSwitch = "This switch is fixed";
    public const string FixedRail = "This rail is fixed";

    /// <summary>Real seconds the reason stays in the caption strip.</summary>
    public const float ReasonSeconds = 2.5f;

    /// <summary>Seconds between two refusal sounds, so a drag over many cells sounds once, not once a cell.</summary>
    public const float RefuseSoundGap = 0.3f;

    private readonly GamePlayController c;
    private readonly LevelPlay model;
    private bool reasonShown;
    private double reasonUntil = double.NegativeInfinity;
    private double lastRefuseSound = double.NegativeInfinity;

    /// <summary>The cues of a controller's level, told of each touch by the level.</summary>
    public TouchCues(GamePlayController controller, LevelPlay model)
    {
        c = controller ?? throw new ArgumentNullException(nameof(controller));
        this.model = model ?? throw new ArgumentNullException(nameof(model));
        model.CellTouched += OnTouched;
    }

    private Runtime runtime => c.Runtime;

    private UIGamePlay? hud => c.uiGamePlay;

    /// <summary>Taps refused because the piece is fixed.</summary>
    public int FixedRefusals { get; private set; }

    /// <summary>How many touches were refused for want of a move in this attempt.</summary>
    public int RefusedTouches { get; private set; }

    /// <summary>True while the caption strip gives the reason of a refused tap.</summary>
    public bool IsReasonShown => runtime.TimeNow.RealTime < reasonUntil;

    /// <summary>What one touch of the gesture shows and sounds: the focus, the offer of moves, a laid piece's sound or a refusal.</summary>
    public void Touched(Cell cell, EditOutcome outcome, bool refused)
    {
        ArgumentNullException.ThrowIfNull(cell);
        SetActiveFocus(true, cell);
        if (outcome != EditOutcome.None)
        {
            OfferBonus();
        }
        if (outcome == EditOutcome.Laid)
        {
            var audio = c.Audio;
            audio?.PlaySoundEffect(audio.railIn);
        }
        else if (refused)
        {
            RefuseLay();
        }
    }

    /// <summary>A touch on an open cell with no move left: the moves card flashes and a soft sound says no.</summary>
    public void RefuseLay()
    {
        RefusedTouches++;
        hud?.FlashMoves();
        var now = runtime.TimeNow.RealTime;
        if (now - lastRefuseSound >= RefuseSoundGap)
        {
            lastRefuseSound = now;
            RefuseSound();
        }
    }

    private void RefuseSound()
    {
        var audio = c.Audio;
        audio?.PlaySoundEffect(audio.railRefuse);
    }

    /// <summary>The bonus offer after a change of the moves: shown from level 6 on at one move or none, gone again at three.</summary>
    public void OfferBonus()
    {
        var moves = model.MovesLeft;
        if (moves <= 1)
        {
            if (c.levelCurrent >= 5)
            {
                hud?.ActiveBtMoreMove(true);
            }
        }
        else if (moves >= 3)
        {
            hud?.ActiveBtMoreMove(false);
        }
    }

    /// <summary>Shows the focus marker over a cell, or hides it; a cell of none leaves it as it is.</summary>
    public void SetActiveFocus(bool isActive, Cell? cellTarget)
    {
        var focus = c.objFocus;
        if (focus is null)
        {
            return;
        }
        if (!isActive)
        {
            focus.SetActive(false);
            return;
        }
        if (cellTarget is null)
        {
            return;
        }
        focus.SetActive(true);
        var p = cellTarget.Transform.Position;
        focus.Transform.Position = new Vector3(p.X, 0.1f, p.Z);
    }

    /// <summary>
    /// After a touch: a press on a fixed piece is refused, in either mode. A fixed piece never changes after the
    /// level is loaded: it is neither flipped nor taken up.
    /// </summary>
    private void OnTouched(int cell, EditOutcome outcome, bool refused)
    {
        var board = model.Board;
        if (model.Gesture.IsDragging || outcome != EditOutcome.None || board.TypeOf(cell) != TypeCell.STATIC || !board.HasRail(cell)
            || c.map?.CellAt(cell) is not { } fixedCell)
        {
            return;
        }
        Refuse(fixedCell, Pieces.IsSwitch(board.Piece(cell)) ? FixedSwitch : FixedRail);
    }

    private void Refuse(Cell cell, string reason)
    {
        FixedRefusals++;
        RefuseSound();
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

    /// <summary>Each frame: the reason leaves the strip when its time is up, and the strip shows what it showed before (a tutorial's step, or none).</summary>
    public void Update()
    {
        if (IsReasonShown)
        {
            runtime.WakeIn(reasonUntil - runtime.TimeNow.RealTime);
        }
        if (reasonUntil > double.NegativeInfinity && runtime.TimeNow.RealTime >= reasonUntil)
        {
            reasonUntil = double.NegativeInfinity;
            hud?.ShowCaption(TutorialCaptions.For(c));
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
