using System.Diagnostics.CodeAnalysis;

// These types carry pairs of names that differ only by case because the game's design names
// both: an operation beside the field it acts on, an enumeration beside the field of its type,
// an event beside its list or flag. Every other type keeps its names apart.
[assembly: SuppressMessage("Naming", "CA1708", Scope = "type", Target = "~T:Game.Construction.Building", Justification = "BuildStep call and buildStep field")]
[assembly: SuppressMessage("Naming", "CA1708", Scope = "type", Target = "~T:Game.Core.CrossSceneData", Justification = "DIFFICULTY enumeration and difficulty field")]
[assembly: SuppressMessage("Naming", "CA1708", Scope = "type", Target = "~T:Game.UI.MultiplayerPanel", Justification = "ClaimVictory operation and claimVictory button")]
[assembly: SuppressMessage("Naming", "CA1708", Scope = "type", Target = "~T:Game.UI.OnlinePanel", Justification = "Logout operation and logout button")]
[assembly: SuppressMessage("Naming", "CA1708", Scope = "type", Target = "~T:Game.Units.Detector", Justification = "Detected event and detected list")]
[assembly: SuppressMessage("Naming", "CA1708", Scope = "type", Target = "~T:Game.Units.SelectableObject", Justification = "Selected event and selected flag")]
[assembly: SuppressMessage("Naming", "CA1708", Scope = "type", Target = "~T:Game.Units.Unit", Justification = "STATE enumeration and state field, AttackTarget operation and attackTarget field")]
