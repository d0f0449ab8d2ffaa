namespace Kerbhopper.Server.Tests;

/// <summary>A test that needs the local PostgreSQL of ./test.sh (KERBHOPPER_TEST_POSTGRES); skipped without it.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestServer.PostgresConnection == null) Skip = "needs PostgreSQL: set " + TestServer.PostgresVariable + " (./test.sh does)";
    }
}
