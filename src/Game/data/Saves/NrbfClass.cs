namespace Game.Data.Saves;

/// <summary>The layout of a class in an MS-NRBF stream; a <see cref="LibraryId"/> of none means a system class.</summary>
internal sealed record NrbfClass(string Name, int? LibraryId, IReadOnlyList<NrbfMember> Members);
