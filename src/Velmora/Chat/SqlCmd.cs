using System.Collections.Concurrent;
using System.Globalization;

namespace Chat;

/// <summary>
/// Names and statement texts of the chat store. Only the table name is ever written into a
/// statement; every value is bound as a parameter.
/// </summary>
public static class SqlCmd
{
    /// <summary>Rows per page of a conversation.</summary>
    public const int PAGE_SIZE = 1000;

    public const string DB_NAME = "zevk_voice.db";

    /// <summary>Name of the count column in a count result.</summary>
    public const string COUNT_ID_STR = "count(id)";

    private const string TablePrefix = "ChatMessageRecord_";

    private static readonly ConcurrentDictionary<string, string> _countSql = new();
    private static readonly ConcurrentDictionary<string, string> _pageSql = new();

    /// <summary>The table of the user's messages: the prefix followed by the id in decimal.</summary>
    public static string TableName(int uid) => TablePrefix + uid.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The table name as a quoted identifier, for splicing into statement text. Only names made by
    /// <see cref="TableName"/> pass, so the name holds nothing but the prefix, a sign and digits.
    /// </summary>
    public static string QuotedTableName(string tableName)
    {
        if (!tableName.StartsWith(TablePrefix, StringComparison.Ordinal)
            || !int.TryParse(tableName.AsSpan(TablePrefix.Length), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int uid)
            || TableName(uid) != tableName)
        {
            throw new ArgumentException($"Not a chat table name: \"{tableName}\".", nameof(tableName));
        }
        return "\"" + tableName + "\"";
    }

    /// <summary>
    /// Counts a conversation's rows ($id: the peer) into the column <see cref="COUNT_ID_STR"/>: the
    /// rows with the peer as audience, plus those with the peer as speaker and someone else as
    /// audience, so each row counts once. Each half is read from one party index alone, where the
    /// single condition "either party" made SQLite merge two index walks row by row.
    /// </summary>
    public static string CountSql(string tableName)
    {
        if (!_countSql.TryGetValue(tableName, out string? sql))
        {
            string table = QuotedTableName(tableName);
            sql = $"SELECT (SELECT count(id) FROM {table} WHERE AudienceID = $id)"
                + $" + (SELECT count(id) FROM {table} WHERE SpeakerID = $id AND AudienceID IS NOT $id) AS \"{COUNT_ID_STR}\"";
            _countSql[tableName] = sql;
        }
        return sql;
    }

    /// <summary>
    /// One page of a conversation ($id: the peer), newest first, $limit rows after $offset. The
    /// unary plus keeps the party indexes out of this plan: walking the ids down stops after one
    /// page, where the indexes would gather and sort every row of the conversation first.
    /// </summary>
    public static string PageSql(string tableName)
    {
        if (!_pageSql.TryGetValue(tableName, out string? sql))
        {
            sql = $"SELECT * FROM {QuotedTableName(tableName)} WHERE +AudienceID = $id OR +SpeakerID = $id ORDER BY Id DESC LIMIT $limit OFFSET $offset";
            _pageSql[tableName] = sql;
        }
        return sql;
    }

    /// <summary>Forgets the statement texts kept per table.</summary>
    public static void Clear()
    {
        _countSql.Clear();
        _pageSql.Clear();
    }
}
