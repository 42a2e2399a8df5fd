using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Physics;

namespace Game.Units;

/// <summary>
/// What a unit's scan reads of one object with health, in one small object that the fields'
/// owners write whenever those fields change: its flags and tag, its unit's fight, and its
/// position, which the object's transform reports. A detector lists these beside its entries,
/// so the scan reads one short card an entry instead of the entry, its unit, its transform and
/// their many lines. Cards are made in runs, so that those of objects made one after another lie
/// side by side in memory.
/// </summary>
internal sealed class ScanCard : IPositionListener, IShapeListener
{
    private const int Run = 256;
    [ThreadStatic] private static ScanCard[]? run;
    [ThreadStatic] private static int taken;

    /// <summary>The object the card describes.</summary>
    public WithStats owner = null!;
    /// <summary>The object's tag, interned: two tags are equal exactly when these are the same string.</summary>
    public string tag = "Untagged";
    public CapsuleCollider? collider { get; private set; }
    // The collider's radius while the collider reports its changes to this card.
    private float colliderRadius;
    private bool radiusKnown;
    /// <summary>The card of its unit's target, or null.</summary>
    public ScanCard? unitTargetCard;
    /// <summary>Its transform's position while that is a root, whose position is its local one.</summary>
    public Vector3 rootPosition;
    public bool isRoot;
    public bool activeAndEnabled;
    public bool died = true;
    public bool hasUnit;
    public bool hasCollider;
    /// <summary>Whether its unit fights (is in combat).</summary>
    public bool unitInCombat;

    private ScanCard() { }

    /// <summary>A card for <paramref name="owner"/>, next in memory to the one made before it.</summary>
    public static ScanCard For(WithStats owner)
    {
        // A run of cards is made at once, so they lie side by side; each is handed out once.
        if (run == null || taken == Run)
        {
            run = new ScanCard[Run];
            for (int i = 0; i < Run; i++) run[i] = new ScanCard();
            taken = 0;
        }
        var card = run[taken];
        run[taken++] = null!;
        card.owner = owner;
        return card;
    }

    /// <summary>The position the scan's gap measures to, as the owner's <c>Transform.Position</c> gives it.</summary>
    public Vector3 Position
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => isRoot ? rootPosition : owner.Transform.Position;
    }

    /// <summary>The radius the scan's gap subtracts, as <see cref="WithStats.radius"/> gives it.</summary>
    public float Radius
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => hasCollider ? (radiusKnown ? colliderRadius : collider!.radius) : 0f;
    }

    /// <summary>Takes <paramref name="newCollider"/> as the object's collider and has it report its radius here, if it reports to no one else.</summary>
    public void SetCollider(CapsuleCollider? newCollider)
    {
        collider = newCollider;
        radiusKnown = false;
        if (newCollider == null) return;
        if (newCollider.ShapeListener == null) newCollider.ShapeListener = this;
        else if (ReferenceEquals(newCollider.ShapeListener, this)) ShapeChanged(newCollider);
    }

    public void ShapeChanged(Collider changed)
    {
        if (!ReferenceEquals(changed, collider)) return;
        colliderRadius = collider!.radius;
        radiusKnown = true;
    }

    public void PositionChanged(Transform transform)
    {
        isRoot = transform.Parent == null;
        rootPosition = transform.LocalPosition;
    }
}
