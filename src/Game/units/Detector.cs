using System.Runtime.InteropServices;
using Engine;
using Engine.Physics;

namespace Game.Units;

/// <summary>
/// Lists the objects with health inside its trigger volume, in order of entry. The unit's scan
/// reads the list; production buildings and pickups listen to <see cref="Detected"/>.
/// </summary>
public class Detector : Behaviour
{
    private const float RecalculateInterval = 0.199f;

    public delegate void OnDetected(object source, EventArgs e);

    /// <summary>Raised after every change of <see cref="detected"/>.</summary>
    public event OnDetected? Detected;

    /// <summary>Objects with health inside the volume; an object that entered twice is listed twice.</summary>
    public List<WithStats> detected = new();

    private float lastRecalculate;

    protected override void OnDisable()
    {
        // A switched-off volume sees nothing; the physics reports what is inside again when it is back on.
        detected.Clear();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var stats = other.SceneObject.GetComponent<WithStats>();
        if (stats == null) return;
        detected.Add(stats);
        FireDetected();
    }

    protected override void OnTriggerExit(Collider other)
    {
        var stats = other.SceneObject.GetComponent<WithStats>();
        if (stats == null) return;
        // The first occurrence, found by reference: cheaper than the list's own Remove, which asks Equals of every entry.
        for (int i = 0; i < detected.Count; i++)
        {
            if (!ReferenceEquals(detected[i], stats)) continue;
            detected.RemoveAt(i);
            break;
        }
        FireDetected();
    }

    protected override void FixedUpdate()
    {
        if (Time.time - lastRecalculate <= RecalculateInterval) return;
        lastRecalculate = Time.time;
        bool removed = false;
        // From the back, so that a removal shifts only entries already looked at.
        var entries = CollectionsMarshal.AsSpan(detected);
        for (int i = entries.Length - 1; i >= 0; i--)
        {
            var entry = entries[i];
            if (entry.IsAlive && entry.stats.health != 0) continue;
            detected.RemoveAt(i);
            removed = true;
        }
        if (removed) FireDetected();
    }

    private void FireDetected() => Detected?.Invoke(this, EventArgs.Empty);
}
