/*
 * Drives ScriptPlayer frame by frame on a tiny board without game code and checks what each frame
 * hands to the host: pointer, keys and action. TinyBoard supplies the runtime, the camera and the
 * function that finds a cell's position. Play collects frames until the script ends, and Describe
 * shortens a pointer state to letters for comparison. Where the aim matters, a ray is cast back
 * from the pointer's pixel to see which cell it hits.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Automation;

namespace Switchyard.Tests.Scripting;

public class ScriptPlayerTests
{
    /// <summary>
    /// One frame at 60 per second, so wait 0.05 takes 3 frames and wait 1 takes 60.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>A 3 x 3 board of box cells one unit apart, seen by a tilted camera, with no game code.</summary>
    private sealed class TinyBoard
    {
        public const int Columns = 3;
        public readonly Runtime Runtime = new();
        public readonly List<SceneObject> Cells = new();

        public TinyBoard()
        {
            var cam = new SceneObject(Runtime, "Camera");
            cam.AddComponent<Camera>().FieldOfView = 50;
            cam.Transform.Position = new Vector3(1, 6, -2.5f);
            cam.Transform.LookAt(new Vector3(1, 0, 1), Vector3.UnitY);
            for (var i = 0; i < Columns * Columns; i++)
            {
                var cell = new SceneObject(Runtime, $"Cell{i}");
                // Cells are numbered row by row: cell 5 has column 5 % 3 = 2 and row 5 / 3 = 1.
                // The position lies 0.4 below the box's centre, which puts that centre at height
                // 0.
                cell.Transform.Position = new Vector3(i % Columns, -0.4f, i / Columns);
                var box = cell.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.94f, 0.2f, 0.94f);
                box.Center = new Vector3(0, 0.4f, 0);
                Cells.Add(cell);
            }
        }

        /// <summary>
        /// Gives the middle of the box's upper face: -0.4 + 0.5 = 0.1, half the box height of 0.2
        /// above its centre. An index off the board gives null, which the player reports as an
        /// error.
        /// </summary>
        public Vector3? CellTop(int index) =>
            index >= 0 && index < Cells.Count ? Cells[index].Transform.Position + new Vector3(0, 0.5f, 0) : null;

        public ScriptPlayer Player(string text) => new(Script.Parse(text, "t.txt"), Runtime, CellTop);

        public Vector2 Screen(int cell)
        {
            var p = Runtime.MainCamera!.WorldToScreen(CellTop(cell)!.Value, Runtime.Screen);
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>
    /// A quit frame is kept although the player is finished by then; any other finished result is
    /// not a frame of the script and is dropped. The limit keeps a script that does not end from
    /// hanging the test.
    /// </summary>
    private static List<ScriptFrame> Play(ScriptPlayer player, int max = 1000)
    {
        var frames = new List<ScriptFrame>();
        while (frames.Count < max)
        {
            var f = player.Next(Dt);
            if (player.Finished && f.Action != ScriptAction.Quit)
            {
                break;
            }
            frames.Add(f);
        }
        return frames;
    }

    /// <summary>
    /// P is pressed, H held, R released and a dash none of them; the first frame of a press is both
    /// pressed and held, PH.
    /// </summary>
    private static string Describe(PointerState p) =>
        (p.Pressed ? "P" : "") + (p.Held ? "H" : "") + (p.Released ? "R" : "") + (p.Pressed || p.Held || p.Released ? "" : "-");

    /// <summary>
    /// Dragging over three cells gives one press frame, two frames for each of the two later cells,
    /// and a release: 1 + 4 + 1 = 6. A step of frames 0 gives no frame, and a release with nothing
    /// held gives an idle one.
    /// </summary>
    [Theory]
    [InlineData("press 5 6\nmove 7 8\nrelease", "PH H R")]
    [InlineData("press 5 6\nframes 2\nrelease", "PH H H R")]
    [InlineData("frames 3", "- - -")]
    [InlineData("frames 0\nrelease", "-")]
    [InlineData("press 1 1\nwait 0.05\nrelease", "PH H H H R")]
    [InlineData("tap cell 4", "PH H R")]
    [InlineData("drag cell 0 1 2", "PH H H H H R")]
    [InlineData("press cell 0\nmove cell 1\nmove cell 2\nrelease", "PH H H R")]
    [InlineData("key Space\nscreenshot a.png\nquit", "- - -")]
    public void Each_step_gives_its_pointer_frames(string text, string expected)
    {
        var board = new TinyBoard();
        var frames = Play(board.Player(text));
        Assert.Equal(expected, string.Join(' ', frames.Select(f => Describe(f.Pointer))));
    }

    [Fact]
    public void Press_and_move_put_the_pointer_on_the_given_pixel()
    {
        var board = new TinyBoard();
        var frames = Play(board.Player("press 10 20\nmove 30.5 40\nrelease"));
        // The release carries no point of its own and stays on the last pixel.
        Assert.Equal(new[] { new Vector2(10, 20), new Vector2(30.5f, 40), new Vector2(30.5f, 40) }, frames.Select(f => f.Pointer.Position));
    }

    [Fact]
    public void A_wait_counts_the_frame_lengths_it_is_given()
    {
        var board = new TinyBoard();
        Assert.Equal(60, Play(board.Player("wait 1")).Count);
        var slow = board.Player("wait 0.5");
        var n = 0;
        // Play passes the fixed Dt, so this loop calls Next itself with frames of 0.1 seconds; 0.5
        // seconds then take 5 of them.
        while (true)
        {
            slow.Next(0.1f);
            if (slow.Finished)
            {
                break;
            }
            n++;
        }
        Assert.Equal(5, n);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(8)]
    public void A_cell_step_aims_through_the_camera_at_that_cell(int cell)
    {
        var board = new TinyBoard();
        var press = Play(board.Player($"press cell {cell}"))[0].Pointer;

        // Turns the pixel back into a ray, so the test covers the way from cell to screen and
        // back.
        var ray = board.Runtime.MainCamera!.ScreenPointToRay(press.Position, board.Runtime.Screen);
        Assert.True(board.Runtime.Physics.Raycast(ray, out var hit));
        Assert.Equal($"Cell{cell}", hit.SceneObject.Name);
    }

    [Fact]
    public void Cells_to_the_right_and_up_the_board_show_right_and_higher_on_screen()
    {
        var board = new TinyBoard();
        var frames = Play(board.Player("drag cell 0 1 4"));
        // Frame 0 presses on cell 0, frames 1 and 2 move to cell 1, and frames 3 and 4 to cell 4.
        // Screen Y grows downward, so a higher place has a smaller Y.
        var at0 = frames[0].Pointer.Position;
        var at1 = frames[1].Pointer.Position;
        var at4 = frames[3].Pointer.Position;
        Assert.True(at1.X > at0.X + 20, $"{at1} should be right of {at0}");
        Assert.True(at4.Y < at1.Y - 20, $"{at4} should be above {at1}");
        Assert.Equal(board.Screen(4), frames[^1].Pointer.Position);
    }

    [Fact]
    public void A_drag_touches_every_cell_of_its_path_in_order_while_held()
    {
        var board = new TinyBoard();
        var frames = Play(board.Player("drag cell 0 3 6 7 8"));
        var touched = new List<string>();
        foreach (var f in frames)
        {
            // The release frame is not held, so it is left out of the path.
            if (!f.Pointer.Held)
            {
                continue;
            }
            var ray = board.Runtime.MainCamera!.ScreenPointToRay(f.Pointer.Position, board.Runtime.Screen);
            Assert.True(board.Runtime.Physics.Raycast(ray, out var hit));
            // Several frames on one cell count once, while a cell touched out of turn would still
            // show up in the list.
            if (touched.Count == 0 || touched[^1] != hit.SceneObject.Name)
            {
                touched.Add(hit.SceneObject.Name);
            }
        }
        Assert.Equal(new[] { "Cell0", "Cell3", "Cell6", "Cell7", "Cell8" }, touched);
        Assert.True(frames[^1].Pointer.Released);
    }

    [Fact]
    public void A_cell_step_follows_the_camera_as_it_moves()
    {
        var board = new TinyBoard();
        var player = board.Player("press cell 4\nmove cell 4");
        var first = player.Next(Dt).Pointer.Position;
        // The camera moves between two frames of one script, so the aim has to be worked out when
        // a step runs, not when the script is read.
        board.Runtime.MainCamera!.Transform.Position += new Vector3(0.5f, 0, 0);
        var second = player.Next(Dt).Pointer.Position;
        Assert.True(second.X < first.X - 10, "after the camera moves right the cell shows further left");
        Assert.Equal(board.Screen(4), second);
    }

    [Theory]
    [InlineData("frames 2\ntap cell 9", 2, "cell 9 is not on the open board")]
    [InlineData("\nbutton Missing", 2, "no button named 'Missing' is on screen")]
    public void A_step_that_cannot_be_done_names_its_line(string text, int line, string problem)
    {
        var board = new TinyBoard();
        // Both scripts parse without error; only playing them shows that the cell or the button is
        // missing.
        var e = Assert.Throws<ScriptException>(() => Play(board.Player(text)));
        Assert.Equal($"t.txt:{line}: {problem}", e.Message);
    }

    [Fact]
    public void A_cell_step_without_a_camera_says_so()
    {
        var board = new TinyBoard();
        // Destroying the camera's object at once leaves the runtime without a main camera before
        // the first step runs.
        board.Runtime.DestroyImmediate(board.Runtime.MainCamera!.SceneObject);
        var e = Assert.Throws<ScriptException>(() => Play(board.Player("tap cell 1")));
        Assert.Contains("no camera", e.Message);
    }

    [Fact]
    public void Keys_screenshots_and_quit_reach_the_host_on_their_own_frames()
    {
        var board = new TinyBoard();
        var frames = Play(board.Player("key R\nkey tab\nscreenshot shot.png\nquit\nwait 5"));
        // The wait after quit gives no frame, so the script ends at four.
        Assert.Equal(4, frames.Count);
        Assert.Equal(GameKey.R, frames[0].Keys);
        Assert.Equal(GameKey.Tab, frames[1].Keys);
        Assert.Equal((ScriptAction.Screenshot, "shot.png"), (frames[2].Action, frames[2].Path));
        Assert.Equal(ScriptAction.Quit, frames[3].Action);
        // A key lasts only for the frame of its own step and must not carry over into later ones.
        Assert.All(frames.Skip(2), f => Assert.Equal(GameKey.None, f.Keys));
    }
}
