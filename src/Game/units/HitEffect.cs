using System.Collections;
using Engine;
using Engine.Rendering;

namespace Game.Units;

/// <summary>A short effect at a hit: plays once and puts itself back in the pool after one second.</summary>
public class HitEffect : Behaviour
{
    private const float Lifetime = 1f;
    // Waits hold no state of their own, so every effect shares one.
    private static readonly WaitForSeconds LifetimeWait = new(Lifetime);

    /// <summary>The burst to play; set on the template.</summary>
    public ParticleBurst? effect;

    protected override void Awake() => World.DontDestroyOnLoad(SceneObject);

    protected override void OnEnable()
    {
        effect?.Play();
        StartCoroutine(DeactivateLater());
    }

    private IEnumerator DeactivateLater()
    {
        yield return LifetimeWait;
        SceneObject.SetActive(false);
    }
}
