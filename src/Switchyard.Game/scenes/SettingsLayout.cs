using System.Globalization;
using Switchyard.Engine;
using Switchyard.Game.App;
using static Switchyard.Game.Scenes.UiBuild;

namespace Switchyard.Game.Scenes;

/// <summary>
/// The rows the Settings card gains beside its switches: a volume slider under each sound switch, the text
/// size, reduced motion and pausing when the window loses focus. A tall window stacks them in one column;
/// a wide one splits the card into two.
/// </summary>
public static class SettingsLayout
{
    private const float CardWidth = 440f;
    private const float TallCardHeight = 900f;
    private const float WideCardHeight = 530f;

    private const float MusicY = -126f;
    private const float MusicVolumeY = -184f;
    private const float SoundY = -250f;
    private const float SoundVolumeY = -308f;
    private const float FullScreenY = -376f;
    private const float TextSizeY = -446f;
    private const float ReducedMotionY = -516f;
    private const float PauseY = -586f;

    /// <summary>How far up the rows of the right half move in a wide card.</summary>
    private const float RightHalfLift = TextSizeY - MusicY;

    public static void AddOptions(Runtime rt, Image card, PopupSetteing settings)
    {
        var tr = card.Transform;
        card.GetComponent<UiRect>()!.SizeDelta = V(CardWidth, TallCardHeight);
        MoveRow(tr, "togleMusic", MusicY);
        MoveRow(tr, "togleSound", SoundY);
        MoveRow(tr, "togleFullScreen", FullScreenY);
        EndCaptionShort(tr, "togleFullScreen", FullScreenY);

        var rows = card.SceneObject.AddComponent<OptionsRows>();
        rows.sliderMusic = Slider(rt, tr, "sliderMusic", MusicVolumeY);
        rows.sliderSound = Slider(rt, tr, "sliderSound", SoundVolumeY);

        Icon(rt, tr, "TextSize.icon", "text", V(0f, 1f), V(70, TextSizeY), V(56, 56), Ink);
        Text(rt, tr, "TextSize.caption", "Text", V(0f, 1f), V(148, TextSizeY), V(64, 50), 31, Ink, TextAlign.Left);
        rows.colorTextSize = Color.White;
        rows.colorTextSizeLit = Accent;
        for (var i = 0; i < AccessSettings.TextSizes.Length; i++)
        {
            var percent = AccessSettings.TextSizes[i].ToString(CultureInfo.InvariantCulture);
            rows.listTextSize.Add(TextButton(rt, tr, "btTextSize" + percent, percent + "%", V(1f, 1f), V(-222 + i * 78, TextSizeY), V(72, 52), Color.White, Ink, 24));
        }
        rows.togleReducedMotion = SwitchRow(rt, tr, "togleReducedMotion", "motion", "Reduced motion", ReducedMotionY);
        rows.toglePauseOnFocusLoss = SwitchRow(rt, tr, "toglePauseOnFocusLoss", "pause", "Pause when away", PauseY);

        Landscape(card, settings);
    }

    /// <summary>A switch's row as the sound switches have it, with a caption box that ends short of the switch for its longer words.</summary>
    private static Toggle SwitchRow(Runtime rt, Transform card, string name, string icon, string caption, float y)
    {
        var toggle = SceneBuilders.ToggleRow(rt, card, name, icon, caption, y);
        EndCaptionShort(card, name, y);
        return toggle;
    }

    private static void EndCaptionShort(Transform card, string name, float y)
    {
        var text = card.Find(name + ".caption")!.SceneObject.GetComponent<UiRect>()!;
        text.AnchoredPosition = V(200, y);
        text.SizeDelta = V(168, 50);
    }

    /// <summary>Moves a switch's row (its icon, caption and switch) to another height.</summary>
    private static void MoveRow(Transform card, string name, float y)
    {
        foreach (var part in new[] { name + ".icon", name + ".caption", name })
        {
            var r = card.Find(part)!.SceneObject.GetComponent<UiRect>()!;
            r.AnchoredPosition = V(r.AnchoredPosition.X, y);
        }
    }

    /// <summary>A volume slider: a track that takes the pointer, its fill and knob, and the per cent at the right.</summary>
    private static SliderBar Slider(Runtime rt, Transform parent, string name, float y)
    {
        const float width = 260f;
        var track = Button(rt, parent, name, V(0f, 1f), V(44 + width / 2, y), V(width, 48), Color.White.WithAlpha(0f));
        var bar = Panel(rt, track.Transform, name + ".bar", V(0f, 0.5f), V(width / 2, 0), V(width, 14), Color.Rgb(150, 156, 166), ImageShape.RoundedRect, 1f);
        var fill = Panel(rt, track.Transform, name + ".fill", V(0f, 0.5f), V(0, 0), V(width, 14), Go, ImageShape.RoundedRect, 1f);
        var fillRect = fill.GetComponent<UiRect>()!;
        fillRect.Pivot = V(0f, 0.5f);
        var knob = Panel(rt, track.Transform, name + ".knob", V(0f, 0.5f), V(width, 0), V(34, 34), Ink, ImageShape.Circle);
        var slider = track.SceneObject.AddComponent<SliderBar>();
        slider.track = track;
        slider.fill = fillRect;
        slider.knob = knob.GetComponent<UiRect>();
        slider.txtValue = Text(rt, parent, name + ".value", "100%", V(1f, 1f), V(-62, y), V(96, 44), 26, Ink);
        _ = bar;
        return slider;
    }

    /// <summary>In a wide window the card is two halves: the sound and screen rows on the left, the rest and Reset on the right.</summary>
    private static void Landscape(Image card, PopupSetteing settings)
    {
        var layout = LandscapeLayout.Of(card.SceneObject.Transform.Parent!.Parent!.SceneObject);
        layout.Place(card, V(0.5f, 0.5f), V(0, 0), V(CardWidth * 2, WideCardHeight));
        foreach (var child in card.Transform.Children)
        {
            if (child.SceneObject.GetComponent<UiRect>() is not { } r || child.SceneObject.Name is "Title" || r == settings.btClose?.GetComponent<UiRect>())
            {
                continue;
            }
            var right = r.AnchoredPosition.Y <= TextSizeY + 1 || r == settings.btResetProgress?.GetComponent<UiRect>();
            var anchor = r.AnchorMin;
            var x = right ? (anchor.X == 0f ? CardWidth : anchor.X == 0.5f ? CardWidth / 2 : 0f)
                : (anchor.X == 1f ? -CardWidth : anchor.X == 0.5f ? -CardWidth / 2 : 0f);
            var y = right && r != settings.btResetProgress?.GetComponent<UiRect>() ? -RightHalfLift : 0f;
            layout.Shift(r, anchor, V(x, y));
        }
    }
}
