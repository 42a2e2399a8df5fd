using System.Numerics;

namespace Engine;

/// <summary>
/// Something attached to a scene object. Components reach their object, its transform and the
/// world through the properties below; they are created by <see cref="SceneObject.AddComponent{T}()"/>.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    // An object's transform never changes; kept here it costs one read on the hot paths.
    private Transform? _transform;
    private World? _world;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached");
    public Transform Transform => _transform ?? throw new InvalidOperationException("Component is not attached");
    public World World => _world ?? throw new InvalidOperationException("Component is not attached");
    public GameTime Time => World.Time;
    public Input Input => World.Input;

    public string Name => SceneObject.Name;
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }
    // A torn-down component has left its object's list and no longer receives the copy.
    public bool CompareTag(string tag) => _destroyed || _sceneObject == null ? SceneObject.Tag == tag : ObjectTag == tag;

    private string _objectTag = "Untagged";
    /// <summary>The object's tag, copied here by the object whenever it changes, while the component is on it.</summary>
    internal string ObjectTag
    {
        get => _objectTag;
        set
        {
            _objectTag = value;
            OnTagCopied(value);
        }
    }

    /// <summary>
    /// Called whenever the tag that <see cref="CompareTag"/> compares with changes (on attaching,
    /// and on every change of the object's tag while the component is on it), for a component
    /// that keeps a copy where a hot loop reads it. It must only copy.
    /// </summary>
    protected virtual void OnTagCopied(string tag) { }

    private bool _destroyed;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => _sceneObject != null && !_destroyed && _sceneObject.IsAlive;

    internal bool Destroyed
    {
        get => _destroyed;
        set
        {
            if (value && !_destroyed) _world?.NoteDestruction();
            _destroyed = value;
        }
    }

    internal bool Awoken { get; set; }

    internal void Attach(SceneObject obj)
    {
        _sceneObject = obj;
        _transform = obj.Transform;
        ObjectTag = obj.Tag;
        _world = obj.World;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Called once, when the object is first active with this component on it.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Called once when the component is destroyed (directly or with its object).</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>World-space helpers most components need.</summary>
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
}
