using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Switchyard.Bench;

/// <summary>The built binaries the bench runs, and a virtual screen of its own to run them on.</summary>
public static class Binaries
{
    /// <summary>The repository folder (the one holding Switchyard.sln).</summary>
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Switchyard.sln")))
                {
                    return dir.FullName;
                }
            }
            throw new DirectoryNotFoundException("the bench is not inside the repository: Switchyard.sln was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The configuration the bench itself was built in; the game and the bare window are built alongside it.</summary>
    public static string Configuration => new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Release";

    /// <summary>The game binary: this repository's build, or another build named by SWITCHYARD_BENCH_GAME (for before/after figures).</summary>
    public static string Game => Existing(Other ?? Path.Combine(Root, "src", "Switchyard.Desktop", "bin", Configuration, "net10.0", "Switchyard"));

    /// <summary>Another build of the game to measure, or null.</summary>
    public static string? Other => Environment.GetEnvironmentVariable("SWITCHYARD_BENCH_GAME") is { Length: > 0 } path ? path : null;

    public static string BareWindow => Existing(Path.Combine(Root, "bench", "Switchyard.BareWindow", "bin", Configuration, "net10.0", "BareWindow"));

    /// <summary>
    /// The game and the bare window published native for Linux, as a release is, into artifacts/bench/; null
    /// (with the reason) when the publish fails, as it does without clang and lld.
    /// </summary>
    public static (string Game, string Bare)? Native(out string? whyNot)
    {
        var outDir = Path.Combine(Root, "artifacts", "bench");
        var game = Publish(Path.Combine(Root, "src", "Switchyard.Desktop"), Path.Combine(outDir, "game-native"), "Switchyard", out whyNot);
        var bare = game is null ? null : Publish(Path.Combine(Root, "bench", "Switchyard.BareWindow"), Path.Combine(outDir, "bare-native"), "BareWindow", out whyNot);
        return game is not null && bare is not null ? (game, bare) : null;
    }

    private static string? Publish(string project, string outDir, string binary, out string? whyNot)
    {
        Console.Error.WriteLine($"bench: publishing {Path.GetFileName(project)} native into {outDir}");
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "-o", outDir, "-nologo", "-v", "quiet" })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        var path = Path.Combine(outDir, binary);
        if (p.ExitCode != 0 || !File.Exists(path))
        {
            whyNot = $"the native publish of {Path.GetFileName(project)} failed (clang and lld installed?): {(output.Result + errors.Result).Trim().Split('\n').LastOrDefault()}";
            return null;
        }
        whyNot = null;
        return path;
    }

    private static string Existing(string path) =>
        File.Exists(path) ? path : throw new FileNotFoundException($"{path} is not built; run the bench with dotnet run -c Release --project bench/Switchyard.Bench");

    /// <summary>
    /// Starts a built binary on a display, its sound on ALSA's null device as on a machine with a sound
    /// card, with its output lines handed to the callbacks as they come.
    /// </summary>
    public static Process Launch(string binary, IEnumerable<string> args, string display, Action<string>? outputLine = null, Action<string>? errorLine = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(binary)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = display;
        psi.Environment["HOME"] = Binaries.QuietHome();
        psi.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[key] = value;
        }
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                outputLine?.Invoke(e.Data);
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                errorLine?.Invoke(e.Data);
            }
        };
        p.Start();
        p.StandardInput.Close();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>A fresh temporary folder.</summary>
    public static string TempDir(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), "switchyard-bench", what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A home whose sound output is ALSA's null device, as a machine with a sound card would initialise.</summary>
    public static string QuietHome()
    {
        var home = TempDir("home");
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        return home;
    }
}

/// <summary>An Xvfb server started for the bench; disposing it ends the server.</summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process server;

    private VirtualScreen(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    /// <summary>The DISPLAY value of the screen.</summary>
    public string Display { get; }

    /// <summary>Starts a 1280x1024 screen; null (with the reason) when Xvfb is missing or does not come up.</summary>
    public static VirtualScreen? Start(out string? whyNot)
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (path is null)
        {
            whyNot = "Xvfb is not installed";
            return null;
        }
        var psi = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            psi.ArgumentList.Add(a);
        }
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result, out var number))
        {
            whyNot = null;
            return new VirtualScreen(p, ":" + number);
        }
        Stop(p);
        whyNot = "Xvfb did not start";
        return null;
    }

    public void Dispose() => Stop(server);

    [DllImport("libc")]
    private static extern int kill(int pid, int signal);

    private static void Stop(Process p)
    {
        if (!p.HasExited)
        {
            // SIGTERM lets the server remove its lock file and socket.
            _ = kill(p.Id, 15);
            if (!p.WaitForExit(3000))
            {
                p.Kill();
            }
        }
        p.Dispose();
    }
}
