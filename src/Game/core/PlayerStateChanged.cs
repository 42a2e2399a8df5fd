namespace Game.Core;

/// <summary>Published after every change of the player state store; carries the store's live record.</summary>
public sealed class PlayerStateChanged
{
    public readonly PlayerState state;

    public PlayerStateChanged(PlayerState state) => this.state = state;
}
