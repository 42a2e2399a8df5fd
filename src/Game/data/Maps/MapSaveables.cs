using Engine;
using Game.Data.Resources;
using Game.Units;

namespace Game.Data.Maps;

/// <summary>
/// The starting objects of a map as its file lists them. It sits on an inactive holder inside the
/// map; <see cref="CreateCopy"/> builds the objects into the scene.
/// </summary>
public class MapSaveables : Component
{
    public List<MapSaveableData> entries = new();

    /// <summary>
    /// A new root object holding one object per entry, made from its template with its tag,
    /// position, heading and difficulty bonus set before anything of it wakes up. Entries whose
    /// template is missing are logged and skipped.
    /// </summary>
    public SceneObject CreateCopy()
    {
        var world = World;
        return world.Construct(() =>
        {
            var root = world.CreateObject(SceneObject.Name);
            foreach (var e in entries)
            {
                var actor = ResourcesManager.InstantiateActor(e.path);
                if (actor == null) continue;
                // The team is read when the object activates, so the tag goes on first.
                actor.Tag = string.IsNullOrEmpty(e.tag) ? "Own" : e.tag;
                actor.Transform.SetParent(root.Transform, false);
                actor.Transform.Position = MapTemplateLoader.Vec(e.position);
                actor.Transform.EulerAngles = new System.Numerics.Vector3(0, e.rotation, 0);
                var selectable = actor.GetComponent<SelectableObject>();
                if (selectable != null) selectable.isDifficultyStartBonus = e.isDifficultyStartBonus;
            }
            return root;
        });
    }
}
