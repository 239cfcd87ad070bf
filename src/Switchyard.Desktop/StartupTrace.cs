using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Switchyard.Desktop;

/// <summary>
/// The start-up's timeline (--trace-startup): each step's time since the process started and since the
/// step before, printed to the error stream once the first frame is on screen. Steps that run on workers
/// while the window opens are marked as such; their times overlap the main thread's.
/// </summary>
internal static class StartupTrace
{
    private static readonly Lock Gate = new();
    private static readonly List<(string Step, double Ms, bool Worker, long JitMethods, double JitMs, double ResidentMiB)> Steps = new();
    private static long clockAtEnable;
    private static double msAtEnable;

    public static bool Enabled { get; private set; }

    /// <summary>Starts the timeline; the time before it (the runtime's own start) is measured from the process's start time.</summary>
    public static void Enable()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            msAtEnable = (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            msAtEnable = double.NaN;
        }
        // The clock starts where the reading of the start time ended, so its own cost is counted once.
        clockAtEnable = Stopwatch.GetTimestamp();
        Enabled = true;
        Mark("runtime ready, main entered", msAtEnable);
    }

    /// <summary>Notes a step of the main thread as done now.</summary>
    public static void Mark(string step) => Add(step, false);

    /// <summary>Notes a step of a worker as done now.</summary>
    public static void MarkWorker(string step) => Add(step, true);

    private static void Add(string step, bool worker)
    {
        if (Enabled)
        {
            Mark(step, Now(), worker);
        }
    }

    /// <summary>What the just-in-time compiler has done on the calling thread so far (nothing in a build compiled ahead of time).</summary>
    private static (long Methods, double Ms) JitSoFar() =>
        (JitInfo.GetCompiledMethodCount(currentThread: true), JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds);

    private static double Now() => msAtEnable + Stopwatch.GetElapsedTime(clockAtEnable).TotalMilliseconds;

    private static void Mark(string step, double ms, bool worker = false)
    {
        var (methods, jitMs) = worker ? (0L, 0.0) : JitSoFar();
        var resident = ResidentNow();
        lock (Gate)
        {
            Steps.Add((step, ms, worker, methods, jitMs, resident));
        }
    }

    /// <summary>The process's resident memory now in MiB, from the system's account of it; NaN where it keeps none.</summary>
    private static double ResidentNow()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return double.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return double.NaN;
    }

    /// <summary>"N MiB (peak M MiB)" from the system's account of the process, where it keeps one.</summary>
    private static string Resident()
    {
        try
        {
            var status = File.ReadAllLines("/proc/self/status");
            string Field(string name) => status.FirstOrDefault(l => l.StartsWith(name, StringComparison.Ordinal)) is { } line
                ? (double.Parse(line[name.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024).ToString("0.0", CultureInfo.InvariantCulture)
                : "?";
            return $"{Field("VmRSS:")} MiB (peak {Field("VmHWM:")} MiB)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "not known here";
        }
    }

    /// <summary>Prints the timeline, in order of time, with each main-thread step's share since the one before.</summary>
    public static void Print(TextWriter to)
    {
        if (!Enabled)
        {
            return;
        }
        List<(string Step, double Ms, bool Worker, long JitMethods, double JitMs, double ResidentMiB)> steps;
        lock (Gate)
        {
            steps = Steps.OrderBy(s => s.Ms).ToList();
        }
        var c = CultureInfo.InvariantCulture;
        to.WriteLine("switchyard: start-up, ms since the process started (+ ms since the main thread's step before), resident MiB then");
        to.WriteLine(string.Format(c, "  {0,8:0.0}            process started", 0.0));
        var before = 0.0;
        var (methodsBefore, jitBefore) = (0L, 0.0);
        foreach (var (step, ms, worker, methods, jitMs, resident) in steps)
        {
            if (worker)
            {
                to.WriteLine(string.Format(c, "  {0,8:0.0}            {1,6:0.0} MiB  [worker] {2}", ms, resident, step));
                continue;
            }
            // The main thread's own compiling within the step, where there is any: what a record of the
            // start (or a build compiled ahead of time) would spare it.
            var jit = methods > methodsBefore ? string.Format(c, "  [jit: {0} methods, {1:0.0} ms]", methods - methodsBefore, jitMs - jitBefore) : "";
            to.WriteLine(string.Format(c, "  {0,8:0.0}  (+{1,6:0.0})  {2,6:0.0} MiB  {3}{4}", ms, ms - before, resident, step, jit));
            (before, methodsBefore, jitBefore) = (ms, methods, jitMs);
        }
        var gc = GC.GetGCMemoryInfo();
        to.WriteLine(string.Format(c, "  memory: managed heap {0:0.0} MiB in use, {1:0.0} MiB committed; resident {2}",
            GC.GetTotalMemory(false) / 1048576.0, gc.TotalCommittedBytes / 1048576.0, Resident()));
        to.Flush();
    }
}
