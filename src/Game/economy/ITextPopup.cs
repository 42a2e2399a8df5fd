namespace Game.Economy;

/// <summary>A floating line of text, such as the gold a pickup gave.</summary>
public interface ITextPopup
{
    void SetText(string text);
}
