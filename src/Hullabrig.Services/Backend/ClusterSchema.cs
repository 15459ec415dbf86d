/*
 * Prepares a PostgreSQL database for Orleans membership: EnsurePostgres creates the tables and
 * then writes each query text into OrleansQuery, from where Orleans loads it by key. The query
 * texts are put together from shared fragments, so a change to one fragment reaches several
 * queries. Both steps run under one database-wide lock and can be repeated at every start.
 */
using Npgsql;

namespace Hullabrig.Services.Backend;

/// <summary>
/// The tables through which the nodes of a cluster find each other in PostgreSQL, and the queries the cluster
/// membership runs on them. Made by the first node that starts; every later start leaves them as they are.
/// Each modifying query answers with one row, the number of rows it changed.
/// </summary>
public static class ClusterSchema
{
    /// <summary>
    /// EnsurePostgres cuts this text at each semicolon, so none may stand inside a statement. The
    /// version table comes before the membership table, which references it.
    /// </summary>
    const string Tables = """
        CREATE TABLE IF NOT EXISTS OrleansQuery (QueryKey varchar(64) NOT NULL PRIMARY KEY, QueryText varchar(8000) NOT NULL);
        CREATE TABLE IF NOT EXISTS OrleansMembershipVersionTable (
            DeploymentId varchar(150) NOT NULL PRIMARY KEY,
            Timestamp timestamp(3) NOT NULL DEFAULT (now() at time zone 'utc'),
            Version integer NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS OrleansMembershipTable (
            DeploymentId varchar(150) NOT NULL REFERENCES OrleansMembershipVersionTable (DeploymentId),
            Address varchar(45) NOT NULL,
            Port integer NOT NULL,
            Generation integer NOT NULL,
            SiloName varchar(150) NOT NULL,
            HostName varchar(150) NOT NULL,
            Status integer NOT NULL,
            ProxyPort integer NULL,
            SuspectTimes varchar(8000) NULL,
            StartTime timestamp(3) NOT NULL,
            IAmAliveTime timestamp(3) NOT NULL,
            PRIMARY KEY (DeploymentId, Address, Port, Generation))
        """;

    /// <summary>
    /// The deployment id and version come from v, the member's columns from m. With the left joins
    /// below, a deployment without members still gives one row, its member columns null, so the
    /// version can be read.
    /// </summary>
    const string Row = "v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort, m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version";
    /// <summary>
    /// Generation tells apart successive runs of a silo on the same address and port. The parameter
    /// names here and below are the ones Orleans binds.
    /// </summary>
    const string SameSilo = "DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation";
    /// <summary>
    /// Makes a table change conditional on the version the caller last read. At version 7, a caller
    /// passing 7 raises it to 8 and v holds one row; a caller passing 6 updates nothing, v is
    /// empty, and the EXISTS test in the following statement stops its change, giving a count of 0.
    /// The open bracket is closed by Counted.
    /// </summary>
    const string NextVersion = "WITH v AS (UPDATE OrleansMembershipVersionTable SET Version = Version + 1, Timestamp = (now() at time zone 'utc') "
                             + "WHERE DeploymentId = @DeploymentId AND Version = @Version RETURNING 1), r AS (";
    const string Counted = " RETURNING 1) SELECT count(*)::int FROM r";

    /// <summary>
    /// Turns a plain statement into one that returns its row count: an insert skipped by ON
    /// CONFLICT DO NOTHING returns no rows and so answers 0.
    /// </summary>
    static string Count(string statement) => "WITH r AS (" + statement + Counted;

    /// <summary>
    /// Orleans finds each text by its key, so the keys must stay exactly as they are. In
    /// DeleteMembershipTableEntriesKey the members and the version row go in one statement, which
    /// the foreign key allows because it is checked at the statement's end; the count condition
    /// holds for zero members too, so an empty deployment is also removed.
    /// </summary>
    static readonly (string key, string text)[] Queries =
    {
        ("UpdateIAmAlivetimeKey", Count("UPDATE OrleansMembershipTable SET IAmAliveTime = @IAmAliveTime WHERE " + SameSilo)),
        ("InsertMembershipVersionKey", Count("INSERT INTO OrleansMembershipVersionTable (DeploymentId) VALUES (@DeploymentId) ON CONFLICT DO NOTHING")),
        ("InsertMembershipKey", NextVersion + "INSERT INTO OrleansMembershipTable (DeploymentId, Address, Port, Generation, SiloName, HostName, Status, ProxyPort, StartTime, IAmAliveTime) "
            + "SELECT @DeploymentId, @Address, @Port, @Generation, @SiloName, @HostName, @Status, @ProxyPort, @StartTime, @IAmAliveTime WHERE EXISTS (SELECT 1 FROM v) "
            + "ON CONFLICT DO NOTHING" + Counted),
        ("UpdateMembershipKey", NextVersion + "UPDATE OrleansMembershipTable SET Status = @Status, SuspectTimes = @SuspectTimes, IAmAliveTime = @IAmAliveTime "
            + "WHERE " + SameSilo + " AND EXISTS (SELECT 1 FROM v)" + Counted),
        ("GatewaysQueryKey", "SELECT Address, ProxyPort, Generation FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId AND Status = @Status AND ProxyPort > 0"),
        ("MembershipReadRowKey", "SELECT " + Row + " FROM OrleansMembershipVersionTable v LEFT OUTER JOIN OrleansMembershipTable m ON v.DeploymentId = m.DeploymentId "
            + "AND m.Address = @Address AND m.Port = @Port AND m.Generation = @Generation WHERE v.DeploymentId = @DeploymentId"),
        ("MembershipReadAllKey", "SELECT " + Row + " FROM OrleansMembershipVersionTable v LEFT OUTER JOIN OrleansMembershipTable m ON v.DeploymentId = m.DeploymentId "
            + "WHERE v.DeploymentId = @DeploymentId"),
        ("DeleteMembershipTableEntriesKey", "WITH m AS (DELETE FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId RETURNING 1) "
            + "DELETE FROM OrleansMembershipVersionTable WHERE DeploymentId = @DeploymentId AND (SELECT count(*) FROM m) >= 0"),
        ("CleanupDefunctSiloEntriesKey", "DELETE FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId AND IAmAliveTime < @IAmAliveTime AND Status != 3"),
        ("CleanupDefunctSiloEntryKey", "DELETE FROM OrleansMembershipTable WHERE " + SameSilo),
    };

    /// <summary>
    /// Safe to repeat: existing tables are skipped and query rows overwritten. Statements commit
    /// one by one, so after a failure the earlier ones remain and the next start completes the
    /// rest. Errors go to the caller.
    /// </summary>
    public static void EnsurePostgres(string connectionString)
    {
        using var source = NpgsqlDataSource.Create(connectionString);
        // The advisory lock belongs to the database session, so locking, the work and unlocking
        // must all use this one connection.
        using var c = source.OpenConnection();
        // Two nodes starting at once would race to make the tables: one at a time.
        using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_lock(47881)", c)) lockCmd.ExecuteNonQuery();
        try
        {
            foreach (var statement in Tables.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                using (var cmd = new NpgsqlCommand(statement, c)) cmd.ExecuteNonQuery();
            foreach (var (key, text) in Queries)
            {
                // An existing text is replaced, so an edited query takes effect at the next start.
                // Nodes sharing the database share these rows, and the last one to start decides
                // the text.
                using var cmd = new NpgsqlCommand("INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES (@k, @t) ON CONFLICT (QueryKey) DO UPDATE SET QueryText = @t", c);
                cmd.Parameters.AddWithValue("k", key);
                cmd.Parameters.AddWithValue("t", text);
                cmd.ExecuteNonQuery();
            }
        }
        finally
        {
            // Runs after a failure too, so that a node waiting for the lock can go on.
            using var unlock = new NpgsqlCommand("SELECT pg_advisory_unlock(47881)", c);
            unlock.ExecuteNonQuery();
        }
    }
}
