/*
 * Measures how far apart the train colours look, and checks the marks that replace colour when it
 * is gone. A colour's channels pass through Linear into linear light, then Seen applies a vision's
 * matrix and hands the result to Lab, and Distance compares two such results. One test runs that
 * chain over the pairs in Look.Trains for the four visions, and another checks that the chain
 * really merges colours known to be confused. The last test starts a level with three trains and
 * compares the numbers and mark meshes on cars and targets.
 */
using Switchyard.Engine;
using Switchyard.Game.Scenes;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Trains;

/// <summary>
/// The train colours (their cars, targets and routes) stay apart for players who see fewer colours: each
/// pair is simulated for the three kinds of colour blindness (Machado, Oliveira and Fernandes 2009, full
/// severity, on linear light) and compared in CIE L*a*b*; and in grey every train still carries its number.
/// </summary>
public class ColourBlindTests
{
    /// <summary>The smallest colour difference (CIE 1976) between two trains a player must tell apart.</summary>
    private const double Apart = 12.0;

    /// <summary>
    /// Each row gives one output channel as weights of linear red, green and blue. The weights of a
    /// row add up to 1 within rounding, so white and greys pass through unchanged; keep that when
    /// editing a number.
    /// </summary>
    private static readonly double[,] Protanopia = { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } };
    private static readonly double[,] Deuteranopia = { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } };
    private static readonly double[,] Tritanopia = { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } };
    /// <summary>
    /// The identity matrix lets normal vision take the same path as the simulated ones.
    /// </summary>
    private static readonly double[,] Normal = { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };

    /// <summary>
    /// Undoes the sRGB curve for a channel from 0 to 1, with a straight piece near black. A channel
    /// of 200 is 0.784 here and comes out as about 0.578.
    /// </summary>
    private static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    /// <summary>
    /// Takes linear light, not stored channels. The divisors scale x and z to the white point, so
    /// (1, 1, 1) gives L of 100 with A and B close to 0.
    /// </summary>
    private static (double L, double A, double B) Lab(double r, double g, double b)
    {
        var x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        var y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        var z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        // The straight piece replaces the cube root near zero, where the root is too steep; the
        // two meet at about 0.207. For black, F is 16/116, which makes L exactly 0.
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    private static (double L, double A, double B) Seen(Color c, double[,] m)
    {
        var lin = new[] { Linear(c.R), Linear(c.G), Linear(c.B) };
        // Negative weights can push a channel out of range: pure red under Protanopia gives
        // -0.0039 in the third row. Clamping keeps the result a colour that a screen can show.
        double Row(int i) => Math.Clamp(m[i, 0] * lin[0] + m[i, 1] * lin[1] + m[i, 2] * lin[2], 0, 1);
        return Lab(Row(0), Row(1), Row(2));
    }

    /// <summary>
    /// Plain straight-line distance in Lab, the measure that Apart is set in.
    /// </summary>
    private static double Distance((double L, double A, double B) p, (double L, double A, double B) q) =>
        Math.Sqrt((p.L - q.L) * (p.L - q.L) + (p.A - q.A) * (p.A - q.A) + (p.B - q.B) * (p.B - q.B));

    public static TheoryData<string> Visions() => new() { "normal", "protanopia", "deuteranopia", "tritanopia" };

    [Theory]
    [MemberData(nameof(Visions))]
    public void Every_pair_of_train_colours_stays_apart(string vision)
    {
        // "normal" has no arm of its own and lands on the default, as would an unknown name. A
        // vision added to Visions therefore needs an arm here, or it is tested as normal sight.
        var m = vision switch { "protanopia" => Protanopia, "deuteranopia" => Deuteranopia, "tritanopia" => Tritanopia, _ => Normal };
        // Failures are gathered rather than thrown at the first, so one run lists all the pairs to
        // change.
        var failures = new List<string>();
        for (var i = 0; i < Look.Trains.Length; i++)
        {
            // Starting at i + 1 takes each pair once and never compares a train with itself.
            for (var j = i + 1; j < Look.Trains.Length; j++)
            {
                var d = Distance(Seen(Look.Trains[i], m), Seen(Look.Trains[j], m));
                if (d < Apart)
                {
                    failures.Add($"trains {i + 1} and {j + 1}: {d:F1} apart");
                }
            }
        }
        Assert.True(failures.Count == 0, vision + ": " + string.Join("; ", failures));
    }

    [Fact]
    public void The_simulation_merges_what_it_should()
    {
        // Red and green, far apart to most eyes, fall together without red or green cones.
        var red = Color.Rgb(200, 60, 40);
        var green = Color.Rgb(110, 120, 40);
        // The same two colours must be far apart through the identity and close through the
        // matrix. Without this check, a simulation that changed nothing would let the palette test
        // pass for the wrong reason.
        Assert.True(Distance(Seen(red, Normal), Seen(green, Normal)) > 40);
        Assert.True(Distance(Seen(red, Deuteranopia), Seen(green, Deuteranopia)) < Apart);
        // The old lilac third train read as the first, blue, without green cones.
        Assert.True(Distance(Seen(Color.Rgb(66, 133, 214), Deuteranopia), Seen(Color.Rgb(150, 90, 200), Deuteranopia)) < Apart);
    }

    [Fact]
    public void In_grey_each_train_and_its_target_carry_the_trains_number_and_its_own_shape_mark()
    {
        using var h = GameHarness.Start(level: 21);
        var c = h.Controller;
        Assert.Equal(3, c.listTrain.Count);
        for (var i = 0; i < c.listTrain.Count; i++)
        {
            var label = c.listTrain[i].txNumber!;
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text);
            var car = Look.TrainColor(i);
            // The luminance of the car, which is all that is left of its colour in grey. The line
            // below does the same for the number.
            var y = 0.2126 * Linear(car.R) + 0.7152 * Linear(car.G) + 0.0722 * Linear(car.B);
            var grey = 0.2126 * Linear(label.Color.R) + 0.7152 * Linear(label.Color.G) + 0.0722 * Linear(label.Color.B);
            // A contrast ratio, lighter over darker with 0.05 added to both: 1 means equal greys,
            // and white on black gives 21.
            Assert.True((Math.Max(y, grey) + 0.05) / (Math.Min(y, grey) + 0.05) >= 2.0, $"train {i + 1}'s number hardly stands off its car in grey");
        }
        var labels = new List<WorldLabel>();
        h.Runtime.FindObjectsOfType(labels);
        // Labels without a parent, or under anything but a target marker, drop out. Sorting by
        // text puts the target of train i + 1 at index i; as text, "10" would sort before "2", so
        // this order holds for single digits.
        var targets = labels.Where(l => l.SceneObject.Transform.Parent?.SceneObject.Name.StartsWith("TargetMarker", StringComparison.Ordinal) == true)
            .Select(l => l.SceneObject.Transform.Parent!).OrderBy(t => t.SceneObject.GetComponentInChildren<WorldLabel>()!.Text).ToList();
        Assert.Equal(new[] { "1", "2", "3" }, targets.Select(t => t.Find("Number")!.SceneObject.GetComponent<WorldLabel>()!.Text));
        var marks = new HashSet<string>();
        for (var i = 0; i < c.listTrain.Count; i++)
        {
            var onCar = c.listTrain[i].Transform.Find("Mark")!.SceneObject.GetComponent<MeshRenderer>()!;
            var onTarget = targets[i].Find("Mark")!.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.Equal(onCar.Mesh, onTarget.Mesh);
            Assert.Contains(onCar.Mesh, Switchyard.Game.Scenes.MeshNames.TrainMarks);
            // Add returns false for a mesh already in the set, so two trains with one mark fail
            // here.
            Assert.True(marks.Add(onCar.Mesh), $"trains share the mark {onCar.Mesh}");
        }
    }
}
