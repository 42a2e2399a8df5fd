namespace Server.Tests.Support;

/// <summary>
/// A test of several nodes on a PostgreSQL and a Redis of the tests' own. Skipped, with the
/// reason, only where the programs to start them are not installed (.ci/run installs them).
/// </summary>
public sealed class ScaleOutFactAttribute : FactAttribute
{
    public ScaleOutFactAttribute()
    {
        if (SharedServices.Missing is { } missing) Skip = missing;
    }
}
