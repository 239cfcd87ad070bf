using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Switchyard.Desktop.Tests;

/// <summary>What a run of the game's binary printed and returned.</summary>
public sealed record RunResult(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit {ExitCode}\nstdout: {Stdout}\nstderr: {Stderr}";
}

/// <summary>
/// Runs the built game binary. Window runs go to a virtual X screen of our own (Xvfb) when the machine
/// has one, else to the desktop's DISPLAY; without either, window tests are skipped.
/// </summary>
public static class GameBinary
{
    private static readonly Lazy<string> Binary = new(FindBinary);
    private static readonly Lazy<string?> Display = new(OpenDisplay);
    private static Process? xvfb;

    /// <summary>Null when window tests can run, else why not.</summary>
    public static string? NoWindowReason => Display.Value is null ? "neither Xvfb nor a DISPLAY is available on this machine" : null;

    /// <summary>On CI the window tests must run: a machine without a screen fails them instead of skipping them.</summary>
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>A fresh, empty data folder for one run.</summary>
    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "switchyard-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Null when tests with real input can run (Xvfb for a screen of their own, xdotool to send the input), else why not.</summary>
    public static string? NoRealInputReason =>
        FindOnPath("Xvfb") is null ? "real-input tests need Xvfb for a screen of their own"
        : FindOnPath("xdotool") is null ? "real-input tests need xdotool"
        : null;

    /// <summary>The levels shipped beside the binary (the folder --content replaces).</summary>
    public static string ShippedContent => Path.Combine(Path.GetDirectoryName(Binary.Value)!, "content");

    /// <summary>The X display the window tests use.</summary>
    public static string DisplayName => Display.Value ?? throw new InvalidOperationException(NoWindowReason);

    /// <summary>
    /// Runs the binary with the given arguments on the test display (or with no display at all). The
    /// process's HOME is <paramref name="home"/>, or by default one whose sound output is a null device.
    /// </summary>
    public static RunResult Run(IEnumerable<string> args, bool withDisplay = true, int timeoutSeconds = 600, string? home = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        using var p = Start(args, withDisplay, home, environment: environment);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s: {string.Join(' ', args)}\n{stderr.Result}");
        }
        p.WaitForExit();
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Starts the binary with its output redirected; the caller reads the output and waits for the exit.
    /// <paramref name="environment"/> sets variables last (a null value removes one).
    /// </summary>
    public static Process Start(IEnumerable<string> args, bool withDisplay = true, string? home = null, string? display = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo(Binary.Value)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (Binary.Value.EndsWith(".dll", StringComparison.Ordinal))
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(Binary.Value);
        }
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (withDisplay)
        {
            psi.Environment["DISPLAY"] = display ?? DisplayName;
        }
        // A home whose sound setup is a null device: the test machine has no sound card, and a developer's speakers stay quiet.
        psi.Environment["HOME"] = home ?? QuietHome();
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                psi.Environment.Remove(key);
            }
            else
            {
                psi.Environment[key] = value;
            }
        }
        var p = Process.Start(psi)!;
        p.StandardInput.Close();
        return p;
    }

    /// <summary>A home folder whose ALSA setup sends all sound to a null device.</summary>
    public static string QuietHome()
    {
        var home = Path.Combine(Path.GetTempPath(), "switchyard-desktop-tests", "home");
        Directory.CreateDirectory(home);
        var asoundrc = Path.Combine(home, ".asoundrc");
        if (!File.Exists(asoundrc))
        {
            File.WriteAllText(asoundrc, "pcm.!default { type null }\n");
        }
        return home;
    }

    /// <summary>The setting that points the window tests at another build of the game, such as a published release.</summary>
    public const string BinarySetting = "SWITCHYARD_GAME_BINARY";

    /// <summary>The binary the tests run.</summary>
    public static string BinaryPath => Binary.Value;

    /// <summary>Whether the binary is compiled ahead of time, as the Linux release is: no managed assembly lies beside it.</summary>
    public static bool IsNative => !File.Exists(Path.ChangeExtension(Binary.Value, ".dll"));

    /// <summary>
    /// The game's binary: the one <see cref="BinarySetting"/> names, else the built one beside the tests or in the
    /// desktop project's output of the same configuration.
    /// </summary>
    private static string FindBinary()
    {
        if (Environment.GetEnvironmentVariable(BinarySetting) is { Length: > 0 } chosen)
        {
            return Chosen(chosen);
        }
        var here = AppContext.BaseDirectory;
        var configuration = new DirectoryInfo(here).Parent?.Name ?? "Debug";
        var candidates = new List<string> { Path.Combine(here, "Switchyard") };
        for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Switchyard.sln")))
            {
                var output = Path.Combine(dir.FullName, "src", "Switchyard.Desktop", "bin", configuration, "net10.0");
                candidates.Insert(0, Path.Combine(output, "Switchyard"));
                candidates.Add(Path.Combine(output, "Switchyard.dll"));
                break;
            }
        }
        candidates.Add(Path.Combine(here, "Switchyard.dll"));
        foreach (var c in candidates)
        {
            if (File.Exists(c))
            {
                return c;
            }
        }
        throw new FileNotFoundException("The game binary was not found; looked at: " + string.Join(", ", candidates));
    }

    /// <summary>The binary <see cref="BinarySetting"/> names, as a full path; a file that is not there is refused by name.</summary>
    public static string Chosen(string setting)
    {
        var full = Path.GetFullPath(setting);
        return File.Exists(full) ? full : throw new FileNotFoundException($"{BinarySetting}={setting}: no such file", full);
    }

    /// <summary>Starts a virtual screen for the window tests (stopped when the test run ends), or falls back to DISPLAY.</summary>
    private static string? OpenDisplay()
    {
        if (StartXvfb() is { } started)
        {
            xvfb = started.Server;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => StopXvfb();
            return started.Display;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        return string.IsNullOrEmpty(display) ? null : display;
    }

    /// <summary>
    /// A virtual screen for one test alone, for real input: windows of tests running beside it would
    /// otherwise lie over its window on the shared screen and take its clicks. Null without Xvfb.
    /// </summary>
    public static PrivateScreen? StartPrivateScreen() =>
        StartXvfb() is { } started ? new PrivateScreen(started.Server, started.Display) : null;

    private static (Process Server, string Display)? StartXvfb()
    {
        var xvfbPath = FindOnPath("Xvfb");
        if (xvfbPath is null)
        {
            return null;
        }
        // With -displayfd the server picks a free display itself and writes its number once it is ready.
        var psi = new ProcessStartInfo(xvfbPath)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            psi.ArgumentList.Add(a);
        }
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromMinutes(2)) && int.TryParse(line.Result, out var number))
        {
            return (p, $":{number}");
        }
        Stop(p);
        return null;
    }

    /// <summary>A virtual screen of one test's own; disposing it ends the server.</summary>
    public sealed class PrivateScreen(Process server, string display) : IDisposable
    {
        public string Display { get; } = display;

        public void Dispose() => Stop(server);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static void StopXvfb()
    {
        var p = xvfb;
        xvfb = null;
        if (p is not null)
        {
            Stop(p);
        }
    }

    /// <summary>Asks the server to end (so it removes its lock and socket), and forces it only if it does not.</summary>
    private static void Stop(Process p)
    {
        if (p.HasExited)
        {
            return;
        }
        const int sigterm = 15;
        kill(p.Id, sigterm);
        if (!p.WaitForExit(3000))
        {
            p.Kill();
            p.WaitForExit(2000);
        }
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }
}

/// <summary>A test that needs a window; skipped, with the reason, on a machine without any display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (GameBinary.NoWindowReason is { } reason && !GameBinary.InCi)
        {
            Skip = reason;
        }
    }
}

/// <summary>A table of window cases; skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (GameBinary.NoWindowReason is { } reason && !GameBinary.InCi)
        {
            Skip = reason;
        }
    }
}

/// <summary>A test that sends real input to a window on a screen of its own; skipped off CI without Xvfb or xdotool.</summary>
public sealed class RealInputFactAttribute : FactAttribute
{
    public RealInputFactAttribute()
    {
        if (GameBinary.NoRealInputReason is { } reason && !GameBinary.InCi)
        {
            Skip = reason;
        }
    }
}
