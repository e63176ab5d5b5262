namespace Sleight.Accomplice.Tests;

/// <summary>A test that needs PostgreSQL: skipped, with the reason, where its binaries are not installed.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresCluster.Missing is { } reason)
        {
            Skip = reason;
        }
    }
}
