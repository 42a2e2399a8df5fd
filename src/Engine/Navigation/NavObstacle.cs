using Engine.Physics;

namespace Engine.Navigation;

/// <summary>
/// Carves the area of a collider (by default the first solid collider of its object) out of the
/// navigation grid while enabled and gives it back when disabled; it follows the collider when
/// the object moves.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    private Collider? _collider;

    internal readonly List<int> CarvedCells = new();
    internal int CarvedGeneration = -1;
    internal int CarvedVersion;
    internal int CarvedShapeVersion;
    internal Collider? CarvedCollider;

    public Collider? collider
    {
        get
        {
            if (_collider == null || !_collider.IsAlive) _collider = FindCollider();
            return _collider;
        }
        set
        {
            _collider = value;
            if (IsActiveAndEnabled) World.Navigation.CarveObstacle(this);
        }
    }

    public bool IsCarving => CarvedCells.Count > 0;

    protected internal override void OnEnable() => World.Navigation.AddObstacle(this);

    protected internal override void OnDisable() => World.Navigation.RemoveObstacle(this);

    private Collider? FindCollider()
    {
        Collider? any = null;
        foreach (var c in GetComponents<Collider>())
        {
            if (!c.isTrigger) return c;
            any ??= c;
        }
        return any;
    }
}
