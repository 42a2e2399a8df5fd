namespace Game.Input;

/// <summary>Published after every change of the UI state store; carries the store's live record.</summary>
public sealed class UIStateChanged
{
    public readonly UIState state;

    public UIStateChanged(UIState state) => this.state = state;
}
