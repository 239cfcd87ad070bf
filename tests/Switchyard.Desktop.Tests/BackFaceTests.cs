namespace Switchyard.Desktop.Tests;

/// <summary>
/// The faces of a model turned away from the eye are left out: every model is a closed solid wound the
/// same way round, so what is left out is always behind what is drawn. A face wound the wrong way round
/// would vanish from the picture as a patch; leaving out the far faces may only change single pixels along
/// an edge, where a far face met the near one at the same depth and sometimes won a sample.
/// </summary>
public class BackFaceTests
{
    [WindowTheory]
    // Every model and icon, seen from above and at a slant, mirrored pieces among them.
    [InlineData("the gallery", "frames 20", new[] { "--gallery" })]
    // Curves, switches and straights of every turn, fixed and laid, three trains on their way.
    [InlineData("three trains on level 22", "frames 5\ndrag cell 42 49 50 51 52 59\ndrag cell 13 20 27 34 33 40 47 54 53 52 51\ndrag cell 31 24 17 16 9 10 17\ntap cell 17\ntap cell 45\nbutton btPlay\nframes 100", new[] { "--start-scene", "2GamePlay", "--level", "21" })]
    // The camera turned toward the train leaving after a win: the models seen from another side.
    [InlineData("the camera turn of level 11's win", "frames 5\ndrag cell 7 8 14 20 26 27 28 22 23 29 35 41\nbutton btPlay\nwait 9", new[] { "--start-scene", "2GamePlay", "--level", "10" })]
    // A wide window: the board from further off, the pieces small.
    [InlineData("level 16 in a wide window", "frames 30", new[] { "--start-scene", "2GamePlay", "--level", "15", "--size", "1280x800" })]
    public void Leaving_out_the_faces_turned_away_changes_no_patch_of_the_picture(string what, string steps, string[] options)
    {
        Png Shot(params string[] extra)
        {
            var run = new ScriptedRun();
            var shot = run.Shot("frame");
            run.RunOk($"{steps}\nscreenshot {shot}\nquit\n", [.. options, .. extra]);
            return Png.Load(shot);
        }

        var both = Shot("--draw-back-faces");
        var culled = Shot();
        Assert.Equal((both.Width, both.Height), (culled.Width, culled.Height));
        var differs = new bool[culled.Width, culled.Height];
        var count = 0;
        for (var y = 0; y < culled.Height; y++)
        {
            for (var x = 0; x < culled.Width; x++)
            {
                var (a, b) = (culled[x, y], both[x, y]);
                differs[x, y] = (a.R, a.G, a.B) != (b.R, b.G, b.B);
                count += differs[x, y] ? 1 : 0;
            }
        }
        // A face gone from the picture leaves a patch: two pixels square at the least, however small the model.
        for (var y = 0; y + 1 < culled.Height; y++)
        {
            for (var x = 0; x + 1 < culled.Width; x++)
            {
                Assert.False(differs[x, y] && differs[x + 1, y] && differs[x, y + 1] && differs[x + 1, y + 1], $"{what}: the pictures differ in a patch at ({x}, {y})");
            }
        }
        Assert.True(count < culled.Width * culled.Height / 100, $"{what}: {count} pixels differ");
    }
}
