using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI.Widgets;
using Game.Input;
using Game.Units;

namespace Game.UI.Hud;

/// <summary>
/// The large portrait of the bottom panel: the first selected object's picture, a health bar and
/// "health / maximum". Its object is the portrait group, so hiding it takes the bar and the numbers too.
/// </summary>
public class SelectedPortrait : Behaviour, IHealthPortrait
{
    public RawImage? portrait;
    public Text? hpText;
    /// <summary>The bar under the picture; may be absent.</summary>
    public Image? hpFill;
    /// <summary>The single object's stats panel, the same object as the bottom panel's.</summary>
    public SceneObject? singleSelected;
    /// <summary>The name over the single object's stats; emptied with the portrait. May be absent.</summary>
    public Text? nameText;

    public void Show()
    {
        if (Transform.LocalScale != Vector3.One) Transform.LocalScale = Vector3.One;
    }

    public void Hide()
    {
        Transform.LocalScale = Vector3.Zero;
        var selection = RTSUtil.uiState?.GetSelected();
        if (selection is { Count: 1 } && singleSelected != null && singleSelected.ActiveSelf) singleSelected.SetActive(false);
        if (nameText != null) nameText.text = "";
    }

    public void SetHealth(int value, int maxValue, Color color)
    {
        if (hpText != null)
        {
            hpText.text = value.ToString(CultureInfo.InvariantCulture) + " / " + maxValue.ToString(CultureInfo.InvariantCulture);
            hpText.color = color;
        }
        if (hpFill != null)
        {
            // No maximum: an empty bar rather than a division by zero.
            hpFill.fillAmount = maxValue > 0 ? Math.Clamp((float)value / maxValue, 0f, 1f) : 0f;
            hpFill.color = color;
        }
    }

    /// <summary>Empties the numbers and the bar: the object shown has no health.</summary>
    public void ClearHealth()
    {
        if (hpText != null) hpText.text = "";
        if (hpFill != null) hpFill.fillAmount = 0f;
    }
}
