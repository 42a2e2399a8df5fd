using System.Reflection;

namespace Engine.Physics;

/// <summary>Which behaviour types override the trigger calls, found once per type.</summary>
internal static class TriggerListeners
{
    private static readonly Dictionary<Type, bool> Known = new();

    public static bool Overrides(Type type)
    {
        lock (Known)
        {
            if (Known.TryGetValue(type, out bool overrides)) return overrides;
            overrides = Declares(type, nameof(Behaviour.OnTriggerEnter)) || Declares(type, nameof(Behaviour.OnTriggerExit));
            Known[type] = overrides;
            return overrides;
        }
    }

    private static bool Declares(Type type, string name)
    {
        try
        {
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { typeof(Collider) });
            return method == null || method.DeclaringType != typeof(Behaviour);
        }
        catch (AmbiguousMatchException)
        {
            // Called anyway: a call too many costs nothing but time.
            return true;
        }
    }
}
