using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.App;

namespace Switchyard.Automation;

/// <summary>How a headless run of a script ended.</summary>
public sealed class ScriptRunResult
{
    /// <summary>Frames stepped.</summary>
    public int Frames { get; internal set; }

    /// <summary>Every step ran (or a quit step was reached) within the frame limit.</summary>
    public bool Completed { get; internal set; }

    /// <summary>The script ended on a quit step.</summary>
    public bool Quit { get; internal set; }

    /// <summary>Files the script asked to capture; headless there is no picture, so they are only listed.</summary>
    public List<string> Screenshots { get; } = new();
}

/// <summary>Plays a script against a runtime without a window, stepping simulated time.</summary>
public static class ScriptRunner
{
    public const float DefaultDelta = 1f / 60f;

    /// <summary>Ten minutes of frames: a script that has not ended by then is stuck.</summary>
    public const int DefaultMaxFrames = 60 * 60 * 10;

    /// <summary>Plays a script against a game, aiming cell steps at its open board.</summary>
    public static ScriptRunResult RunHeadless(GameSession session, Script script, float dt = DefaultDelta, int maxFrames = DefaultMaxFrames) =>
        RunHeadless(session.Runtime, session.CellWorldPoint, script, dt, maxFrames);

    /// <summary>
    /// Steps the runtime one frame per script frame with a fixed delta until the script ends or
    /// <paramref name="maxFrames"/> frames have run.
    /// </summary>
    public static ScriptRunResult RunHeadless(
        Runtime runtime,
        Func<int, Vector3?> cellWorldPoint,
        Script script,
        float dt = DefaultDelta,
        int maxFrames = DefaultMaxFrames)
    {
        var player = new ScriptPlayer(script, runtime, cellWorldPoint);
        var result = new ScriptRunResult();
        while (result.Frames < maxFrames)
        {
            var frame = player.Next(dt);
            if (player.Finished && frame.Action != ScriptAction.Quit)
            {
                result.Completed = true;
                break;
            }
            runtime.SetPointer(frame.Pointer);
            runtime.SetKeys(frame.Keys);
            runtime.SetKeysHeld(frame.Held);
            runtime.SetPad(frame.Pad);
            runtime.Step(dt);
            result.Frames++;
            if (frame.Action == ScriptAction.Screenshot && frame.Path is not null)
            {
                result.Screenshots.Add(frame.Path);
            }
            else if (frame.Action == ScriptAction.Quit)
            {
                result.Quit = true;
                result.Completed = true;
                break;
            }
        }
        return result;
    }
}
