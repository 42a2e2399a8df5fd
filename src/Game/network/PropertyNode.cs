using System.Globalization;

namespace Game.Network;

/// <summary>
/// A tree of named values: a name, a value of any type and an ordered list of child nodes (none
/// until the first child is added). Build data and position records travel as such trees.
/// </summary>
public sealed class PropertyNode
{
    public string? name;
    public object? value;
    public List<PropertyNode>? children;

    public PropertyNode() { }

    public PropertyNode(string? name, object? value = null)
    {
        this.name = name;
        this.value = value;
    }

    public int ChildCount => children?.Count ?? 0;

    /// <summary>Appends a new child, even when one of that name exists.</summary>
    public PropertyNode AddChild(string childName, object? childValue = null)
    {
        var child = new PropertyNode(childName, childValue);
        (children ??= new List<PropertyNode>()).Add(child);
        return child;
    }

    /// <summary>Writes the value of the first child named <paramref name="childName"/>, adding it when missing.</summary>
    public PropertyNode SetChild(string childName, object? childValue)
    {
        var child = GetChild(childName);
        if (child == null) return AddChild(childName, childValue);
        child.value = childValue;
        return child;
    }

    /// <summary>The first child named <paramref name="childName"/>, or none.</summary>
    public PropertyNode? GetChild(string childName)
    {
        if (children == null) return null;
        foreach (var child in children)
            if (child.name == childName) return child;
        return null;
    }

    /// <summary>The first such child's value as <typeparamref name="T"/>, or <paramref name="defaultValue"/> when it is missing or cannot be read so.</summary>
    public T? GetChild<T>(string childName, T? defaultValue = default)
    {
        var child = GetChild(childName);
        return child == null ? defaultValue : child.Get(defaultValue);
    }

    /// <summary>Removes the first child named <paramref name="childName"/>.</summary>
    public bool RemoveChild(string childName)
    {
        var child = GetChild(childName);
        return child != null && children!.Remove(child);
    }

    /// <summary>
    /// The value as <typeparamref name="T"/>. A number of another numeric type is converted when it
    /// fits (an int read as uint, say); anything else that is not a <typeparamref name="T"/> gives
    /// <paramref name="defaultValue"/>.
    /// </summary>
    public T? Get<T>(T? defaultValue = default)
    {
        if (value is T typed) return typed;
        if (value is IConvertible && IsNumeric(value.GetType()) && IsNumeric(typeof(T)))
        {
            try
            {
                return (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                return defaultValue;
            }
        }
        return defaultValue;
    }

    public override string ToString() => ChildCount == 0 ? $"{name} = {value}" : $"{name} = {value} ({ChildCount} children)";

    private static bool IsNumeric(Type t) => Type.GetTypeCode(t) is >= TypeCode.SByte and <= TypeCode.Decimal && !t.IsEnum;
}
