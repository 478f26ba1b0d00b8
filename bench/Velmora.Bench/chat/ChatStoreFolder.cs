/*
 * Points the engine's persistent data folder at a new temporary directory, then initialises a
 * persister and creates user 1's message table. Dispose deletes the directory with everything in
 * it, so callers close their database connections first.
 */
using Chat;
using Velmora.Engine;

namespace Velmora.Bench.Chat;

/// <summary>A chat store in a fresh temporary persistent data folder.</summary>
internal sealed class ChatStoreFolder : IDisposable
{
    public const int UserId = 1;

    public ChatStoreFolder()
    {
        Folder = Directory.CreateTempSubdirectory("velmora-bench-chat-").FullName;
        // Dispose does not restore this folder setting or the log switch below.
        Folders.PersistentData = Folder;
        EngineLog.Enabled = false;
        Persister = new ChatRecordPersister().Init();
        Persister.CreateTable(SqlCmd.TableName(UserId));
    }

    public string Folder { get; }

    public ChatRecordPersister Persister { get; }

    public string DatabasePath => Path.Combine(Folder, SqlCmd.DB_NAME);

    public string QuotedTable => SqlCmd.QuotedTableName(SqlCmd.TableName(UserId));

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
