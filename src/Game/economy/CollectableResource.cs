using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Game.Core;
using Game.Data.Resources;
using Game.Units;

namespace Game.Economy;

/// <summary>
/// A gold pickup. The first time an object of either side is inside its volume it pays its gold
/// once to that side's purse, bursts, hides its minimap icon, shrinks its model to nothing over a
/// second of game time and switches itself off. When the local player collects it also chimes and
/// shows a floating "+N".
/// </summary>
public class CollectableResource : Behaviour
{
    public const float ShrinkSeconds = 1f;
    public const float ClipVolumeScale = 5f;
    /// <summary>How far above the pickup its floating text starts, metres.</summary>
    public const float PopupHeight = 2f;

    // Set on the template (the gold by the map).
    public Detector? detector;
    public int gold;
    public SceneObject? minimapImgRect;
    public Transform? model;
    /// <summary>The idle bob and spin; switched off on collection.</summary>
    public Behaviour? anim;
    public ParticleBurst? effect;
    /// <summary>The floating text's template; may be none.</summary>
    public Instantiatable? uiTextPopup;
    public AudioSource? audio;
    public AudioClip[] clips = Array.Empty<AudioClip>();

    // Set on creation.
    public bool hasDetector;
    public bool hasUiTextPopup;

    /// <summary>Paid out: nothing brings a pickup back to waiting.</summary>
    public bool collected;
    /// <summary>The side that was paid; none while waiting.</summary>
    public string? collectedBy;

    protected override void Awake()
    {
        hasDetector = detector != null;
        hasUiTextPopup = uiTextPopup != null;
    }

    protected override void OnEnable()
    {
        if (hasDetector) detector!.Detected += Scan;
        minimapImgRect?.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (hasDetector) detector!.Detected -= Scan;
    }

    /// <summary>The detector's report: collects for the side of the first living side object inside.</summary>
    public void Scan(object source, EventArgs e)
    {
        if (!hasDetector || collected) return;
        var collector = detector!.detected.Find(IsCollector);
        if (collector == null) return;
        string side = collector.Tag;
        collected = true;
        collectedBy = side;
        // Disabling drops the subscription, so the second unit of the same step pays nothing;
        // the object stays on so the shrink keeps running.
        enabled = false;
        PlayerData.AddGold(side, gold);
        effect?.Play();
        minimapImgRect?.SetActive(false);
        StartCoroutine(UnScale());
        // The chime, the "+N" and the tip tell the local player of their own gold.
        var session = GameSession.Of(World);
        if (!session.IsLocalSide(side)) return;
        if (clips.Length > 0 && audio != null) audio.PlayOneShot(clips[session.PresentationRandom.Next(clips.Length)], ClipVolumeScale);
        if (hasUiTextPopup) ShowPopup();
        var ui = OfferBoard.local;
        if (ui != null && ui.GetActiveGameTip().name == GameTips.collectTip) CompleteTip(GameTips.collectTip);
    }

    private static bool IsCollector(WithStats? d) =>
        d != null && d.IsAlive && d.SceneObject.ActiveInHierarchy && !d.died && GameSession.IsSide(d.Tag);

    private void ShowPopup()
    {
        // Over the chest rather than inside it, where the model would hide the first second of it.
        var at = Transform.Position + new Vector3(0, PopupHeight, 0);
        var popup = uiTextPopup!.Instantiate(at);
        if (popup == null) return;
        popup.Transform.Position = at;
        popup.GetComponent<ITextPopup>()?.SetText("+" + gold.ToString(System.Globalization.CultureInfo.InvariantCulture) + " <sprite index=0>");
        popup.SetActive(true);
    }

    /// <summary>
    /// Shrinks the model to nothing over a second of simulation time, then switches the pickup
    /// off; step by step, so the pickup leaves the world at the same step at any frame rate.
    /// </summary>
    public IEnumerator UnScale()
    {
        if (anim != null) anim.enabled = false;
        float start = Time.fixedTime;
        var initial = model != null ? model.LocalScale : Vector3.One;
        yield return WaitForFixedUpdate.Instance;
        while (true)
        {
            float t = Math.Clamp((Time.fixedTime - start) / ShrinkSeconds, 0f, 1f);
            if (model != null) model.LocalScale = Vector3.Lerp(initial, Vector3.Zero, t);
            if (t >= 1f)
            {
                SceneObject.SetActive(false);
                yield break;
            }
            yield return WaitForFixedUpdate.Instance;
        }
    }

    private void CompleteTip(string name)
    {
        World.Settings.SetInt(name, 1);
        GameTips.CheckActive();
    }
}
