using System.Globalization;
using Engine;
using Engine.UI.Widgets;

namespace Game.UI;

/// <summary>Shows a 0..1 slider's value as a percentage next to it, however the value was set.</summary>
public class SliderValueLabel : Behaviour
{
    public Slider? slider;
    public Text? label;
    private float _shown = float.NaN;

    protected override void LateUpdate()
    {
        if (slider == null || label == null || slider.value == _shown) return;
        _shown = slider.value;
        label.text = Percent(_shown);
    }

    public static string Percent(float value) => MathF.Round(value * 100f).ToString(CultureInfo.InvariantCulture) + "%";
}
