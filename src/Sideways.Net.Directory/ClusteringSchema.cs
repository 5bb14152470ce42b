using Npgsql;

namespace Sideways.Net.Directory;

/// <summary>
/// The project's own PostgreSQL schema for the directory's membership (<c>Schema/PostgreSqlClustering.sql</c>): the
/// tables and the named queries Orleans' ADO.NET clustering reads. Servers check it before they start, and
/// <c>--init-schema</c> applies it.
/// </summary>
public static class ClusteringSchema
{
    /// <summary>The version the file sets and this build needs; raise both together when the file changes.</summary>
    public const int Version = 1;

    public static string Script()
    {
        using var stream = typeof(ClusteringSchema).Assembly.GetManifestResourceStream("PostgreSqlClustering.sql")
            ?? throw new InvalidOperationException("The clustering schema is missing from this build");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Creates what is missing and brings the queries up to date; safe to run again.</summary>
    public static async Task ApplyAsync(string connectionString, CancellationToken cancel = default)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        await using (var command = new NpgsqlCommand(Script(), connection, transaction))
            await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>Null when the database holds this build's schema (or a newer one, which keeps what this one needs); otherwise one line saying what is wrong and what to do.</summary>
    public static async Task<string?> ProblemAsync(string connectionString, CancellationToken cancel = default)
    {
        const string remedy = "apply it once with `Sideways.Server --cluster adonet --init-schema` (see docs/fleet.md)";
        try
        {
            await using var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync(cancel).ConfigureAwait(false);
            await using var command = new NpgsqlCommand("SELECT Version FROM SidewaysSchema WHERE Name = 'clustering'", connection);
            var found = await command.ExecuteScalarAsync(cancel).ConfigureAwait(false);
            return found switch
            {
                null or DBNull => $"the database has no Sideways clustering schema; {remedy}",
                int version when version < Version => $"the database's clustering schema is version {version}, this server needs {Version}; {remedy}",
                _ => null,
            };
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UndefinedTable)
        {
            return $"the database has no Sideways clustering schema; {remedy}";
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException or TimeoutException)
        {
            // The connection string itself may hold a password: only the error's message is shown.
            return $"cannot reach the clustering database ({e.Message})";
        }
    }
}
