/*
 * Turns the command line into one HostOptions object that the window's start-up can read. Parse
 * walks the arguments once from left to right, starting from the defaults; switches set a flag,
 * and the other options take the next argument through a local function and, for numbers, sizes,
 * folders, level codes and ad settings, check it on the spot. The first argument refused ends the
 * walk with an OptionException, so a caller gets either a complete object or a message to show.
 * Options are not checked against one another; LastFrame is where three of them are combined.
 */
using System.Globalization;
using Switchyard.Game.Rules;
using Switchyard.Game.Services;

namespace Switchyard.Desktop;

/// <summary>A command line that cannot be used; the message names the option and the value.</summary>
internal sealed class OptionException(string message) : Exception(message);

/// <summary>What the command line asks of the window.</summary>
internal sealed class HostOptions
{
    /// <summary>
    /// The help text below is a plain constant with 540x960, 30 and 21 typed into it, so a change
    /// to one of these four constants has to be made there too.
    /// </summary>
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int DefaultScreenshotFrames = 30;
    /// <summary>
    /// Inclusive: level 21 is accepted and 22 refused.
    /// </summary>
    public const int HighestLevel = 21;

    /// <summary>The help text, headed by the game's version.</summary>
    public static string Usage => $"Switchyard {BuildInfo.Version}\n\n" + UsageBody;

    /// <summary>
    /// A raw string: the indentation of the closing quotes is stripped from each line, so the text
    /// must stay indented at least that far or it no longer compiles. It is not interpolated, which
    /// is why the version is put in front by Usage.
    /// </summary>
    private const string UsageBody = """
        Usage: Switchyard [options]

          --help               show this help and exit
          --version            print the version and exit
          --data-dir DIR       keep the saved progress and the records in DIR
          --content DIR        read the level files from DIR
          --level N            the level (0 to 21) Play opens instead of the saved one; alone it
                               opens the lobby: add --start-scene 2GamePlay to play it at once
          --level-code CODE    play the level of a share code (the editor's Copy code)
          --start-scene NAME   open scene NAME (1Lobby, 2GamePlay, 3Levels, 3Editor, 3Line, 3Endless) instead of the lobby
          --size WxH           window size in pixels (default 540x960); wider than tall lays out in landscape
          --uncapped           no frame-rate cap (for timing)
          --script FILE        play the pointer and key steps of FILE
          --screenshot FILE    save frame N (see --frames) as a PNG to FILE and exit
          --frames N           frames to run: with --screenshot the frame captured (default 30),
                               alone the frames to run before exiting
          --ads MODE           ad stand-in: normal, novideo or fail
          --ad-seconds S       length of the stand-in's rewarded video (default 5)
          --gallery            show every model and icon the window draws
          --icon FILE          draw the game's 256x256 icon into the PNG FILE and exit
          --stats              print the frame rate and managed memory allocated per frame at exit
          --trace-startup      print a timeline of the start-up once the first frame is on screen
          --ui-map             beside each screenshot FILE.png write FILE.ui.tsv: every text and icon
                               on screen with its rectangle, state and drawn font size (for checking
                               contrast and sizes)
          --no-batching        draw every object by itself, not the board at rest in merged batches
                               (for comparing pictures and timings)
          --redraw-board       draw the board at rest anew every frame instead of keeping its picture
          --draw-back-faces    draw both sides of every model, also the faces turned away from the eye
                               (for comparing pictures and timings)
          --draw-in-window     draw each frame straight into the window (multisampled by the window system)
                               instead of into the game's own framebuffer
          --draw-every-frame   draw and show every frame whole, also one that changes only part of the
                               last one's picture or none of it; the window never rests (for comparing)
          --swap-whole         show a frame drawn in parts by swapping the whole back buffer, not by
                               copying its changed boxes alone into the window (for comparing)
          --exit-after-first-frame
                               print "first frame" once the first frame is on screen and exit
                               (for timing the start-up)
          --trace              print a line for every frame run and shown, rest, scene opened,
                               pointer change and key the game takes in, and held key that repeats
                               (for tests that wait on what the game does, and for timing input)
          --frame-delay MS     spend MS more milliseconds on every frame (a slow machine, for tests)

        Exit codes: 0 done, 1 no display, 2 bad options, script or content.
        """;

    /// <summary>
    /// Only a flag: parsing goes on after it, so a bad option later on the line still throws, even
    /// though help was asked for.
    /// </summary>
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public string? DataDir { get; private set; }
    public string? ContentDir { get; private set; }
    /// <summary>
    /// Null means the option was not given, which has to stay distinct from 0, a valid level.
    /// </summary>
    public int? Level { get; private set; }
    /// <summary>
    /// Kept as typed; parsing does not compare it with the scene names in the help text.
    /// </summary>
    public string? StartScene { get; private set; }

    /// <summary>The level of --level-code, read and checked.</summary>
    public Game.Rules.DataMap? SharedLevel { get; private set; }
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    public bool Uncapped { get; private set; }
    public string? ScriptPath { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Null when not given, so that LastFrame can tell the cases apart: with a screenshot null
    /// becomes 30, without one it stays null and the run has no last frame. Given as 100, it is the
    /// last frame in both cases.
    /// </summary>
    public int? Frames { get; private set; }
    public AdStandInMode Ads { get; private set; } = AdStandInMode.Normal;
    /// <summary>
    /// Null when not given; the default length named in the help text is not filled in here.
    /// </summary>
    public float? AdSeconds { get; private set; }
    public bool Stats { get; private set; }
    public bool UiMap { get; private set; }
    public bool NoBatching { get; private set; }

    /// <summary>The board at rest is drawn anew every frame, not copied from its kept picture.</summary>
    public bool RedrawBoard { get; private set; }

    /// <summary>Both sides of every model are drawn, not only the faces turned toward the eye.</summary>
    public bool DrawBackFaces { get; private set; }

    /// <summary>Frames are drawn straight into the window, which is asked for its own multisampling, not into the game's framebuffer.</summary>
    public bool DrawInWindow { get; private set; }

    /// <summary>Every frame is drawn, also one whose picture would be the last one's.</summary>
    public bool DrawEveryFrame { get; private set; }

    /// <summary>A frame drawn in parts is shown by a swap of the whole back buffer, never by copying its boxes.</summary>
    public bool SwapWhole { get; private set; }
    public bool Gallery { get; private set; }
    public string? IconPath { get; private set; }
    /// <summary>
    /// Wins over Frames and ScreenshotPath in LastFrame: together with --frames 100 the last frame
    /// is still 1.
    /// </summary>
    public bool ExitAfterFirstFrame { get; private set; }
    public bool TraceStartup { get; private set; }
    public bool Trace { get; private set; }
    public int FrameDelayMs { get; private set; }

    /// <summary>The frame after which the run ends by itself, or null to run until the window closes.</summary>
    public int? LastFrame => ExitAfterFirstFrame ? 1 : ScreenshotPath is not null ? Frames ?? DefaultScreenshotFrames : Frames;

    /// <summary>
    /// Expects the arguments without the program's name, since the first item is already read as an
    /// option. An empty list gives the defaults, and when an option is repeated the later value
    /// overwrites the earlier one.
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the value of the current option and moves the loop's own index onto it. For
            // --level 5 --stats, i goes from 0 to 1 here, and the loop's increment then lands on
            // --stats. Call it exactly once for each option that has a value; a second call would
            // swallow the next argument.
            string Value()
            {
                // A following option is not taken as a value, so --script --trace reports that
                // --script lacks one. A single dash does pass: -5 after --level is returned and
                // then refused by the number check.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new OptionException($"{arg} needs a value (see --help)");
                }
                return args[++i];
            }

            // Names match exactly and by case, with the value as a separate argument; --level=5
            // matches no case and ends in the default branch.
            switch (arg)
            {
                case "--help":
                case "-h":
                    o.Help = true;
                    break;
                case "--version":
                    o.Version = true;
                    break;
                case "--data-dir":
                    o.DataDir = Value();
                    break;
                case "--content":
                    var content = Value();
                    // Checked here so that a wrong folder is reported with the option's name; a
                    // relative path is resolved against the current directory.
                    if (!Directory.Exists(content))
                    {
                        throw new OptionException($"--content: no folder '{content}'");
                    }
                    o.ContentDir = content;
                    break;
                case "--level":
                    var level = Value();
                    // NumberStyles.None admits digits alone, so signs and spaces fail, and no
                    // check for negatives is needed. A number too large for an int fails the parse
                    // as well and gets the same message.
                    if (!int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > HighestLevel)
                    {
                        throw new OptionException($"--level wants a level from 0 to {HighestLevel}, got '{level}'");
                    }
                    o.Level = n;
                    break;
                case "--level-code":
                    // Decode signals a bad code by returning null, and only then is the right-hand
                    // side evaluated; it relies on codeError being set whenever the result is
                    // null.
                    o.SharedLevel = Game.Editor.ShareCode.Decode(Value(), out var codeError)
                        ?? throw new OptionException("--level-code: " + codeError!.Message);
                    break;
                case "--start-scene":
                    o.StartScene = Value();
                    break;
                case "--size":
                    (o.Width, o.Height) = ParseSize(Value());
                    break;
                case "--uncapped":
                    o.Uncapped = true;
                    break;
                case "--script":
                    o.ScriptPath = Value();
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Value();
                    break;
                case "--frames":
                    var frames = Value();
                    // Zero passes the parse but is refused here, because a run needs at least one
                    // frame to end on.
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f < 1)
                    {
                        throw new OptionException($"--frames wants a whole number of 1 or more, got '{frames}'");
                    }
                    o.Frames = f;
                    break;
                case "--ads":
                    // Value runs inside the lambda but still advances the loop's index, as it
                    // captures the same variable. If the value is missing, its OptionException
                    // passes through Checked unchanged, because it is not an ArgumentException.
                    o.Ads = Checked(() => AdSettings.ParseMode(Value(), "--ads"));
                    break;
                case "--ad-seconds":
                    o.AdSeconds = Checked(() => AdSettings.ParseCountdown(Value(), "--ad-seconds"));
                    break;
                case "--gallery":
                    o.Gallery = true;
                    break;
                case "--icon":
                    o.IconPath = Value();
                    break;
                case "--stats":
                    o.Stats = true;
                    break;
                case "--trace-startup":
                    o.TraceStartup = true;
                    break;
                case "--ui-map":
                    o.UiMap = true;
                    break;
                case "--no-batching":
                    o.NoBatching = true;
                    break;
                case "--draw-in-window":
                    o.DrawInWindow = true;
                    break;
                case "--draw-every-frame":
                    o.DrawEveryFrame = true;
                    break;
                case "--swap-whole":
                    o.SwapWhole = true;
                    break;
                case "--redraw-board":
                    o.RedrawBoard = true;
                    break;
                case "--draw-back-faces":
                    o.DrawBackFaces = true;
                    break;
                case "--exit-after-first-frame":
                    o.ExitAfterFirstFrame = true;
                    break;
                case "--trace":
                    o.Trace = true;
                    break;
                case "--frame-delay":
                    var delay = Value();
                    // Zero is accepted and equals the default of no delay; the upper bound is
                    // inclusive.
                    if (!int.TryParse(delay, NumberStyles.None, CultureInfo.InvariantCulture, out var ms) || ms > 10_000)
                    {
                        throw new OptionException($"--frame-delay wants milliseconds from 0 to 10000, got '{delay}'");
                    }
                    o.FrameDelayMs = ms;
                    break;
                default:
                    // Stray words end up here too: in --uncapped yes the switch takes no value, so
                    // yes is read as an option and refused.
                    throw new OptionException($"unknown option '{arg}' (see --help)");
            }
        }
        return o;
    }

    /// <summary>Runs a parser of the ad settings, whose refusals name the option and value already.</summary>
    private static T Checked<T>(Func<T> parse)
    {
        try
        {
            return parse();
        }
        catch (ArgumentException e)
        {
            // Rethrown as the one exception type that stands for an unusable command line; only
            // the message is carried over.
            throw new OptionException(e.Message);
        }
    }

    private static (int, int) ParseSize(string text)
    {
        // 540x960 gives two parts. 540 gives one and 1x2x3 three, so both fall through to the last
        // throw, as does x960, whose empty first part is no number.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            // Both ends are allowed, for each side separately: 160x8192 passes, 159x960 does not.
            // This throw is apart from the one below so that a well-formed size out of range is
            // told the limits, not the format.
            if (w < 160 || h < 160 || w > 8192 || h > 8192)
            {
                throw new OptionException($"--size wants each side from 160 to 8192 pixels, got '{text}'");
            }
            return (w, h);
        }
        throw new OptionException($"--size wants WIDTHxHEIGHT such as 540x960, got '{text}'");
    }
}
