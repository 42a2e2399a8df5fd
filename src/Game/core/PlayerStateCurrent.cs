namespace Game.Core;

/// <summary>The player state store: the local player's gold. Amounts are not checked.</summary>
public sealed class PlayerStateCurrent : StateStore<PlayerState, PlayerStateChanged>
{
    protected override PlayerStateChanged CreateChangedMessage(PlayerState state) => new(state);

    public int GetGold() => State.gold;

    public void AddGold(int amount) => UpdateState(s => s.gold += amount);

    public void SpendGold(int amount) => UpdateState(s => s.gold -= amount);
}
