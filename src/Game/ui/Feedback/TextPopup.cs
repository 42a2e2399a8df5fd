using System.Numerics;
using Engine;
using Engine.UI.Widgets;
using Game.Economy;

namespace Game.UI.Feedback;

/// <summary>
/// A floating text (the amount of a collected gold pile): it rises, stays fully visible for a
/// second, fades out over two and then deactivates itself, ready to be activated again.
/// </summary>
public sealed class TextPopup : Behaviour, ITextPopup
{
    public Text? text;
    public Color color;
    public float moveSpeed = 0.5f;
    public float dissapearSpeed = 0.5f;
    public float timeBeforeDissapear;

    protected override void Awake()
    {
        text ??= GetComponentInChildren<Text>();
        if (text != null) color = text.color;
    }

    protected override void OnEnable()
    {
        color.a = 1;
        if (text != null) text.color = color;
        timeBeforeDissapear = 1;
    }

    protected override void Update()
    {
        Transform.Position += new Vector3(0, Time.deltaTime * moveSpeed, 0);
        if (timeBeforeDissapear > 0)
        {
            timeBeforeDissapear -= Time.deltaTime;
            return;
        }
        color.a -= Time.deltaTime * dissapearSpeed;
        if (text != null) text.color = color;
        if (color.a < 0) SceneObject.SetActive(false);
    }

    public void SetText(string str)
    {
        if (text != null) text.text = str;
    }
}
