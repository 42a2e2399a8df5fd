using Engine;
using Engine.Rendering;

namespace Game.Units;

/// <summary>A short effect at a hit: plays once and puts itself back in the pool after one second.</summary>
public class HitEffect : Behaviour
{
    private const float Lifetime = 1f;

    /// <summary>The burst to play; set on the template.</summary>
    public ParticleBurst? effect;

    // Its own clock rather than a routine: a melee starts dozens of effects a step, and a routine
    // would be a new object for each. The clock is the simulation's, so the effect goes back to
    // the pool (and is there for the next hit) at the same step at any frame rate.
    private float until;

    protected override void Awake() => World.DontDestroyOnLoad(SceneObject);

    protected override void OnEnable()
    {
        effect?.Play();
        until = Time.fixedTime + Lifetime;
        // Nothing to do until then: the steps skip the effect until its second is up.
        SleepFixedUpdateUntil(until);
    }

    protected override void FixedUpdate()
    {
        if (Time.fixedTime >= until) SceneObject.SetActive(false);
    }
}
