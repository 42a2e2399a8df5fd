namespace Engine.Rendering;

/// <summary>One flag of an <see cref="Animator"/>, held by callers that read or set it every step, so the name is looked up once.</summary>
public sealed class AnimatorBool
{
    public bool Value;
}
