using Microsoft.Data.Sqlite;

namespace Chat;

/// <summary>
/// The chat database file. Each statement opens the file, runs with its values bound, reads its
/// rows and closes the file again, so nothing stays open between statements.
/// </summary>
internal sealed class ChatDatabase
{
    public const string NotOpenMessage = "SQLite database is not open.";
    public const string StatementFailedMessage = "Could not execute SQL statement.";

    // Each statement opens the file with an empty page cache; reading it through a memory map takes
    // its pages straight from the system's file cache instead of copying each one in with a read,
    // which halves the cost of a page of messages.
    private const string MapFileSql = "PRAGMA mmap_size = 268435456";

    private readonly string _connectionString;

    private ChatDatabase(string path)
    {
        Path = path;
        // No pooling: a pooled connection would keep the file open after the statement.
        _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString();
    }

    public string Path { get; }

    /// <summary>Opens (creating when missing) the file and its folder once, to fail early when it cannot be opened.</summary>
    public static ChatDatabase Open(string path)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ChatDatabaseException(NotOpenMessage, ex);
        }
        var database = new ChatDatabase(path);
        database.OpenConnection().Dispose();
        return database;
    }

    /// <summary>Runs a statement that returns no rows.</summary>
    public void Execute(string sql, params (string Name, object Value)[] values)
    {
        using var connection = OpenConnection();
        try
        {
            using var command = Prepare(connection, sql, values);
            command.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            throw new ChatDatabaseException(StatementFailedMessage, ex);
        }
    }

    /// <summary>Runs a query and hands its rows to <paramref name="read"/>, whose result is returned.</summary>
    public T Query<T>(string sql, Func<SqliteDataReader, T> read, params (string Name, object Value)[] values)
    {
        using var connection = OpenConnection();
        try
        {
            using var command = Prepare(connection, sql, values);
            using var reader = command.ExecuteReader();
            return read(reader);
        }
        catch (SqliteException ex)
        {
            throw new ChatDatabaseException(StatementFailedMessage, ex);
        }
    }

    private SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            using var mapping = connection.CreateCommand();
            mapping.CommandText = MapFileSql;
            mapping.ExecuteNonQuery();
            return connection;
        }
        catch (SqliteException ex)
        {
            connection.Dispose();
            throw new ChatDatabaseException(NotOpenMessage, ex);
        }
    }

    private static SqliteCommand Prepare(SqliteConnection connection, string sql, (string Name, object Value)[] values)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in values)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command;
    }
}
