/*
 * Checks the JSON Lines recorder, and the analytics and attribution writers, by recording into a
 * temporary folder and reading the file back. Records are handed over by Append, LogEvent or
 * TrackAdRevenue, and a test calls Flush or disposes the recorder before it looks at the file.
 * Trouble with the file or a record is expected to show in a report callback and in the Lost and
 * Written counters, not as an exception. xUnit builds a new instance of the class for each test,
 * so no two tests share a folder.
 */
using System.Globalization;
using System.Text.Json;
using Switchyard.Game.Services;

namespace Switchyard.Tests.Services;

public sealed class JsonlReportTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. Tests that put something in place beforehand create the folder
    /// themselves; the others leave that to the recorder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "switchyard-jsonl-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test may end without the folder existing, as the FIFO test does off Linux, and
        // Directory.Delete throws on a missing folder.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Parsing is itself a check: a torn or blank line throws here. Clone frees each element from
    /// the JsonDocument it came from.
    /// </summary>
    private static List<JsonElement> ReadLines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    private static void AssertTime(JsonElement line, DateTime before)
    {
        // RoundtripKind keeps a trailing Z as Utc; a plain parse would turn the time into local
        // time and fail the next check.
        var time = DateTime.Parse(line.GetProperty("time").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, time.Kind);
        Assert.InRange(time, before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1));
    }

    [Fact]
    public void AnalyticsEventsAreLinesOfTheirParameters()
    {
        var before = DateTime.UtcNow;
        using (var analytics = new JsonlAnalytics(dir))
        {
            analytics.LogEvent("Win", new[] { AnalyticsParameter.Int("Param0", 3) });
            // The line break in the text must be written escaped, or this record would spread over
            // two lines and the count of three would fail.
            analytics.LogEvent("Mixed", new[] { AnalyticsParameter.Int("Param0", long.MinValue), AnalyticsParameter.Str("Param1", "a \"quoted\"\nline") });
            analytics.LogEvent("Show Rv More Move fail", Array.Empty<AnalyticsParameter>());
            // The file is read while the writer is still open, so Flush alone must have brought
            // the lines there.
            Assert.True(analytics.Flush());

            var lines = ReadLines(Path.Combine(dir, JsonlAnalytics.FileName));
            Assert.Equal(3, lines.Count);
            // The time differs at each run, so it is taken out and checked apart. Comparing text
            // also pins the order of the fields.
            Assert.Equal(
                """{"event":"Win","params":[{"name":"Param0","type":"int","value":3}]}""",
                Without(lines[0], "time"));
            var mixed = lines[1].GetProperty("params");
            Assert.Equal(long.MinValue, mixed[0].GetProperty("value").GetInt64());
            Assert.Equal("string", mixed[1].GetProperty("type").GetString());
            Assert.Equal("a \"quoted\"\nline", mixed[1].GetProperty("value").GetString());
            Assert.Equal(0, lines[2].GetProperty("params").GetArrayLength());
            Assert.All(lines, l => AssertTime(l, before));
        }
    }

    [Fact]
    public void AdRevenueReportsAreLinesOfTheirFields()
    {
        var before = DateTime.UtcNow;
        using var attribution = new JsonlAttribution(dir);
        var record = attribution.MakeAdRevenue(IAttributionSdk.AdMediationSource);
        record.SetRevenue(0.5, "USD");
        record.AdRevenueNetwork = "N";
        record.AdRevenueUnit = "U";
        record.AdRevenuePlacement = "P";

        attribution.TrackAdRevenue(record);
        Assert.True(attribution.Flush());

        var line = Assert.Single(ReadLines(Path.Combine(dir, JsonlAttribution.FileName)));
        Assert.Equal(
            """{"source":"ad_mediation","revenue":0.5,"currency":"USD","network":"N","adUnit":"U","placement":"P"}""",
            Without(line, "time"));
        AssertTime(line, before);
    }

    [Fact]
    public void ANewRunAddsToTheFileOfTheLastOne()
    {
        var path = Path.Combine(dir, "runs.jsonl");
        // Nothing flushes the first recorder: leaving the using block has to write its record
        // before the second one starts.
        using (var first = new JsonlRecorder(path))
        {
            first.Append(j => j.WriteNumber("run", 1));
        }
        using (var second = new JsonlRecorder(path))
        {
            second.Append(j => j.WriteNumber("run", 2));
            second.Append(j => j.WriteNumber("run", 3));
            Assert.True(second.Flush());
            // Written counts this recorder's own records: two, though the file now holds three.
            Assert.Equal(2, second.Written);
        }

        Assert.Equal(new[] { 1, 2, 3 }, ReadLines(path).Select(l => l.GetProperty("run").GetInt32()));
    }

    [Fact]
    public async Task TwoCopiesRecordingIntoOneFileKeepEveryLineWholeAndInTheirOrder()
    {
        // Two recorders on one file are two copies of the game: each has a file of its own open on it.
        var path = Path.Combine(dir, JsonlAnalytics.FileName);
        const int Each = 300;
        // Holds both copies until each has its recorder, so that their writes overlap instead of
        // one copy finishing first.
        using var start = new Barrier(2);
        void Copy(int copy)
        {
            using var recorder = new JsonlRecorder(path);
            start.SignalAndWait();
            for (var i = 0; i < Each; i++)
            {
                // The loop variable is shared by all the closures, so a callback run after the
                // loop moved on would see a later number; n is fixed for each record.
                var n = i;
                recorder.Append(j =>
                {
                    j.WriteNumber("copy", copy);
                    j.WriteNumber("n", n);
                    j.WriteString("pad", new string('x', 120));
                });
                // A record at a time, as a player's presses come: each one its own write.
                Assert.True(recorder.Flush());
            }
        }
        await Task.WhenAll(Task.Run(() => Copy(1)), Task.Run(() => Copy(2)));

        var lines = ReadLines(path);
        Assert.Equal(2 * Each, lines.Count);
        foreach (var copy in new[] { 1, 2 })
        {
            // How the two copies interleave is left free. Within one copy the numbers must be
            // exactly 0 to 299, which rules out a lost, doubled or swapped record.
            var ns = lines.Where(l => l.GetProperty("copy").GetInt32() == copy).Select(l => l.GetProperty("n").GetInt32());
            Assert.Equal(Enumerable.Range(0, Each), ns);
        }
    }

    [Fact]
    public void ALineCutShortByAnEarlierRunStaysALineOfItsOwnAndTheNextRecordIsWhole()
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, JsonlAnalytics.FileName);
        // The second record has no line end. Unless the recorder ends that line first, the new
        // record would be glued to the fragment and neither could be read.
        File.WriteAllText(path, "{\"n\":0}\n{\"n\":1,\"pa");
        using (var recorder = new JsonlRecorder(path))
        {
            recorder.Append(j => j.WriteNumber("n", 2));
            Assert.True(recorder.Flush());
        }

        // Read as plain text, since ReadLines would throw on the cut line.
        var lines = File.ReadAllLines(path);
        Assert.Equal(new[] { "{\"n\":0}", "{\"n\":1,\"pa", "{\"n\":2}" }, lines);
    }

    [Fact]
    public void AFifoInPlaceOfTheFileIsReportedOnceAndHoldsNothingUp()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, JsonlAnalytics.FileName);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path))
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        var reports = new List<string>();
        var recorder = new JsonlRecorder(path, m => { lock (reports) { reports.Add(m); } });
        recorder.Append(j => j.WriteNumber("n", 1));
        recorder.Append(j => j.WriteNumber("n", 2));

        // No reader ever opens the FIFO: a writer that opened it would wait for one for good.
        Assert.True(recorder.Flush(TimeSpan.FromSeconds(20)));
        recorder.Dispose();
        // Flush returned true though both records were lost, so its result tells that the queue
        // was dealt with in time, not that anything reached the file.
        Assert.Equal(2, recorder.Lost);
        var report = Assert.Single(reports);
        Assert.Contains(path, report, StringComparison.Ordinal);
        Assert.Contains("not a regular file", report, StringComparison.Ordinal);
    }

    [Fact]
    public void DisposeWritesWhatIsQueued()
    {
        var path = Path.Combine(dir, "many.jsonl");
        var recorder = new JsonlRecorder(path);
        for (var i = 0; i < 2000; i++)
        {
            var n = i;
            recorder.Append(j => j.WriteNumber("n", n));
        }

        recorder.Dispose();
        // An append after Dispose must neither throw nor write: a -1 after 1999 would break the
        // comparison below.
        recorder.Append(j => j.WriteNumber("n", -1));

        Assert.Equal(Enumerable.Range(0, 2000), ReadLines(path).Select(l => l.GetProperty("n").GetInt32()));
    }

    [Fact]
    public void AnUnwritableFolderIsReportedOnceAndNothingFails()
    {
        Directory.CreateDirectory(dir);
        // A file standing where a parent folder is needed stops the folder's creation whatever
        // rights the user running the tests has.
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "a file where the data folder should be");
        var reports = new List<string>();
        using var analytics = new JsonlAnalytics(Path.Combine(blocker, "data"), m => { lock (reports) { reports.Add(m); } });

        for (var i = 0; i < 5; i++)
        {
            analytics.LogEvent("Win", new[] { AnalyticsParameter.Int("Param0", i) });
            // Flushing each time makes every record an attempt of its own, so five losses against
            // a single report show that repeats stay quiet.
            Assert.True(analytics.Flush());
        }

        var report = Assert.Single(reports);
        Assert.Contains(JsonlAnalytics.FileName, report, StringComparison.Ordinal);
        Assert.Contains($"{blocker} is a file, not a folder", report, StringComparison.Ordinal);
        Assert.Equal(5, analytics.Recorder.Lost);
        Assert.Equal(0, analytics.Recorder.Written);
    }

    [Fact]
    public void ARecordThatCannotBeEncodedIsDroppedAndTheRestWritten()
    {
        var reports = new List<string>();
        var path = Path.Combine(dir, "mixed.jsonl");
        using var recorder = new JsonlRecorder(path, reports.Add);

        // A bare value where a property name is due makes Utf8JsonWriter throw. That must cost
        // this record alone and not reach the caller.
        recorder.Append(j => j.WriteNumberValue(1));
        recorder.Append(j => j.WriteString("text", "fine"));
        Assert.True(recorder.Flush());

        Assert.Single(reports);
        Assert.Equal("fine", Assert.Single(ReadLines(path)).GetProperty("text").GetString());
    }

    private static string Without(JsonElement obj, string field)
    {
        using var stream = new MemoryStream();
        // The writer buffers, so it has to be disposed before the stream's bytes are taken.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            foreach (var p in obj.EnumerateObject())
            {
                if (p.Name != field)
                {
                    p.WriteTo(w);
                }
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}
