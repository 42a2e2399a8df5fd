namespace Tests.Shared;

/// <summary>A fact that needs a <see cref="SmallDisk"/>; skipped with the reason where none can be made.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Unavailable is { } why) Skip = why;
    }
}
