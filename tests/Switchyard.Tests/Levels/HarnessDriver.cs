using Switchyard.Automation;
using Switchyard.Game.Play;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Levels;

/// <summary>Lets the level check replay a solution through the test harness.</summary>
public sealed class HarnessDriver(GameHarness harness) : ILevelDriver
{
    public GamePlayController Controller => harness.Controller;

    public float FrameSeconds => GameHarness.Dt;

    public void Tap(int cell) => harness.Tap(cell);

    public void Drag(IReadOnlyList<int> cells) => harness.Drag(cells.ToArray());

    public void Click(string button) => harness.Click(button);

    public void Run(float seconds) => harness.Run(seconds);

    public string? StoredProgress() => harness.StoredRecord();

    /// <summary>The play screen of a shipped level, for a player whose next level it is.</summary>
    public static GameHarness StartAsNext(int index, string? contentDir = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "switchyard-levels-" + Guid.NewGuid().ToString("N"));
        Fixtures.SaveProgress(dataDir, index);
        return GameHarness.Start(level: null, dataDir: dataDir, contentDir: contentDir);
    }
}
