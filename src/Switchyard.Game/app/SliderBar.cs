using System.Globalization;
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Game.App;

/// <summary>
/// A slider from 0 to 1 in whole per cents: pressing or dragging on its track sets the value under the
/// pointer; <see cref="Step"/> moves it by a tenth. The fill, the knob and the per cent text follow.
/// </summary>
public sealed class SliderBar : Component
{
    public Button? track;
    public UiRect? fill;
    public UiRect? knob;
    public Label? txtValue;

    /// <summary>Called with the new value whenever it changes.</summary>
    public Action<float>? onChanged;

    private float value = -1f;

    public float Value => value;

    /// <summary>Shows a value without reporting it (as the popup opens on the stored one).</summary>
    public void Show(float v)
    {
        v = Round(v);
        if (v == value)
        {
            return;
        }
        value = v;
        var width = track?.GetComponent<UiRect>()?.SizeDelta.X ?? 0f;
        if (fill is not null)
        {
            fill.SizeDelta = new Vector2(width * value, fill.SizeDelta.Y);
        }
        if (knob is not null)
        {
            knob.AnchoredPosition = new Vector2(width * value, 0);
        }
        if (txtValue is not null)
        {
            txtValue.Text = ((int)MathF.Round(value * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    /// <summary>Sets the value as the player does and reports it.</summary>
    public void Set(float v)
    {
        var before = value;
        Show(v);
        if (value != before)
        {
            onChanged?.Invoke(value);
        }
    }

    /// <summary>Moves the value by a tenth up (+1) or down (-1).</summary>
    public void Step(int direction) => Set(value + direction * AccessSettings.VolumeStep / 100f);

    protected override void Update(GameTime time)
    {
        if (track is not { IsPressed: true } || track.GetComponent<UiRect>() is not { } r)
        {
            return;
        }
        var (x, _, w, _) = r.ScreenRect();
        if (w > 0)
        {
            Set((Runtime.Pointer.Position.X - x) / w);
        }
    }

    private static float Round(float v) => MathF.Round(Math.Clamp(v, 0f, 1f) * 100f) / 100f;
}
