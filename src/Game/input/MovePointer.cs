using System.Collections;
using Engine;
using Engine.Rendering;
using Game.Core;

namespace Game.Input;

/// <summary>
/// The short-lived marker at the point an order goes to: green for a move, red for an
/// attack-move. It pulses in, turns slowly, fades, and returns to the pool after two seconds.
/// </summary>
public class MovePointer : Behaviour
{
    public const string TemplatePath = "Templates/MovePointer";
    public const string PlayClip = "Play";
    public const float PlaySpeed = 2.5f;
    public const float Lifetime = 2f;
    /// <summary>Seconds the marker takes to fade from full alpha to nothing.</summary>
    public const float FadeSeconds = 2.5f;
    public static readonly Color MoveColor = new(0, 1, 0);
    public static readonly Color AttackMoveColor = new(1, 0, 0);

    // Set in the template.
    public MeshRenderer? renderer;
    /// <summary>Plays the clip "Play"; may be none.</summary>
    public Animator? anim;
    public float defaultOpacity = 200f / 255f;

    // Taken at run time.
    public Material? material;
    public bool isAttackMove;

    protected override void Awake()
    {
        if (anim != null) anim.speed = PlaySpeed;
        material = renderer?.Material;
        // Pooled by path: the marker outlives the scene that first made it.
        World.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>Shows the kind of order; until the first change the template's colour stays.</summary>
    public void SetColor(bool attackMove)
    {
        if (attackMove == isAttackMove) return;
        isAttackMove = attackMove;
        if (material == null) return;
        material.color = (attackMove ? AttackMoveColor : MoveColor).WithAlpha(material.color.a);
    }

    protected override void OnEnable()
    {
        if (material != null && material.color.a != defaultOpacity) material.color = material.color.WithAlpha(defaultOpacity);
        if (anim != null)
        {
            anim.Rebind();
            anim.SetTrigger(PlayClip);
        }
        StartCoroutine(DeactivateLater());
    }

    private IEnumerator DeactivateLater()
    {
        yield return new WaitForSeconds(Lifetime);
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        // The marker freezes with the game while the pause menu holds it.
        if (GameCourse.paused) return;
        if (material != null)
            material.color = material.color.WithAlpha(Mathf.MoveTowards(material.color.a, 0f, Time.deltaTime / FadeSeconds));
        Transform.Rotate(0, 1, 0);
    }
}
