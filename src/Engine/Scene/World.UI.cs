using Engine.UI;
using Engine.UI.Events;

namespace Engine;

public sealed partial class World
{
    /// <summary>The interface: canvases, placement, draw list, hit test.</summary>
    public UISystem UI => GetSystem<UISystem>();

    /// <summary>The pointer and keyboard delivery to the interface.</summary>
    public EventSystem EventSystem => GetSystem<EventSystem>();

    /// <summary>A new interface element (an object with a rectangle) under <paramref name="parent"/>.</summary>
    public RectTransform CreateUIObject(string name, Transform parent)
    {
        var o = CreateObject(name, parent);
        o.Layer = parent.SceneObject.Layer;
        return o.AddComponent<RectTransform>();
    }
}
