using Switchyard.Engine;

namespace Switchyard.Game.App;

/// <summary>Plays the game's music and sounds.</summary>
public sealed class AudioManager : Component
{
    public static AudioManager? Instance;
    public static bool IsSoundOn = true;
    public static bool IsMusicOn = true;
    public SoundInfor soundBg = new();
    public SoundInfor soundClick = new();
    public SoundInfor popupOn = new();
    public SoundInfor railIn = new();
    public SoundInfor railOut = new();
    public SoundInfor trainStartMove = new();
    public SoundInfor trainMove = new();
    public SoundInfor win = new();
    public SoundInfor lose = new();

    public static AudioManager Create(Runtime rt)
    {
        var obj = new SceneObject(rt, "AudioManager");
        rt.DontDestroyOnLoad(obj);
        Instance = obj.AddComponent<AudioManager>();
        return Instance;
    }

    public void PlaySoundEffect(SoundInfor sound)
    {
    }

    public void PlaySoundClick()
    {
    }

    public void PlayBackgroundMusic(SoundInfor? sound)
    {
    }

    public void StopBackgroundMusic()
    {
    }

    public void PlaySoundTrainMove()
    {
    }

    public void StopSoundTrainMove()
    {
    }

    public void SaveSound()
    {
    }

    public void SaveMusic()
    {
    }
}
