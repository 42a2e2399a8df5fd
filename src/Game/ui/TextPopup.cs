using Engine;

namespace Game.UI;

/// <summary>
/// A floating text (a pickup's "+N" gold): it rises, stays fully visible for a second, fades out
/// over two more and then switches its object off, ready to be shown again.
/// </summary>
public class TextPopup : Behaviour
{
    public const float VisibleSeconds = 1f;

    /// <summary>The shown text; set on the template.</summary>
    public Text? text;
    /// <summary>Base colour; its alpha fades. Taken from the label on creation.</summary>
    public Color color = Color.White;
    /// <summary>Upward speed, units per second.</summary>
    public float moveSpeed = 0.5f;
    /// <summary>Fade speed, alpha per second.</summary>
    public float dissapearSpeed = 0.5f;
    /// <summary>Time left before fading starts.</summary>
    public float timeBeforeDissapear;

    protected override void Awake()
    {
        text ??= GetComponentInChildren<Text>(true);
        if (text != null) color = text.color;
    }

    protected override void OnEnable()
    {
        color.a = 1f;
        if (text != null) text.color = color;
        timeBeforeDissapear = VisibleSeconds;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        var p = Transform.Position;
        Transform.Position = new System.Numerics.Vector3(p.X, p.Y + dt * moveSpeed, p.Z);
        if (timeBeforeDissapear > 0)
        {
            timeBeforeDissapear -= dt;
            return;
        }
        color.a -= dt * dissapearSpeed;
        if (text != null) text.color = color;
        if (color.a < 0) SceneObject.SetActive(false);
    }

    public void SetText(string str)
    {
        if (text != null) text.text = str;
    }
}
