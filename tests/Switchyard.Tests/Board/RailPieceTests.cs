/*
 * Checks that a rail's picture matches the openings its direction stands for. The tests make rails
 * from the templates, call SetDirection, and look at which of the three sub-pieces is active and
 * how it is turned and mirrored. Along gives a side as a vector, Carry takes it through the
 * sub-piece's world matrix, and SideOf reads the result back as a side, so the tests compare sides
 * and need not know the angles used. The remaining tests look for leftovers of an earlier
 * direction and for a cell that fails to pass its direction on.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Board;
using Switchyard.Game.Rules;
using Switchyard.Game.Scenes;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Board;

/// <summary>
/// The shown sub-piece must open where the piece opens. The sub-pieces are modelled so that at rest the
/// straight runs Left to Right, the curve joins Up and Left, and the switch is a straight Up to Down with a
/// curve from Left to Up; these tests carry those rest openings through the sub-piece's own world matrix.
/// </summary>
public class RailPieceTests
{
    private static readonly Side[] StraightAtRest = { Side.Left, Side.Right };
    private static readonly Side[] CurveAtRest = { Side.Up, Side.Left };
    /// <summary>
    /// The switch has its own list because its straight lies Up to Down, across that of sub-piece
    /// 0. Its curve joins the same sides as the plain curve, so CurveAtRest serves both.
    /// </summary>
    private static readonly Side[] SwitchStraightAtRest = { Side.Up, Side.Down };

    /// <summary>
    /// Left and Right lie along x, Down and Up along z, just as columns and rows do on the board.
    /// The last arm takes Down.
    /// </summary>
    private static Vector3 Along(Side s) => s switch
    {
        Side.Left => -Vector3.UnitX,
        Side.Right => Vector3.UnitX,
        Side.Up => Vector3.UnitZ,
        _ => -Vector3.UnitZ,
    };

    /// <summary>
    /// Turns a vector back into a side and fails if it is off the axes. For example (0.7, 0, 0.7),
    /// an eighth of a turn, is no longer in x than in z, so it reaches the last check and fails
    /// there instead of being rounded to a side.
    /// </summary>
    private static Side SideOf(Vector3 v)
    {
        Assert.True(MathF.Abs(v.Y) < 1e-4f, $"an opening tilted out of the board plane: {v}");
        if (MathF.Abs(v.X) > MathF.Abs(v.Z))
        {
            Assert.True(MathF.Abs(v.Z) < 1e-4f, $"an opening between two sides: {v}");
            return v.X > 0 ? Side.Right : Side.Left;
        }
        Assert.True(MathF.Abs(v.X) < 1e-4f, $"an opening between two sides: {v}");
        return v.Z > 0 ? Side.Up : Side.Down;
    }

    /// <summary>
    /// TransformNormal applies turn and scale but leaves out position, so a mirrored scale swaps
    /// sides here as it does in the picture. The result is a set because the order of openings has
    /// no meaning.
    /// </summary>
    private static HashSet<Side> Carry(Transform sub, IEnumerable<Side> rest) =>
        rest.Select(s => SideOf(Vector3.TransformNormal(Along(s), sub.LocalToWorld))).ToHashSet();

    /// <summary>Each piece: the sub-piece that shows it, its openings, and the two sides its curve joins (none for a straight).</summary>
    public static TheoryData<DirectionRail, int, Side[], Side[]> Pieces() => new()
    {
        { DirectionRail.HORIZONTAL, 0, new[] { Side.Left, Side.Right }, Array.Empty<Side>() },
        { DirectionRail.VERTICAL, 0, new[] { Side.Up, Side.Down }, Array.Empty<Side>() },
        { DirectionRail.UP_RIGHT, 1, new[] { Side.Up, Side.Right }, new[] { Side.Up, Side.Right } },
        { DirectionRail.UP_LEFT, 1, new[] { Side.Up, Side.Left }, new[] { Side.Up, Side.Left } },
        { DirectionRail.DOWN_LEFT, 1, new[] { Side.Down, Side.Left }, new[] { Side.Down, Side.Left } },
        { DirectionRail.DOWN_RIGT, 1, new[] { Side.Down, Side.Right }, new[] { Side.Down, Side.Right } },
        { DirectionRail.HORIZONTAL_DOWN_LEFT, 2, new[] { Side.Left, Side.Right, Side.Down }, new[] { Side.Down, Side.Left } },
        { DirectionRail.HORIZONTAL_DOWN_RIGHT, 2, new[] { Side.Left, Side.Right, Side.Down }, new[] { Side.Down, Side.Right } },
        { DirectionRail.HORIZONTAL_UP_LEFT, 2, new[] { Side.Left, Side.Right, Side.Up }, new[] { Side.Up, Side.Left } },
        { DirectionRail.HORIZONTAL_UP_RIGHT, 2, new[] { Side.Left, Side.Right, Side.Up }, new[] { Side.Up, Side.Right } },
        { DirectionRail.VERTICAL_LEFT_UP, 2, new[] { Side.Up, Side.Down, Side.Left }, new[] { Side.Left, Side.Up } },
        { DirectionRail.VERTICAL_LEFT_DOWN, 2, new[] { Side.Up, Side.Down, Side.Left }, new[] { Side.Left, Side.Down } },
        { DirectionRail.VERTICAL_RIGHT_UP, 2, new[] { Side.Up, Side.Down, Side.Right }, new[] { Side.Right, Side.Up } },
        { DirectionRail.VERTICAL_RIGHT_DOWN, 2, new[] { Side.Up, Side.Down, Side.Right }, new[] { Side.Right, Side.Down } },
    };

    /// <summary>
    /// Instantiates the template for a laid or a fixed piece. Both must carry a Rail on their root
    /// object, since the result is used without a null check.
    /// </summary>
    private static Rail NewRail(GameHarness h, bool laid, float ownYaw)
    {
        var obj = (laid ? Templates.RailLaid : Templates.RailFixed).Instantiate();
        // The piece's own object may be turned any way: the sub-piece's rotation is a world rotation.
        obj.Transform.EulerAngles = new Vector3(0, ownYaw, 0);
        return obj.GetComponent<Rail>()!;
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void The_shown_sub_piece_opens_where_the_piece_opens(DirectionRail dir, int piece, Side[] openings, Side[] curve)
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(1, 2));
        // Both templates are tried, straight and askew. If the sub-piece were turned relative to
        // its parent, a yaw of 37 degrees would leave its openings between two sides and SideOf
        // would fail.
        foreach (var (laid, yaw) in new[] { (true, 0f), (false, 0f), (true, 37f), (false, -120f) })
        {
            var rail = NewRail(h, laid, yaw);
            // Shown after another piece, so that nothing of the earlier turn or mirror lingers.
            rail.SetDirection(DirectionRail.VERTICAL_RIGHT_UP);
            rail.SetDirection(dir);
            Assert.Equal(dir, rail.direction);
            var shown = rail.listTranTypeRail.Where(t => t.SceneObject.ActiveSelf).ToList();
            var sub = Assert.Single(shown);
            Assert.Same(rail.listTranTypeRail[piece], sub);

            // A switch opens wherever its straight or its curve does, so the two sets are joined:
            // at rest, Up and Down with Up and Left give Up, Down and Left.
            var got = piece switch
            {
                0 => Carry(sub, StraightAtRest),
                1 => Carry(sub, CurveAtRest),
                _ => Carry(sub, SwitchStraightAtRest).Union(Carry(sub, CurveAtRest)).ToHashSet(),
            };
            Assert.Equal(openings.ToHashSet(), got);
            if (piece > 0)
            {
                // The joined set cannot tell a pair of switches apart: VERTICAL_LEFT_UP and
                // VERTICAL_LEFT_DOWN both open Up, Down and Left. Only the sides of the curve show
                // which way it bends.
                Assert.Equal(curve.ToHashSet(), Carry(sub, CurveAtRest));
            }
            // The board's own opening table agrees with the picture.
            foreach (var s in Enum.GetValues<Side>())
            {
                Assert.Equal(openings.Contains(s), Rails.Opens(dir, s));
            }
        }
    }

    /// <summary>
    /// Headings such as VERTICAL_UP share the enum with the pieces but have no picture. A switch is
    /// shown first so that there is something to clear: all three sub-pieces must end hidden and at
    /// scale one, while direction still holds the value given.
    /// </summary>
    [Theory]
    [InlineData(DirectionRail.NONE)]
    [InlineData(DirectionRail.HORIZONTAL_LEFT)]
    [InlineData(DirectionRail.HORIZONTAL_RIGHT)]
    [InlineData(DirectionRail.VERTICAL_UP)]
    [InlineData(DirectionRail.VERTICAL_DOWN)]
    [InlineData((DirectionRail)114)]
    public void Anything_but_a_piece_hides_all_three(DirectionRail dir)
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(1, 2));
        var rail = NewRail(h, true, 0);
        rail.SetDirection(DirectionRail.HORIZONTAL_UP_LEFT);
        rail.SetDirection(dir);
        Assert.Equal(dir, rail.direction);
        Assert.All(rail.listTranTypeRail, t =>
        {
            Assert.False(t.SceneObject.ActiveSelf);
            Assert.Equal(Vector3.One, t.LocalScale);
        });
    }

    [Theory]
    [InlineData(DirectionRail.VERTICAL_RIGHT_DOWN)]
    [InlineData(DirectionRail.VERTICAL_RIGHT_UP)]
    [InlineData(DirectionRail.HORIZONTAL_UP_LEFT)]
    public void A_straight_after_a_switch_shows_unturned_and_leaves_the_switch_unmirrored(DirectionRail before)
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(1, 2));
        var rail = NewRail(h, true, 0);
        rail.SetDirection(before);
        rail.SetDirection(DirectionRail.HORIZONTAL);
        var straight = rail.listTranTypeRail[0];
        var sw = rail.listTranTypeRail[2];
        Assert.True(straight.SceneObject.ActiveSelf);
        Assert.False(sw.SceneObject.ActiveSelf);
        Assert.False(rail.listTranTypeRail[1].SceneObject.ActiveSelf);
        // The switch is hidden by now, but its scale must be reset all the same, or a mirror could
        // linger until it is next shown.
        Assert.Equal(Vector3.One, sw.LocalScale);
        Assert.Equal(Vector3.One, straight.LocalScale);
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between the two, so 0.99999 allows about half a
        // degree.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, straight.Rotation)) > 0.99999f);
    }

    /// <summary>
    /// Turning alone carries the rest curve to only four of the eight switches, so a pair shares
    /// one turn and differs by a mirror. A quarter turn that takes Up to Right takes Left to Up,
    /// which gives HORIZONTAL_UP_RIGHT. Mirrored in z first, the curve joins Left and Down, and the
    /// same turn makes that Up and Left, HORIZONTAL_UP_LEFT.
    /// </summary>
    [Theory]
    [InlineData(DirectionRail.HORIZONTAL_DOWN_LEFT, DirectionRail.HORIZONTAL_DOWN_RIGHT)]
    [InlineData(DirectionRail.HORIZONTAL_UP_LEFT, DirectionRail.HORIZONTAL_UP_RIGHT)]
    [InlineData(DirectionRail.VERTICAL_LEFT_UP, DirectionRail.VERTICAL_LEFT_DOWN)]
    [InlineData(DirectionRail.VERTICAL_RIGHT_UP, DirectionRail.VERTICAL_RIGHT_DOWN)]
    public void The_two_switches_of_a_pair_differ_only_in_the_mirror(DirectionRail a, DirectionRail b)
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(1, 2));
        var ra = NewRail(h, true, 0);
        var rb = NewRail(h, true, 0);
        ra.SetDirection(a);
        rb.SetDirection(b);
        var sa = ra.listTranTypeRail[2];
        var sb = rb.listTranTypeRail[2];
        Assert.True(MathF.Abs(Quaternion.Dot(sa.Rotation, sb.Rotation)) > 0.99999f);
        Assert.Equal(-sa.LocalScale.Z, sb.LocalScale.Z);
    }

    [Fact]
    public void Showing_a_piece_twice_shows_the_same_as_once()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(1, 2));
        var rail = NewRail(h, true, 25);
        // The fourteen piece values, 100 to 113.
        foreach (var dir in Enumerable.Range(100, 14).Select(v => (DirectionRail)v))
        {
            rail.SetDirection(dir);
            // ToList reads the state now. A lazy query would run only after the second
            // SetDirection and compare that state with itself.
            var once = rail.listTranTypeRail.Select(t => (t.SceneObject.ActiveSelf, t.LocalToWorld)).ToList();
            rail.SetDirection(dir);
            var twice = rail.listTranTypeRail.Select(t => (t.SceneObject.ActiveSelf, t.LocalToWorld)).ToList();
            for (var i = 0; i < 3; i++)
            {
                Assert.Equal(once[i].ActiveSelf, twice[i].ActiveSelf);
                // A turn or mirror added to the last one, instead of set anew, would show here, on
                // hidden sub-pieces too.
                Assert.True(Near(once[i].LocalToWorld, twice[i].LocalToWorld), $"{dir}: sub-piece {i} moved");
            }
        }
    }

    /// <summary>
    /// Compares element by element with a slack of 1e-4, because the matrices come from float
    /// arithmetic and may differ in the last digits.
    /// </summary>
    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// Follows a direction from a tap to the picture: tapping open cell 1 lays a vertical straight.
    /// At rest the straight runs Left to Right, so finding it open Up and Down shows that the
    /// cell's own piece was turned, not just that the value was stored.
    /// </summary>
    [Fact]
    public void A_cell_shows_its_direction_on_its_piece()
    {
        using var content = new FixtureContent();
        using var h = content.Play(FixtureLevel.Open(2, 2));
        h.Tap(1);
        var cell = h.Cell(1);
        Assert.Equal(DirectionRail.VERTICAL, cell.railChild!.direction);
        var sub = Assert.Single(cell.railChild.listTranTypeRail, t => t.SceneObject.ActiveSelf);
        Assert.Equal(new HashSet<Side> { Side.Up, Side.Down }, Carry(sub, StraightAtRest));
    }
}
