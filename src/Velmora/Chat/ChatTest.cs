using Velmora.Engine;

namespace Chat;

/// <summary>
/// A developer check that counts the rows of a table named "ChatRecordPage" in the chat database
/// file. The store never creates that table, so on a store's own file the count fails with the
/// database's statement error.
/// </summary>
public class ChatTest
{
    public int CountRows()
    {
        var database = ChatDatabase.Open(Path.Combine(Folders.PersistentData, SqlCmd.DB_NAME));
        return database.Query("SELECT count(*) FROM \"ChatRecordPage\"", rows => rows.Read() ? rows.GetInt32(0) : 0);
    }
}
