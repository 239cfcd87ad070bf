/*
 * Feeds two made-up result files to the repository's .ci/summary script through bash and checks
 * its exit code and the line it prints, so the sums are tested without a real test run.
 */
using System.Diagnostics;

namespace Switchyard.Desktop.Tests;

/// <summary>CI's closing line sums every test project's results, skipped tests included (a result file counts them only as not executed).</summary>
public class CiSummaryTests
{
    /// <summary>
    /// The notExecuted counter stays 0 whatever is passed in, so skipped tests show only as total
    /// minus executed.
    /// </summary>
    private static string Trx(int total, int executed, int passed, int failed) =>
        $"""<?xml version="1.0" encoding="utf-8"?><TestRun><ResultSummary outcome="Completed"><Counters total="{total}" executed="{executed}" passed="{passed}" failed="{failed}" error="0" timeout="0" aborted="0" inconclusive="0" passedButRunAborted="0" notRunnable="0" notExecuted="0" disconnected="0" warning="0" completed="0" inProgress="0" pending="0" /></ResultSummary></TestRun>""";

    [Fact]
    public void The_closing_line_counts_the_skipped_tests_of_every_result_file()
    {
        var dir = GameBinary.TempDir();
        File.WriteAllText(Path.Combine(dir, "headless.trx"), Trx(total: 4, executed: 4, passed: 3, failed: 1));
        File.WriteAllText(Path.Combine(dir, "window.trx"), Trx(total: 5, executed: 2, passed: 2, failed: 0));

        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(Shots.RepositoryRoot, ".ci", "summary"));
        psi.ArgumentList.Add(dir);
        using var p = Process.Start(psi)!;
        // The output is read to its end before the wait, since a script blocked on a full pipe
        // would never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();

        Assert.Equal(0, p.ExitCode);
        // Passed is 3 + 2, failed 1 + 0, and skipped (4 - 4) + (5 - 2) = 3.
        Assert.Equal("5 passed, 1 failed, 3 skipped", output.Trim());
    }
}
