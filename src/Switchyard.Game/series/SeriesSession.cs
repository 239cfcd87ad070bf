using System.Globalization;
using System.Text.Json;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Editor;
using Switchyard.Game.Rules;
using Switchyard.Game.Services;

namespace Switchyard.Game.Series;

/// <summary>The levels beyond the first 22 that the play screen can be playing.</summary>
public enum SeriesKind
{
    Line,
    Daily,
    Endless,
}

/// <summary>
/// What lasts across scenes for the second line, the daily puzzle and endless runs: each one's results under a
/// store key of its own (the saved progress and the first 22 levels' bests are never touched), today's daily
/// level made on a worker, and the endless run with its next level made on a worker while the current one is
/// played. The play screen plays their levels the way it plays a custom level.
/// </summary>
public sealed class SeriesSession : Component
{
    /// <summary>The second line's best result per level number.</summary>
    public const string KeyLine = "keyLine2";

    /// <summary>The edition of the second line its results were won on (none: the first).</summary>
    public const string KeyLineEdition = "keyLine2Edition";

    /// <summary>The daily puzzle's best result per date ("2027-01-01").</summary>
    public const string KeyDaily = "keyDaily";

    /// <summary>The most endless levels won in a row, per band.</summary>
    public const string KeyEndless = "keyEndless";

    /// <summary>The analytics events of a daily or endless level won.</summary>
    public const string EventDaily = "Daily";
    public const string EventEndless = "Endless";

    /// <summary>The current game's series session, or null.</summary>
    public static SeriesSession? instance
    {
        get => Runtime.CurrentSingle<SeriesSession>();
        set => Runtime.SetCurrentSingle(value);
    }

    private readonly Dictionary<string, BestResult> lineBest = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BestResult> dailyBest = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BestResult> endlessBest = new(StringComparer.Ordinal);
    private IReadOnlyList<LineLevel>? line;
    private string contentDir = "";
    private Task<GeneratedLevel?>? dailyTask;
    private DateOnly dailyDate;

    /// <summary>Today in UTC; a test sets its own.</summary>
    public Func<DateOnly> Today { get; set; } = DailyPuzzle.Today;

    /// <summary>Makes a date's level, on the worker; a test holds it back to see what waits for it.</summary>
    public Func<DateOnly, GeneratedLevel?> MakeDaily { get; set; } = date => DailyPuzzle.Make(date);

    /// <summary>What the play screen is playing of these, when it plays one.</summary>
    public SeriesKind? Playing { get; private set; }

    /// <summary>The second line's level being played.</summary>
    public int PlayingLine { get; private set; }

    /// <summary>The daily puzzle's date being played.</summary>
    public DateOnly PlayingDate { get; private set; }

    /// <summary>The generated level being played (daily or endless).</summary>
    public GeneratedLevel? PlayingLevel { get; private set; }

    /// <summary>The endless screen was opened to go on with the run: it plays the next level as soon as it is ready.</summary>
    public bool GoOnWithRun { get; set; }

    /// <summary>The endless run, once one was started.</summary>
    public EndlessRun? Run { get; private set; }

    /// <summary>Made once, in the root scene, lasting the whole run; <paramref name="firstLineWon"/> tells whether the first line's last level is won.</summary>
    public static SeriesSession Create(Runtime rt, string contentDir, Func<bool> firstLineWon)
    {
        var obj = new SceneObject(rt, "SeriesSession");
        var s = obj.AddComponent<SeriesSession>();
        s.contentDir = contentDir;
        s.firstLineWon = firstLineWon;
        s.Load(KeyLine, s.lineBest);
        s.Load(KeyDaily, s.dailyBest);
        s.Load(KeyEndless, s.endlessBest);
        instance = s;
        rt.DontDestroyOnLoad(obj);
        return s;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    // The second line.

    /// <summary>The line's levels, read from the content folder the first time they are asked for.</summary>
    public IReadOnlyList<LineLevel> Line => line ??= LoadLine();

    private int lineEdition = 1;

    /// <summary>
    /// Reads the line, and carries results won on an earlier edition of it over to this one. A result stays on its
    /// place: a level won stays won, and the line stays open as far as it was. Where the place now holds another
    /// level, the result keeps the stars it earned against the par of the level it was won on (they are kept with
    /// it), and the first win of the new level there replaces it, whatever its moves.
    /// </summary>
    private IReadOnlyList<LineLevel> LoadLine()
    {
        var levels = SecondLine.Load(contentDir);
        var former = SecondLine.LoadFormer(contentDir, out var fault);
        if (fault is not null)
        {
            Console.Error.WriteLine("switchyard: " + fault);
        }
        lineEdition = SecondLine.Edition(former);
        var wonOn = Runtime.Store.GetInt(KeyLineEdition, 1);
        if (lineBest.Count == 0 || wonOn >= lineEdition)
        {
            return levels;
        }
        foreach (var (key, best) in lineBest.ToList())
        {
            if (best.Stars is not null || !int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var k) || k >= levels.Count
                || former.FirstOrDefault(f => f.Edition == wonOn && f.Number == k) is not { } was
                || (levels[k].Record is { } now && SecondLine.Fingerprint(now) == was.Print))
            {
                continue;
            }
            lineBest[key] = best with { Stars = LineStars(best, was.Par) };
        }
        SaveLine();
        return levels;
    }

    /// <summary>The stars of a result of the line against a par, as its win card gave them: a hint past the nudge leaves two at most.</summary>
    public static int LineStars(BestResult best, int par) => LevelPlay.Earned(best.Moves, par, best.UsedHint);

    private void SaveLine()
    {
        Runtime.Store.SetString(KeyLine, JsonSerializer.Serialize(lineBest, BestResultsJson.Default.DictionaryStringBestResult));
        Runtime.Store.SetInt(KeyLineEdition, lineEdition);
        Runtime.Store.Flush();
    }

    /// <summary>What a locked line's tile and screen say.</summary>
    public const string LineLockedNote = "Win level 22 to open";

    private Func<bool> firstLineWon = () => false;

    /// <summary>
    /// The line is open once the first line's last level is won; a player who already won levels of it keeps
    /// them open whatever the first line says (a save from before the line was locked, say).
    /// </summary>
    public bool LineUnlocked => lineBest.Count > 0 || firstLineWon();

    public BestResult? LineBest(int number) => lineBest.GetValueOrDefault(number.ToString(CultureInfo.InvariantCulture));

    public int LineWon => Enumerable.Range(0, SecondLine.Count).Count(k => LineBest(k) is not null);

    /// <summary>The first level of the line not yet won (the last when all are).</summary>
    public int LineNext => Enumerable.Range(0, SecondLine.Count).FirstOrDefault(k => LineBest(k) is null, SecondLine.Count - 1);

    /// <summary>A won level, or the next one of an open line, can be played.</summary>
    public bool LineOpen(int number) => number >= 0 && number < SecondLine.Count && (LineBest(number) is not null || (number == LineNext && LineUnlocked));

    /// <summary>Makes the play screen play a level of the line; false for a locked or unreadable one.</summary>
    public bool PlayLine(int number)
    {
        if (!LineOpen(number) || Line[number].Record is not { } record || EditorSession.instance is not { } editor)
        {
            return false;
        }
        Playing = SeriesKind.Line;
        PlayingLine = number;
        PlayingLevel = null;
        editor.Play(record, CustomOrigin.Series, SecondLine.Name(number));
        return true;
    }

    // The daily puzzle.

    /// <summary>Starts making today's level on a worker, unless it is made or being made.</summary>
    public Task<GeneratedLevel?> DailyLevel()
    {
        var today = Today();
        if (dailyTask is null || dailyDate != today)
        {
            dailyDate = today;
            var make = MakeDaily;
            dailyTask = Task.Run(() => make(today));
        }
        return dailyTask;
    }

    /// <summary>
    /// True from the player's asking for today's level until the play screen opens it, while it is still being
    /// made on its worker. The lobby's early start of the making (before anyone asks) does not count.
    /// </summary>
    public bool DailyAwaited => dailyAsked && dailyTask is { IsCompleted: false };

    private bool dailyAsked;

    /// <summary>True when today's level was being made and its making ended without a level.</summary>
    public bool DailyFailed => dailyDate == Today() && dailyTask is { IsCompleted: true } t && (!t.IsCompletedSuccessfully || t.Result is null);

    /// <summary>The player asks for today's level: it is made now if it is not made yet, and played once it is.</summary>
    public Task<GeneratedLevel?> AskDaily()
    {
        dailyAsked = true;
        if (DailyFailed)
        {
            // A making that failed (out of time on a busy machine, say) is tried again when the player asks.
            dailyTask = null;
        }
        var task = DailyLevel();
        // A window at rest while the level is made wakes when it is, to open it.
        Runtime.WakeWhenDone(task);
        return task;
    }

    public BestResult? DailyBest(DateOnly date) => dailyBest.GetValueOrDefault(DailyPuzzle.Key(date));

    /// <summary>The days won in a row up to today.</summary>
    public int Streak()
    {
        var won = new HashSet<DateOnly>();
        foreach (var key in dailyBest.Keys)
        {
            if (DateOnly.TryParseExact(key, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d))
            {
                won.Add(d);
            }
        }
        return DailyPuzzle.Streak(won, Today());
    }

    /// <summary>Makes the play screen play today's level; false while it is still being made.</summary>
    public bool PlayDaily()
    {
        var task = DailyLevel();
        if (!task.IsCompleted || EditorSession.instance is not { } editor)
        {
            return false;
        }
        if (!task.IsCompletedSuccessfully || task.Result is not { } level)
        {
            return false;
        }
        dailyAsked = false;
        Playing = SeriesKind.Daily;
        PlayingDate = dailyDate;
        PlayingLevel = level;
        editor.Play(level.Record, CustomOrigin.Series, "Daily");
        return true;
    }

    // Endless.

    public int EndlessBest(LevelBand band) => endlessBest.GetValueOrDefault(band.ToString())?.Moves ?? 0;

    /// <summary>Starts a run of a band from a seed (the clock's, when none is given); its first level is made on a worker.</summary>
    public EndlessRun StartRun(LevelBand band, ulong? seed = null)
    {
        Run = new EndlessRun(band, seed ?? (ulong)DateTime.UtcNow.Ticks);
        return Run;
    }

    /// <summary>Makes the play screen play the run's next level, once its proof is done; false before that.</summary>
    public bool PlayEndless()
    {
        // The play screen is asked first: a level taken from the run is played, never dropped.
        if (EditorSession.instance is not { } editor || Run?.TakeNext() is not { } level)
        {
            return false;
        }
        Playing = SeriesKind.Endless;
        PlayingLevel = level;
        editor.Play(level.Record, CustomOrigin.Series, "Endless " + (Run.Won + 1).ToString(CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>Leaves the levels of these series; the run ends when it is left from its screen.</summary>
    public void StopPlaying() => Playing = null;

    // Wins.

    /// <summary>Keeps a win of the level being played under its series' key, and reports a daily or endless win.</summary>
    public void RecordWin(BestResult result)
    {
        switch (Playing)
        {
            case SeriesKind.Line:
                var entry = PlayingLine.ToString(CultureInfo.InvariantCulture);
                // A result kept from a level that stood here in an earlier edition gives way to the first win of this one.
                if (result.IsBetterThan(LineBest(PlayingLine)) || LineBest(PlayingLine) is { Stars: not null })
                {
                    lineBest[entry] = result;
                    SaveLine();
                }
                break;
            case SeriesKind.Daily:
                Keep(KeyDaily, dailyBest, DailyPuzzle.Key(PlayingDate), result);
                AnalyticsHelper.LogEvent(EventDaily, DailyPuzzle.Key(PlayingDate), PlayingLevel?.Grade.Rating ?? 0, result.Moves);
                break;
            case SeriesKind.Endless when Run is { Over: false } run:
                run.Won++;
                if (run.Won > EndlessBest(run.Band))
                {
                    Keep(KeyEndless, endlessBest, run.Band.ToString(), new BestResult { Moves = run.Won }, always: true);
                }
                LogEndless(run, EndlessWon);
                break;
        }
    }

    /// <summary>The result an "Endless" event carries last: the level won, or lost (which ends the run).</summary>
    public const string EndlessWon = "win";
    public const string EndlessLost = "lose";

    /// <summary>
    /// A lost level of the series being played: it ends an endless run, whose count of levels won in a row
    /// stands from then on (a later win of the same level, after a reset, counts for nothing); the other
    /// series keep nothing of a loss.
    /// </summary>
    public void RecordLoss()
    {
        if (Playing == SeriesKind.Endless && Run is { Over: false } run)
        {
            run.End();
            LogEndless(run, EndlessLost);
        }
    }

    /// <summary>"Endless" with the level's seed and rating, the band, the levels won in a row so far (at a loss, the run's count at its end) and the result.</summary>
    private void LogEndless(EndlessRun run, string result) =>
        AnalyticsHelper.LogEvent(EventEndless, PlayingLevel?.Seed.ToString(CultureInfo.InvariantCulture) ?? "", PlayingLevel?.Grade.Rating ?? 0, run.Band.ToString(), run.Won, result);

    /// <summary>Starts these series afresh, as a reset of the progress does: the second line's, the daily puzzle's and the endless results leave the store, and a run under way ends.</summary>
    public void ClearResults()
    {
        lineBest.Clear();
        dailyBest.Clear();
        endlessBest.Clear();
        Run = null;
        GoOnWithRun = false;
        Playing = null;
        Runtime.Store.DeleteKey(KeyLine);
        Runtime.Store.DeleteKey(KeyLineEdition);
        Runtime.Store.DeleteKey(KeyDaily);
        Runtime.Store.DeleteKey(KeyEndless);
        Runtime.Store.Save();
    }

    /// <summary>The share code of the level being played, for Copy code.</summary>
    public string? PlayingCode => EditorSession.instance?.PlayRecord is { } r ? ShareCode.Encode(r) : null;

    private void Keep(string key, Dictionary<string, BestResult> into, string entry, BestResult result, bool always = false)
    {
        if (!always && !result.IsBetterThan(into.GetValueOrDefault(entry)))
        {
            return;
        }
        into[entry] = result;
        Runtime.Store.SetString(key, JsonSerializer.Serialize(into, BestResultsJson.Default.DictionaryStringBestResult));
        Runtime.Store.Flush();
    }

    private void Load(string key, Dictionary<string, BestResult> into)
    {
        var text = Runtime.Store.GetString(key, "");
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        try
        {
            foreach (var (k, v) in JsonSerializer.Deserialize(text, BestResultsJson.Default.DictionaryStringBestResult) ?? new())
            {
                if (v is not null && v.Moves >= 0)
                {
                    into[k] = v;
                }
            }
        }
        catch (JsonException e)
        {
            // Kept aside, never silently overwritten; these results start afresh.
            var aside = key + ".corrupt";
            Runtime.Store.SetString(aside, text);
            Runtime.Store.Flush();
            Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "switchyard: the results under \"{0}\" are not readable ({1}); they were kept under \"{2}\".", key, e.Message, aside));
        }
    }
}

/// <summary>
/// An endless run: generated levels of one band, one after another, the seeds counted up from the run's. The
/// next level is made on a worker as soon as the one before it is taken, so it is ready when it is wanted;
/// it is handed out only once its proof is done.
/// </summary>
public sealed class EndlessRun
{
    private Task<GeneratedLevel?> next;
    private int made;

    public EndlessRun(LevelBand band, ulong seed)
    {
        Band = band;
        Seed = seed;
        next = Make();
    }

    public LevelBand Band { get; }

    /// <summary>The seed of the run's first level.</summary>
    public ulong Seed { get; }

    /// <summary>Levels won in a row in this run.</summary>
    public int Won { get; set; }

    /// <summary>A level of the run was lost: the run is over, its count stands, and a new run starts from the band choice.</summary>
    public bool Over { get; private set; }

    public void End() => Over = true;

    /// <summary>True when the next level is ready to play.</summary>
    public bool Ready => next.IsCompleted;

    /// <summary>The next level as it is being made.</summary>
    public Task<GeneratedLevel?> Next => next;

    private Task<GeneratedLevel?> Make()
    {
        var seed = Seed + (ulong)made++;
        var band = Band;
        return Task.Run(() => new LevelGenerator().Generate(seed, new GeneratorRequest(band)));
    }

    /// <summary>The next level when its proof is done, and the one after it starts being made; null before, and once the run is over.</summary>
    public GeneratedLevel? TakeNext()
    {
        if (Over || !next.IsCompleted)
        {
            return null;
        }
        var level = next.IsCompletedSuccessfully ? next.Result : null;
        next = Make();
        return level;
    }
}
