using Switchyard.Engine;

namespace Switchyard.Game.App;

/// <summary>
/// The Settings rows beside the two sound switches: the music and sound volumes, the text size, reduced
/// motion and pausing when the window loses focus. Each shows what is stored when the popup opens and
/// stores a change at once.
/// </summary>
public sealed class OptionsRows : Component
{
    public SliderBar? sliderMusic;
    public SliderBar? sliderSound;
    public Toggle? togleReducedMotion;
    public Toggle? toglePauseOnFocusLoss;

    /// <summary>One button a text size, in the order of <see cref="AccessSettings.TextSizes"/>.</summary>
    public readonly List<Button> listTextSize = new();

    public Color colorTextSize = Color.White;
    public Color colorTextSizeLit = Color.White;

    private bool wired;

    protected override void Awake()
    {
        // Shown before the handlers are wired, so that opening the popup stores nothing.
        Refresh();
        Wire();
    }

    protected override void Update(GameTime time) => Refresh();

    private void Wire()
    {
        if (wired)
        {
            return;
        }
        wired = true;
        if (sliderMusic is not null)
        {
            sliderMusic.onChanged = v => AudioManager.Instance?.SetMusicVolume(v);
        }
        if (sliderSound is not null)
        {
            sliderSound.onChanged = v => AudioManager.Instance?.SetSoundVolume(v);
        }
        togleReducedMotion?.AddListener(on => AccessSettings.SetReducedMotion(Runtime, on));
        toglePauseOnFocusLoss?.AddListener(on => AccessSettings.SetPauseOnFocusLoss(Runtime, on));
        for (var i = 0; i < listTextSize.Count; i++)
        {
            var percent = AccessSettings.TextSizes[i];
            listTextSize[i].AddListener(() => ClickTextSize(percent));
        }
    }

    public void ClickTextSize(int percent)
    {
        AudioManager.Instance?.PlaySoundClick();
        AccessSettings.SetTextSize(Runtime, percent);
        Refresh();
    }

    /// <summary>Shows the stored choices: the volumes, the lit text size and the two switches.</summary>
    private void Refresh()
    {
        if (AudioManager.Instance is { } audio)
        {
            if (sliderMusic is { track.IsPressed: false })
            {
                sliderMusic.Show(audio.musicVolume);
            }
            if (sliderSound is { track.IsPressed: false })
            {
                sliderSound.Show(audio.soundVolume);
            }
        }
        if (togleReducedMotion is not null && togleReducedMotion.IsOn != Runtime.Display.ReducedMotion)
        {
            togleReducedMotion.IsOn = Runtime.Display.ReducedMotion;
        }
        if (toglePauseOnFocusLoss is not null && toglePauseOnFocusLoss.IsOn != Runtime.Display.PauseOnFocusLoss)
        {
            toglePauseOnFocusLoss.IsOn = Runtime.Display.PauseOnFocusLoss;
        }
        var chosen = AccessSettings.TextSize(Runtime);
        for (var i = 0; i < listTextSize.Count; i++)
        {
            if (listTextSize[i].GetComponent<Image>() is { } back)
            {
                back.Color = AccessSettings.TextSizes[i] == chosen ? colorTextSizeLit : colorTextSize;
            }
        }
    }
}
