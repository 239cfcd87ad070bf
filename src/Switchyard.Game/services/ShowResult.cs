namespace Switchyard.Game.Services;

/// <summary>The outcome of an ad request.</summary>
public enum ShowResult
{
    /// <summary>The ad was not shown.</summary>
    Failed = 0,

    /// <summary>The ad was shown and closed without earning the reward.</summary>
    Skipped = 1,

    /// <summary>The ad was shown to the end; the reward is earned.</summary>
    Finished = 2,
}
