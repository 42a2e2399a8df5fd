namespace Engine.UI;

/// <summary>Fades a subtree and can make it ignore the pointer or stop its controls from reacting.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
