/*
 * Supplies compiled metadata and IL to search: Target is mentioned in a base type, in a field or
 * method signature, or only inside a method body.
 */
namespace Game.Tests.Architecture;

// Each type names Target in one way only, so the reader is seen to find every way.
public class Target
{
    /// <summary>
    /// Must not become a const: a constant is copied into the IL that reads it, which would leave
    /// no reference to Target.
    /// </summary>
    public static int Count;
    public static void Touch() { }
}

public class ByBase : Target;

public class ByField
{
    public Target? held;
}

public class ByGenericArgument
{
    public List<Target> held = new();
}

public class BySignature
{
    public static object? Pass(Target? t) => t;
}

public class ByStaticCall
{
    public static void Run() => Target.Touch();
}

public class ByStaticField
{
    public static int Read() => Target.Count;
}

public class ByLambda
{
    public static Func<object> Make() => () => new Target();
}

public class ByIterator
{
    /// <summary>
    /// The body compiles into a nested state machine class, so the read of Count sits there.
    /// </summary>
    public static IEnumerable<int> Walk()
    {
        yield return Target.Count;
    }
}

public class ByTypeTest
{
    public static bool Is(object o) => o is Target;
}

public class ByNothing
{
    public static int Two() => 2;
}
