/*
 * Stores JSON records and a few lookup columns in SQLite or PostgreSQL behind one set of SQL
 * statements that both accept. Open picks the database and wraps it in a connection factory; each
 * database method then takes its own connection through OpenAsync, builds its statement with
 * Command and disposes both when done, so calls share no open connection or transaction.
 * CreateAsync has to run before the other queries, since it makes the tables they name, and it
 * tells the caller whether MarkSeededAsync has yet to be called. Single-record and list reads go
 * through ScalarAsync and ListAsync.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Hullabrig.Services;

/// <summary>
/// The club's records and the worksheets, in one SQLite file by default or in PostgreSQL. Records are kept as
/// the JSON the game reads, beside the columns they are looked up by. Every value reaches SQL as a parameter.
/// </summary>
public sealed class ClubStore
{
    /// <summary>
    /// Yields a new, still closed connection per call; OpenAsync is its only caller.
    /// </summary>
    readonly Func<DbConnection> connect;
    public readonly string description;

    /// <summary>
    /// Private, so that a store comes only from Open, which pairs the factory with a matching
    /// description.
    /// </summary>
    ClubStore(Func<DbConnection> connect, string description)
    {
        this.connect = connect;
        this.description = description;
    }

    /// <summary>
    /// "postgres" as the provider takes the connection string from <c>ConnectionStrings:Club</c>; anything
    /// else is SQLite, in <c>club.db</c> of the data folder unless a connection string says otherwise.
    /// </summary>
    public static ClubStore Open(string provider, string? connectionString, string dataFolder)
    {
        if (string.Equals(provider, "postgres", StringComparison.OrdinalIgnoreCase) || string.Equals(provider, "postgresql", StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrWhiteSpace(connectionString))
                throw new InvalidOperationException("Database:Provider is postgres but ConnectionStrings:Club is not set");
            // Built once and captured by the factory, because the data source owns the connection
            // pool; building it inside the lambda would give each call a pool of its own.
            var source = NpgsqlDataSource.Create(connectionString);
            return new ClubStore(() => source.CreateConnection(), "PostgreSQL");
        }
        string cs;
        // A blank connection string counts as unset. One that is given is used unchanged, and the
        // data folder is then neither created nor consulted.
        if (!string.IsNullOrWhiteSpace(connectionString)) cs = connectionString;
        else
        {
            // SQLite can create a missing database file but not a missing folder, so the folder
            // has to exist before the first connection opens.
            Directory.CreateDirectory(dataFolder);
            cs = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataFolder, "club.db"), Pooling = true }.ToString();
        }
        // Only the DataSource part goes into the description, which ServiceCommands prints, so
        // other settings of the connection string stay out of the output.
        return new ClubStore(() => new SqliteConnection(cs), "SQLite " + new SqliteConnectionStringBuilder(cs).DataSource);
    }

    /// <summary>
    /// The caller owns the returned connection and must dispose it, which hands it back to the pool
    /// when pooling is on.
    /// </summary>
    async Task<DbConnection> OpenAsync()
    {
        var c = connect();
        await c.OpenAsync();
        return c;
    }

    static DbCommand Command(DbConnection c, string sql, params (string name, object? value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET wants DBNull for an SQL NULL; this is what lets PutLexiconAsync store a
            // lexicon without a keyword.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// CreateAsync cuts this text at each semicolon, so none may appear inside a statement. The
    /// UNIQUE on keyword still admits many lexicons without one, as NULLs do not clash. The shared
    /// column holds 0 or 1, and seq orders an owner's records.
    /// </summary>
    const string Schema = """
        CREATE TABLE IF NOT EXISTS members (member_id BIGINT PRIMARY KEY, record TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS lexicons (id TEXT PRIMARY KEY, owner BIGINT NOT NULL, keyword TEXT UNIQUE, shared INTEGER NOT NULL, seq BIGINT NOT NULL, record TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS characters (id TEXT PRIMARY KEY, owner BIGINT NOT NULL, seq BIGINT NOT NULL, record TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS worksheets (spreadsheet TEXT NOT NULL, sheet TEXT NOT NULL, row_index INTEGER NOT NULL, record TEXT NOT NULL, PRIMARY KEY (spreadsheet, sheet, row_index));
        CREATE TABLE IF NOT EXISTS meta (name TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS backend_players (player_id TEXT PRIMARY KEY, token_hash TEXT NOT NULL UNIQUE, display_name TEXT NOT NULL, created TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS backend_events (event_id TEXT PRIMARY KEY, player_id TEXT NOT NULL, event_key TEXT NOT NULL, attributes TEXT NOT NULL, created TEXT NOT NULL);
        """;

    /// <summary>Creates the tables when they are missing; true when the store had never been seeded.</summary>
    public async Task<bool> CreateAsync()
    {
        await using var c = await OpenAsync();
        // IF NOT EXISTS makes this repeatable at every start, but it also leaves existing tables
        // as they are: a column added to Schema does not reach a database that already has the
        // table.
        foreach (var statement in Schema.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            await using var cmd = Command(c, statement);
            await cmd.ExecuteNonQueryAsync();
        }
        await using var q = Command(c, "SELECT value FROM meta WHERE name = @name", ("@name", "seeded"));
        // The value column is NOT NULL, so a null result can only mean that the "seeded" row is
        // absent.
        return await q.ExecuteScalarAsync() == null;
    }

    /// <summary>
    /// Until this has run, CreateAsync keeps answering true, so it belongs after seeding has
    /// succeeded. Calling it again only renews the stored time.
    /// </summary>
    public async Task MarkSeededAsync()
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c, "INSERT INTO meta (name, value) VALUES (@name, @value) ON CONFLICT (name) DO UPDATE SET value = @value",
            ("@name", "seeded"), ("@value", DateTime.UtcNow.ToString("O")));
        await cmd.ExecuteNonQueryAsync();
    }

    // ---------------------------------------------------------------- back-end players and events

    /// <summary>A new player whose device proves itself by the token with this hash; the token itself is never stored.</summary>
    public async Task AddBackendPlayerAsync(string playerId, string tokenHash, string displayName)
    {
        await using var c = await OpenAsync();
        // A plain INSERT: a player id or token hash that is already present violates its key and
        // throws, leaving the existing player unchanged.
        await using var cmd = Command(c, "INSERT INTO backend_players (player_id, token_hash, display_name, created) VALUES (@id, @hash, @name, @created)",
            ("@id", playerId), ("@hash", tokenHash), ("@name", displayName), ("@created", DateTime.UtcNow.ToString("O")));
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>The player id and display name of the token with this hash, or none.</summary>
    public async Task<(string playerId, string displayName)?> BackendPlayerAsync(string tokenHash)
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c, "SELECT player_id, display_name FROM backend_players WHERE token_hash = @hash", ("@hash", tokenHash));
        await using var r = await cmd.ExecuteReaderAsync();
        // The token_hash column is UNIQUE, so there is at most one row to read.
        if (!await r.ReadAsync()) return null;
        return (r.GetString(0), r.GetString(1));
    }

    /// <summary>
    /// An unknown player id matches no row, and the call then ends without an error.
    /// </summary>
    public async Task RenameBackendPlayerAsync(string playerId, string displayName)
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c, "UPDATE backend_players SET display_name = @name WHERE player_id = @id", ("@id", playerId), ("@name", displayName));
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>Stores one analytics event; its attributes are kept as the JSON object they arrived as.</summary>
    public async Task AddBackendEventAsync(string eventId, string playerId, string eventKey, string attributes)
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c, "INSERT INTO backend_events (event_id, player_id, event_key, attributes, created) VALUES (@id, @player, @key, @attributes, @created)",
            ("@id", eventId), ("@player", playerId), ("@key", eventKey), ("@attributes", attributes), ("@created", DateTime.UtcNow.ToString("O")));
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>Every stored event in the order it arrived: key and attributes.</summary>
    public async Task<List<(string eventKey, string attributes)>> BackendEventsAsync()
    {
        await using var c = await OpenAsync();
        // The created text is UTC in the fixed-width "O" format, so sorting it as text sorts by
        // time; event_id settles equal times and keeps the order repeatable.
        await using var cmd = Command(c, "SELECT event_key, attributes FROM backend_events ORDER BY created, event_id");
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<(string, string)>();
        while (await r.ReadAsync()) list.Add((r.GetString(0), r.GetString(1)));
        return list;
    }

    // ---------------------------------------------------------------- writes

    public async Task PutMemberAsync(uint memberId, string record)
    {
        await using var c = await OpenAsync();
        // The cast to long fits the signed BIGINT column: the largest uint, 4294967295, stays
        // positive.
        await using var cmd = Command(c, "INSERT INTO members (member_id, record) VALUES (@id, @record) ON CONFLICT (member_id) DO UPDATE SET record = @record",
            ("@id", (long)memberId), ("@record", record));
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Inserts or updates by id. The update leaves seq out, so a lexicon saved again with another
    /// seq keeps its place in LexiconsOfAsync. The conflict clause covers only id: a keyword held
    /// by a different lexicon breaks the UNIQUE rule and throws.
    /// </summary>
    public async Task PutLexiconAsync(string id, uint owner, string? keyword, bool shared, long seq, string record)
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c,
            "INSERT INTO lexicons (id, owner, keyword, shared, seq, record) VALUES (@id, @owner, @keyword, @shared, @seq, @record) " +
            "ON CONFLICT (id) DO UPDATE SET owner = @owner, keyword = @keyword, shared = @shared, record = @record",
            ("@id", id), ("@owner", (long)owner), ("@keyword", keyword), ("@shared", shared ? 1 : 0), ("@seq", seq), ("@record", record));
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// As with lexicons, seq counts only on the first insert; later saves change owner and record
    /// and keep the character's position.
    /// </summary>
    public async Task PutCharacterAsync(string id, uint owner, long seq, string record)
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c,
            "INSERT INTO characters (id, owner, seq, record) VALUES (@id, @owner, @seq, @record) ON CONFLICT (id) DO UPDATE SET owner = @owner, record = @record",
            ("@id", id), ("@owner", (long)owner), ("@seq", seq), ("@record", record));
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>Replaces every row of one worksheet, in one transaction.</summary>
    public async Task ReplaceWorksheetAsync(string spreadsheet, string sheet, IReadOnlyList<string> rows)
    {
        await using var c = await OpenAsync();
        // Leaving the method before the commit disposes the transaction and rolls it back, so a
        // failing insert brings the deleted rows back.
        await using var tx = await c.BeginTransactionAsync();
        await using (var del = Command(c, "DELETE FROM worksheets WHERE spreadsheet = @s AND sheet = @n", ("@s", spreadsheet), ("@n", sheet)))
        {
            // Microsoft.Data.Sqlite refuses a command without the transaction while its connection
            // has one pending, so both commands are given it explicitly.
            del.Transaction = tx;
            await del.ExecuteNonQueryAsync();
        }
        for (int i = 0; i < rows.Count; i++)
        {
            // The list position becomes row_index, counted from 0, and WorksheetAsync sorts by it
            // to return the rows in the same order. With an empty list only the delete takes
            // effect.
            await using var ins = Command(c, "INSERT INTO worksheets (spreadsheet, sheet, row_index, record) VALUES (@s, @n, @i, @r)",
                ("@s", spreadsheet), ("@n", sheet), ("@i", i), ("@r", rows[i]));
            ins.Transaction = tx;
            await ins.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
    }

    // ---------------------------------------------------------------- reads

    public Task<string?> MemberAsync(uint memberId)
        => ScalarAsync("SELECT record FROM members WHERE member_id = @id", ("@id", (long)memberId));

    public Task<string?> LexiconAsync(string id) => ScalarAsync("SELECT record FROM lexicons WHERE id = @id", ("@id", id));

    /// <summary>
    /// The UNIQUE keyword column allows one match at most; null means no lexicon has the keyword.
    /// </summary>
    public Task<string?> LexiconByKeywordAsync(string keyword)
        => ScalarAsync("SELECT record FROM lexicons WHERE keyword = @k", ("@k", keyword));

    /// <summary>
    /// Sorted by seq, with id deciding between equal values so the order does not vary between
    /// calls.
    /// </summary>
    public Task<List<string>> LexiconsOfAsync(uint owner)
        => ListAsync("SELECT record FROM lexicons WHERE owner = @o ORDER BY seq, id", ("@o", (long)owner));

    public Task<string?> CharacterAsync(string id) => ScalarAsync("SELECT record FROM characters WHERE id = @id", ("@id", id));

    public Task<List<string>> CharactersOfAsync(uint owner)
        => ListAsync("SELECT record FROM characters WHERE owner = @o ORDER BY seq, id", ("@o", (long)owner));

    /// <summary>
    /// An unknown worksheet gives an empty list, the same as one whose rows were replaced by none.
    /// </summary>
    public Task<List<string>> WorksheetAsync(string spreadsheet, string sheet)
        => ListAsync("SELECT record FROM worksheets WHERE spreadsheet = @s AND sheet = @n ORDER BY row_index", ("@s", spreadsheet), ("@n", sheet));

    /// <summary>
    /// Returns the first column of the first row. Without a row the result is null, which "as
    /// string" passes on to the caller as "not found".
    /// </summary>
    async Task<string?> ScalarAsync(string sql, params (string, object?)[] parameters)
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c, sql, parameters);
        return await cmd.ExecuteScalarAsync() as string;
    }

    /// <summary>
    /// Reads all rows into memory before returning, because the reader and connection are disposed
    /// on the way out. Column 0 must be non-null text, as the record columns are.
    /// </summary>
    async Task<List<string>> ListAsync(string sql, params (string, object?)[] parameters)
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c, sql, parameters);
        await using var reader = await cmd.ExecuteReaderAsync();
        var result = new List<string>();
        while (await reader.ReadAsync()) result.Add(reader.GetString(0));
        return result;
    }
}
