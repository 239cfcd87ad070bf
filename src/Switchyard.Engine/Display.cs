namespace Switchyard.Engine;

/// <summary>What the game asks of the window it runs in; the window applies it at its next frame.</summary>
public sealed class DisplayState
{
    /// <summary>Full screen wanted (borderless over the whole monitor) rather than a window.</summary>
    public bool FullScreen { get; set; }
}
