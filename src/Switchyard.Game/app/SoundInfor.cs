using Switchyard.Engine;

namespace Switchyard.Game.App;

/// <summary>One sound entry: a clip and the volume it plays at (0 to 1, full unless set otherwise).</summary>
public sealed class SoundInfor
{
    public AudioClip? Clip;
    public float Volume = 1f;
}
