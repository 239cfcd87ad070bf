using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Board;

/// <summary>
/// The visible piece on a cell: a straight, a curve and a switch, of which it shows one, turned (and for
/// switches mirrored) to match a direction. Rest shapes: the straight runs Left to Right, the curve joins
/// Up and Left, the switch is a straight from Up to Down with a curve from Left to Up.
/// </summary>
public sealed class Rail : Component
{
    public DirectionRail direction = DirectionRail.NONE;

    /// <summary>[0] the straight, [1] the curve, [2] the switch.</summary>
    public List<Transform> listTranTypeRail = new();

    private static readonly Vector3 Mirror = new(1, 1, -1);

    /// <summary>The template this piece was made from, so that copies look the same.</summary>
    public Template? SourceTemplate { get; set; }

    /// <summary>Shows a direction; anything but a piece hides all three sub-pieces.</summary>
    public void SetDirection(DirectionRail dir)
    {
        direction = dir;
        foreach (var t in listTranTypeRail)
        {
            t.SceneObject.SetActive(false);
            t.LocalScale = Vector3.One;
            t.EulerAngles = Vector3.Zero;
        }
        var (piece, angle, mirrored) = Shape(dir);
        if (piece < 0 || piece >= listTranTypeRail.Count)
        {
            return;
        }
        var sub = listTranTypeRail[piece];
        sub.SceneObject.SetActive(true);
        sub.EulerAngles = new Vector3(0, angle, 0);
        sub.LocalScale = mirrored ? Mirror : Vector3.One;
    }

    /// <summary>Which sub-piece shows a direction, its turn in degrees (clockwise from above) and whether it is mirrored.</summary>
    public static (int piece, float angle, bool mirrored) Shape(DirectionRail dir) => dir switch
    {
        DirectionRail.HORIZONTAL => (0, 0, false),
        DirectionRail.VERTICAL => (0, 90, false),
        DirectionRail.UP_RIGHT => (1, 90, false),
        DirectionRail.UP_LEFT => (1, 0, false),
        DirectionRail.DOWN_LEFT => (1, -90, false),
        DirectionRail.DOWN_RIGT => (1, -180, false),
        DirectionRail.HORIZONTAL_DOWN_LEFT => (2, -90, false),
        DirectionRail.HORIZONTAL_DOWN_RIGHT => (2, -90, true),
        DirectionRail.HORIZONTAL_UP_LEFT => (2, 90, true),
        DirectionRail.HORIZONTAL_UP_RIGHT => (2, 90, false),
        DirectionRail.VERTICAL_LEFT_UP => (2, 0, false),
        DirectionRail.VERTICAL_LEFT_DOWN => (2, 0, true),
        DirectionRail.VERTICAL_RIGHT_UP => (2, 180, true),
        DirectionRail.VERTICAL_RIGHT_DOWN => (2, 180, false),
        _ => (-1, 0, false),
    };
}

/// <summary>Copies of a rail piece, such as the exit track beyond the target.</summary>
public static class RailCopies
{
    /// <summary>A new piece like the given one, at a world position with no rotation, showing what it shows now.</summary>
    public static SceneObject Copy(Rail rail, Vector3 position)
    {
        var template = rail.SourceTemplate ?? throw new InvalidOperationException("A rail piece without a template cannot be copied.");
        var obj = template.Instantiate(position);
        obj.GetComponent<Rail>()?.SetDirection(rail.direction);
        return obj;
    }
}
