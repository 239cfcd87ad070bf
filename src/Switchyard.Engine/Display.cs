namespace Switchyard.Engine;

/// <summary>What the game asks of the window it runs in; the window applies it at its next frame.</summary>
public sealed class DisplayState
{
    /// <summary>Full screen wanted (borderless over the whole monitor) rather than a window.</summary>
    public bool FullScreen { get; set; }

    /// <summary>How much larger than laid out the UI's texts are drawn: 1, 1.25 or 1.5.</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>No camera turns, particle bursts or shakes: only what the game's state needs moves.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>The game stands still while its window is not focused.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;
}
