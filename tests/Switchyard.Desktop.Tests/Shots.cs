namespace Switchyard.Desktop.Tests;

/// <summary>
/// Pictures the window tests take to show the game: each is kept under TestResults/shots, and copied over
/// the repository's docs/ pictures when SWITCHYARD_UPDATE_DOCS=1 (so a plain test run leaves docs/ alone).
/// </summary>
public static class Shots
{
    private static readonly Lazy<string> Root = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Switchyard.sln")))
            {
                return dir.FullName;
            }
        }
        return AppContext.BaseDirectory;
    });

    /// <summary>The repository folder (the one holding Switchyard.sln).</summary>
    public static string RepositoryRoot => Root.Value;

    public static bool UpdateDocs => Environment.GetEnvironmentVariable("SWITCHYARD_UPDATE_DOCS") == "1";

    /// <summary>Keeps a picture under its docs name; returns it read.</summary>
    public static Png Keep(string shot, string docsName)
    {
        Assert.True(File.Exists(shot), $"no picture at {shot}");
        var kept = Path.Combine(Root.Value, "TestResults", "shots");
        Directory.CreateDirectory(kept);
        File.Copy(shot, Path.Combine(kept, docsName), overwrite: true);
        if (UpdateDocs)
        {
            var docs = Path.Combine(Root.Value, "docs");
            Directory.CreateDirectory(docs);
            File.Copy(shot, Path.Combine(docs, docsName), overwrite: true);
        }
        return Png.Load(shot);
    }
}

/// <summary>One run of the game driven by a script, in a folder of its own.</summary>
public sealed class ScriptedRun
{
    public ScriptedRun()
    {
        Dir = GameBinary.TempDir();
        DataDir = Path.Combine(Dir, "data");
        ContentDir = Path.Combine(Dir, "content");
    }

    public string Dir { get; }

    public string DataDir { get; }

    /// <summary>The content folder for --content; fixture levels are written here.</summary>
    public string ContentDir { get; }

    /// <summary>The path of a picture the script saves.</summary>
    public string Shot(string name) => Path.Combine(Dir, name + ".png");

    /// <summary>Runs the binary with the script (lines joined) and the options; --data-dir is added.</summary>
    public RunResult Run(string script, params string[] options)
    {
        var file = Path.Combine(Dir, "script.txt");
        File.WriteAllText(file, script);
        var args = new List<string> { "--data-dir", DataDir, "--script", file };
        args.AddRange(options);
        return GameBinary.Run(args);
    }

    /// <summary>Runs and requires a clean exit.</summary>
    public RunResult RunOk(string script, params string[] options)
    {
        var r = Run(script, options);
        Assert.True(r.ExitCode == 0, r.ToString());
        return r;
    }
}
