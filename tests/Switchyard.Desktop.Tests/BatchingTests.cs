using System.Numerics;
using System.Text.RegularExpressions;
using Switchyard.Desktop.Rendering;
using Switchyard.Engine;

namespace Switchyard.Desktop.Tests;

/// <summary>
/// The board at rest drawn in merged batches: which renderers a batch holds, when a batch is rebuilt, and
/// (in the window) that the pictures are the very same pixels as drawing every object by itself.
/// </summary>
public partial class BatchingTests
{
    private sealed class Board
    {
        /// <summary>Every model fills a cell's square, a fifth of a unit high.</summary>
        public readonly StaticBatchPlan Plan = new(_ => (new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0.2f, 0.5f)));
        public readonly List<(MeshRenderer Renderer, Matrix4x4 World)> Items = new();
        private readonly Runtime runtime = new();

        /// <summary>A renderer on cell (x, z) of the world, one unit a cell.</summary>
        public MeshRenderer Add(float x, float z, string mesh = "cell")
        {
            var mr = new SceneObject(runtime, mesh).AddComponent<MeshRenderer>();
            mr.Mesh = mesh;
            Items.Add((mr, Matrix4x4.CreateTranslation(x, 0, z)));
            return mr;
        }

        public void Move(MeshRenderer mr, float x, float z) =>
            Items[Items.FindIndex(i => i.Renderer == mr)] = (mr, Matrix4x4.CreateTranslation(x, 0, z));

        /// <summary>One frame of the walk; the renderers a batch draws, and the squares marked for rebuilding in it.</summary>
        public (HashSet<MeshRenderer> Batched, long Rebuilt) Frame(params MeshRenderer[] hidden)
        {
            var before = Plan.Rebuilds;
            Plan.BeginFrame();
            var batched = new HashSet<MeshRenderer>();
            var alone = new List<StaticBatchPlan.Alone>();
            for (var i = 0; i < Items.Count; i++)
            {
                var (mr, world) = Items[i];
                if (hidden.Contains(mr))
                {
                    continue;
                }
                if (Plan.Track(mr, world, i))
                {
                    batched.Add(mr);
                }
                else
                {
                    alone.Add(new StaticBatchPlan.Alone(i, StaticBatchPlan.WorldBox((new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0.2f, 0.5f)), world)));
                }
            }
            Plan.EndFrame(alone.ToArray());
            foreach (var chunk in Plan.Chunks)
            {
                chunk.Dirty = false;
            }
            return (batched, Plan.Rebuilds - before);
        }
    }

    /// <summary>A 8x8 board: four squares of 4x4 cells.</summary>
    private static Board EightByEight()
    {
        var b = new Board();
        for (var z = 0; z < 8; z++)
        {
            for (var x = 0; x < 8; x++)
            {
                b.Add(x, z);
            }
        }
        return b;
    }

    [Fact]
    public void A_board_just_built_is_batched_at_once_by_squares_and_a_still_board_is_never_rebuilt()
    {
        var b = EightByEight();
        var (batched, rebuilt) = b.Frame();
        Assert.Equal(64, batched.Count);
        Assert.Equal(4, b.Plan.Chunks.Count);
        Assert.All(b.Plan.Chunks, c => Assert.Equal(16, c.Members.Count));
        Assert.Equal(4, rebuilt);
        for (var i = 0; i < 300; i++)
        {
            Assert.Equal(0, b.Frame().Rebuilt);
        }
    }

    [Fact]
    public void A_moving_renderer_is_drawn_alone_until_it_has_rested_and_only_its_squares_are_rebuilt()
    {
        var b = EightByEight();
        var train = b.Add(1, 1, "train.loco");
        b.Frame();
        // It starts to move: it leaves its square's batch (one rebuild) and stays out while it moves.
        for (var step = 1; step <= 30; step++)
        {
            b.Move(train, 1 + step * 0.1f, 1);
            var (batched, rebuilt) = b.Frame();
            Assert.DoesNotContain(train, batched);
            Assert.Equal(step == 1 ? 1 : 0, rebuilt);
            Assert.Equal(64, batched.Count);
        }
        // It stops at x 4, in the next square: a short pause is not a rest; a long one is.
        for (var i = 0; i < StaticBatchPlan.RestFrames - 1; i++)
        {
            Assert.DoesNotContain(train, b.Frame().Batched);
        }
        var joined = b.Frame();
        Assert.Contains(train, joined.Batched);
        Assert.Equal(1, joined.Rebuilt);
        Assert.Contains(b.Plan.Chunks, c => c.Members.Any(e => e.Renderer == train) && c.Members.Count == 17);
    }

    [Theory]
    [InlineData("colour")]
    [InlineData("mesh")]
    [InlineData("hidden")]
    public void A_renderer_that_changes_or_goes_leaves_its_batch_at_once(string change)
    {
        var b = EightByEight();
        var piece = b.Add(6, 6, "rail.straight");
        b.Frame();
        MeshRenderer[] hidden = [];
        switch (change)
        {
            case "colour":
                piece.Color = new Color(1, 0, 0);
                break;
            case "mesh":
                piece.Mesh = "rail.curve";
                break;
            default:
                hidden = [piece];
                break;
        }
        var (batched, rebuilt) = b.Frame(hidden);
        Assert.DoesNotContain(piece, batched);
        Assert.Equal(1, rebuilt);
        Assert.Equal(65 - 1, batched.Count);
        Assert.DoesNotContain(b.Plan.Chunks, c => c.Members.Any(e => e.Renderer == piece));
    }

    [Fact]
    public void Renderers_later_in_the_scene_than_a_moving_one_and_touching_it_are_drawn_after_it_and_each_layer_in_the_scenes_order()
    {
        var b = new Board();
        var early = b.Add(0, 0, "rail.straight");
        var train = b.Add(0, 0, "train.loco");
        var laid = b.Add(1, 0, "rail.curve");
        var laidApart = b.Add(2, 0, "rail.straight");
        b.Frame();
        // Half a cell on, the train's square reaches the next cell's, not the one beyond.
        b.Move(train, 0.5f, 0);
        b.Frame();
        var chunk = Assert.Single(b.Plan.Chunks);
        StaticBatchPlan.SortForDrawing(chunk);
        Assert.Equal([early, laidApart, laid], chunk.Members.Select(e => e.Renderer!));
        Assert.Equal([false, false, true], chunk.Members.Select(e => e.Late));

        // Moved on to touch the farther rail instead, the layers follow and the square is rebuilt.
        b.Move(train, 1.6f, 0);
        var (_, rebuilt) = b.Frame();
        StaticBatchPlan.SortForDrawing(chunk);
        Assert.Equal([early, laid, laidApart], chunk.Members.Select(e => e.Renderer!));
        Assert.Equal([false, true, true], chunk.Members.Select(e => e.Late));
        Assert.Equal(1, rebuilt);
    }

    [GeneratedRegex(@"came from its kept picture in (\d+) frames")]
    private static partial Regex KeptLine();

    /// <summary>Differing pixels of two pictures of one size.</summary>
    private static int Differing(Png a, Png b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var differing = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                if (a[x, y] != b[x, y])
                {
                    differing++;
                }
            }
        }
        return differing;
    }

    /// <summary>
    /// The batched board, drawn anew every frame or taken from its kept picture, is the very picture of every
    /// object drawn by itself: the kept picture's colour and depth are copied sample for sample, so even
    /// where the moving or see-through things touch the board at one depth (the focus frame lies on its
    /// tile's top, a train's wheels on the rails) no pixel falls the other way.
    /// </summary>
    [WindowTheory]
    [InlineData("9", "frames 20")]
    [InlineData("9", "frames 5\ndrag cell 8 13 12\nframes 40")]
    [InlineData("3", "frames 5\nbutton btPlay\nwait 1.2")]
    [InlineData("9", "frames 30\ndrag cell 8 13 12\nframes 3")]
    [InlineData("0", "frames 150")]
    public void The_batched_board_is_the_same_picture_as_every_object_drawn_by_itself(string level, string steps)
    {
        (Png Picture, RunResult Run) Shot(params string[] extra)
        {
            var run = new ScriptedRun();
            var shot = run.Shot("board");
            var options = new List<string> { "--start-scene", "2GamePlay", "--level", level, "--uncapped", "--stats" };
            options.AddRange(extra);
            var result = run.RunOk($"{steps}\nscreenshot {shot}\nquit\n", [.. options]);
            return (Png.Load(shot), result);
        }

        var single = Shot("--no-batching").Picture;
        Assert.Equal(0, Differing(single, Shot("--redraw-board").Picture));
        var (kept, run) = Shot();
        Assert.Equal(0, Differing(single, kept));
        var keptLine = KeptLine().Match(run.Stderr);
        Assert.True(keptLine.Success && int.Parse(keptLine.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 0, run.Stderr);
    }
}
