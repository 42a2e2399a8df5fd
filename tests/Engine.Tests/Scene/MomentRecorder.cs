/*
 * Turns each lifecycle call a behaviour receives into a text entry such as "a.Update", so a test
 * can check which calls came, and in what order, by comparing strings.
 */
using Engine;

namespace Engine.Tests.Scene;

/// <summary>Writes every moment it receives into a shared journal, prefixed with its label.</summary>
public class MomentRecorder : Behaviour
{
    /// <summary>
    /// Recorders that are given the same list write into one sequence, which shows their order
    /// relative to each other.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "r";

    private void Note(string moment) => Journal.Add(Label + "." + moment);
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
