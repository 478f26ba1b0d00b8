using Chat;
using Microsoft.Data.Sqlite;
using Velmora.Engine;

namespace Velmora.Tests.Chat;

/// <summary>
/// A temporary persistent data folder for one test, with direct access to the chat database file
/// for seeding rows and checking what the store wrote.
/// </summary>
public sealed class ChatTestFolder : IDisposable
{
    public ChatTestFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "velmora-chat-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    /// <summary>Settings of a run that keeps its files in <see cref="Root"/>.</summary>
    public RunSettings Settings => new() { PersistentData = Root };

    public string Root { get; }

    public string DatabasePath => Path.Combine(Root, SqlCmd.DB_NAME);

    /// <summary>Adds <paramref name="count"/> messages between me and the peer, oldest first: content "m{n}", time n, digest "d{n}".</summary>
    public void Seed(string table, int me, int peer, int count, int first = 1)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.CommandText = $"INSERT INTO \"{table}\" (SpeakerID, AudienceID, OccureTime, ContentRtf, IsRead, IsSend, IsGroupChat, MD5) "
            + "VALUES ($speaker, $audience, $n, 'm' || $n, 0, 0, 0, 'd' || $n)";
        var speaker = command.Parameters.Add("$speaker", SqliteType.Integer);
        var audience = command.Parameters.Add("$audience", SqliteType.Integer);
        var n = command.Parameters.Add("$n", SqliteType.Integer);
        for (int i = first; i < first + count; i++)
        {
            bool mine = i % 2 == 0;
            speaker.Value = mine ? me : peer;
            audience.Value = mine ? peer : me;
            n.Value = i;
            command.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    public void Execute(string sql)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public long Scalar(string sql)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar());
    }

    public bool TableExists(string table) =>
        Scalar($"SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '{table}'") == 1;

    public void Dispose()
    {
        Directory.Delete(Root, recursive: true);
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }
}
