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
    // would be a new object for each.
    private float until;

    protected override void Awake() => World.DontDestroyOnLoad(SceneObject);

    protected override void OnEnable()
    {
        effect?.Play();
        until = Time.time + Lifetime;
        // Nothing to do until then: the frames skip the effect until its second is up.
        SleepUpdateUntil(until);
    }

    protected override void Update()
    {
        if (Time.time >= until) SceneObject.SetActive(false);
    }
}
