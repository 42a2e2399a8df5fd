using System.Numerics;
using Engine;
using Protocol.Values;

namespace Game.Units;

/// <summary>One order waiting in a unit's queue: its kind and the one argument that kind needs.</summary>
public sealed class UnitCommand
{
    public Unit.COMMAND command;
    /// <summary>The build data of a <c>MoveToBuild</c>.</summary>
    public PropertyNode? data;
    /// <summary>The ground point of a <c>Move</c> or <c>AttackMove</c>.</summary>
    public Vector3 position;
    /// <summary>The object of an <c>AttackTarget</c> or <c>Follow</c>.</summary>
    public SceneObject? target;

    public UnitCommand(Unit.COMMAND command, Vector3 position)
    {
        this.command = command;
        this.position = position;
    }

    public UnitCommand(Unit.COMMAND command, SceneObject? target)
    {
        this.command = command;
        this.target = target;
    }

    public UnitCommand(Unit.COMMAND command, PropertyNode? data)
    {
        this.command = command;
        this.data = data;
    }

    public override string ToString() => command switch
    {
        Unit.COMMAND.Move or Unit.COMMAND.AttackMove => $"{command} {position}",
        Unit.COMMAND.MoveToBuild => $"{command} {data}",
        _ => $"{command} {target?.Name}",
    };
}
