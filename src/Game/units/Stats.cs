namespace Game.Units;

/// <summary>
/// Combat numbers of one object. Also the element of the balance file, whose members are matched
/// to these fields by name without regard to case.
/// </summary>
[Serializable]
public class Stats
{
    public float attackCooldown;
    public int attackDamage;
    public float attackDelay;
    public float attackRange;
    public int buildTime;
    public int health;
    public int cost;
}
