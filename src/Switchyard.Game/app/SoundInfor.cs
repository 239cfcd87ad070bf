using Switchyard.Engine;

namespace Switchyard.Game.App;

/// <summary>A sound and its volume.</summary>
public sealed class SoundInfor
{
    public AudioClip? Clip;
    public float Volume = 1f;
}
