using System.Runtime.CompilerServices;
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
    // What the list was last known to hold nothing but live entries at: the list's own change
    // count and the world's death and destruction counters. While all three stand still the
    // sweep would find nothing, so it is skipped; any other writer of the list moves the first.
    private List<WithStats>? cleanList;
    private int cleanVersion = -1;
    private int cleanDeaths = -1;
    private int cleanDestructions = -1;

    // The scan cards of the entries, in the same order, and the list and change count they were
    // last known to match: the detector's own writes keep both in step; any other writer of the
    // list moves the count and the cards are read afresh.
    private readonly List<ScanCard> cards = new();
    private List<WithStats>? cardsList;
    private int cardsVersion = -1;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    private static extern ref int ListVersion(List<WithStats> list);

    private static bool IsSweptOut(WithStats entry) => !entry.IsAlive || entry.stats.health == 0;

    // The field is public: a list put in its place starts out unknown.
    private bool ListIsClean => ReferenceEquals(detected, cleanList) && ListVersion(detected) == cleanVersion;

    /// <summary>The scan cards of <see cref="detected"/>'s entries, index for index.</summary>
    internal ReadOnlySpan<ScanCard> Cards
    {
        get
        {
            if (!CardsMatchList)
            {
                cards.Clear();
                foreach (var entry in detected) cards.Add(entry.card);
                CardsMatch();
            }
            return CollectionsMarshal.AsSpan(cards);
        }
    }

    private bool CardsMatchList => ReferenceEquals(detected, cardsList) && ListVersion(detected) == cardsVersion;

    private void CardsMatch()
    {
        cardsList = detected;
        cardsVersion = ListVersion(detected);
    }

    protected override void Awake()
    {
        // The list takes the room its volume expects to hold at once.
        int expected = GetComponent<Collider>()?.ExpectedOverlaps ?? 0;
        if (detected.Capacity < expected) detected.Capacity = expected;
        if (cards.Capacity < detected.Capacity) cards.Capacity = detected.Capacity;
    }

    protected override void OnDisable()
    {
        // A switched-off volume sees nothing; the physics reports what is inside again when it is back on.
        bool match = CardsMatchList;
        detected.Clear();
        cards.Clear();
        if (match) CardsMatch();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var stats = other.SceneObject.GetComponent<WithStats>();
        if (stats == null) return;
        bool clean = ListIsClean;
        bool match = CardsMatchList;
        detected.Add(stats);
        if (match)
        {
            cards.Add(stats.card);
            CardsMatch();
        }
        if (clean && !IsSweptOut(stats)) cleanVersion = ListVersion(detected);
        FireDetected();
    }

    protected override void OnTriggerExit(Collider other)
    {
        var stats = other.SceneObject.GetComponent<WithStats>();
        if (stats == null) return;
        bool clean = ListIsClean;
        bool match = CardsMatchList;
        // The first occurrence, found by reference: cheaper than the list's own Remove, which asks Equals of every entry.
        for (int i = 0; i < detected.Count; i++)
        {
            if (!ReferenceEquals(detected[i], stats)) continue;
            detected.RemoveAt(i);
            if (match) cards.RemoveAt(i);
            break;
        }
        if (match) CardsMatch();
        if (clean) cleanVersion = ListVersion(detected);
        FireDetected();
    }

    protected override void FixedUpdate()
    {
        if (Time.fixedTime - lastRecalculate > RecalculateInterval) Sweep();
        // Nothing happens here before the next sweep is due: the physics steps skip the detector
        // until a little before that (the margin covers the rounding of the two sums).
        SleepFixedUpdateUntil(lastRecalculate + RecalculateInterval - WakeMargin);
    }

    private const float WakeMargin = 0.015f;

    private void Sweep()
    {
        lastRecalculate = Time.fixedTime;
        int deaths = WithStats.ZeroHealthCount(World);
        int destructions = World.DestructionCount;
        if (ListIsClean && deaths == cleanDeaths && destructions == cleanDestructions) return;
        bool removed = false;
        bool match = CardsMatchList;
        // From the back, so that a removal shifts only entries already looked at.
        var entries = CollectionsMarshal.AsSpan(detected);
        for (int i = entries.Length - 1; i >= 0; i--)
        {
            var entry = entries[i];
            if (!IsSweptOut(entry)) continue;
            detected.RemoveAt(i);
            if (match) cards.RemoveAt(i);
            removed = true;
        }
        if (match) CardsMatch();
        // Read before the listeners run: whatever they change is seen by the next sweep.
        cleanList = detected;
        cleanVersion = ListVersion(detected);
        cleanDeaths = deaths;
        cleanDestructions = destructions;
        if (removed) FireDetected();
    }

    private void FireDetected() => Detected?.Invoke(this, EventArgs.Empty);
}
