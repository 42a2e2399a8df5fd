namespace Game.Network;

/// <summary>Who receives a remote call. "Saved" targets ask the server to keep the call for players who join later.</summary>
public enum DeliveryTarget
{
    All = 0,
    AllSaved = 1,
    Others = 2,
    OthersSaved = 3,
    Host = 4,
    Broadcast = 5,
    Admin = 6,
    NoneSaved = 7,
}
