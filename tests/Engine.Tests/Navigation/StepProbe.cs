using Engine;

namespace Engine.Tests.Navigation;

/// <summary>Runs its check once, in the next physics step.</summary>
internal sealed class StepProbe : Behaviour
{
    public Action? check;

    protected internal override void FixedUpdate()
    {
        var c = check;
        check = null;
        c?.Invoke();
    }
}
