using System.Numerics;
using Engine;

namespace Game.Data.Resources;

/// <summary>Put on templates whose instances come from the pool: names the template and keeps instances across scene loads.</summary>
public class Instantiatable : Component
{
    /// <summary>Resource path of the template that carries this component; set on the template.</summary>
    public string path = "";

    protected override void Awake() => World.DontDestroyOnLoad(SceneObject);

    /// <summary>An inactive object of this template from the pool (see <see cref="ResourcesManager.CreateActor"/>).</summary>
    public SceneObject? Instantiate(Vector3 position) => ResourcesManager.CreateActor(path, position);
}
