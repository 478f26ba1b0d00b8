namespace Chat;

/// <summary>The chat database could not be opened or a statement failed; the SQLite error is the inner exception.</summary>
public sealed class ChatDatabaseException(string message, Exception inner) : Exception(message, inner)
{
}
