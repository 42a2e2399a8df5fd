/*
 * Entries read "enter Name" or "exit Name" in order of arrival; an enter is written before
 * OnEnterDo runs, so calls that the callback sets off follow it.
 */
using Engine;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Writes down every trigger call its object receives.</summary>
internal sealed class TriggerLog : Behaviour
{
    public readonly List<string> Calls = new();
    public Action<Collider>? OnEnterDo { get; set; }

    protected internal override void OnTriggerEnter(Collider other)
    {
        Calls.Add("enter " + other.SceneObject.Name);
        OnEnterDo?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other) => Calls.Add("exit " + other.SceneObject.Name);
}
