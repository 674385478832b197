/*
 * Turns statement text and named values into commands on a connection and transaction that the
 * caller opens, commits and closes. The single-statement helpers build their command through one
 * method and dispose it after running it. The two bulk writers split rows into chunks, write one
 * multi-row INSERT per chunk and run it in the caller's transaction, so the chunks commit or roll
 * back together. The reader helpers at the end turn database NULL into 0 or null.
 */
using System.Data.Common;

namespace Quirk.Server.Storage;

/// <summary>Small helpers for the statements of the store and the dashboard; every value reaches the database as a parameter.</summary>
internal static class Sql
{
    /// <summary>
    /// The caller disposes the command. Parameters keep the order of args, so a caller may later
    /// set them by index and run the command again.
    /// </summary>
    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull.Value for an SQL NULL, so a C# null is swapped here.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// No row and a NULL value both give 0, so a caller cannot tell them from a stored 0.
    /// </summary>
    public static async Task<long> LongAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is null or DBNull ? 0 : Convert.ToInt64(v);
    }

    public static async Task<string?> TextAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is null or DBNull ? null : Convert.ToString(v);
    }

    /// <summary>Inserts rows many at a time (one statement of up to <paramref name="perStatement"/> rows).</summary>
    public static async Task InsertAsync(DbConnection c, DbTransaction tx, string table, string[] columns, IEnumerable<object?[]> rows, CancellationToken ct, int perStatement = 200)
    {
        var chunk = new List<object?[]>(perStatement);
        async Task Flush()
        {
            // Without rows the statement would end at VALUES and be invalid; this happens when the
            // row count is zero or an exact multiple of perStatement.
            if (chunk.Count == 0) return;
            var args = new List<(string, object?)>(chunk.Count * columns.Length);
            var values = new List<string>(chunk.Count);
            for (var r = 0; r < chunk.Count; r++)
            {
                var names = new string[columns.Length];
                for (var k = 0; k < columns.Length; k++)
                {
                    names[k] = $"@p{r}_{k}";
                    args.Add((names[k], chunk[r][k]));
                }
                values.Add("(" + string.Join(", ", names) + ")");
            }
            await ExecAsync(c, tx, $"INSERT INTO {table} ({string.Join(", ", columns)}) VALUES {string.Join(", ", values)}", ct, [.. args]);
            chunk.Clear();
        }
        foreach (var row in rows)
        {
            chunk.Add(row);
            if (chunk.Count == perStatement) await Flush();
        }
        // Sends the remainder: 450 rows at 200 a statement go as 200, 200 and 50.
        await Flush();
    }

    /// <summary>
    /// Adds rows to counts: each row is its key columns, then columns written only when the row is
    /// new, then the amounts added to what the row holds. Rows must have distinct keys.
    /// </summary>
    public static async Task UpsertAsync(DbConnection c, DbTransaction tx, string table, string[] keys, string[] once, string[] added,
        IEnumerable<object?[]> rows, CancellationToken ct)
    {
        string[] columns = [.. keys, .. once, .. added];
        // For an added column n of table t this gives "n = t.n + excluded.n": a stored 5 and an
        // incoming 3 make 8. The once columns are left out, so an existing row keeps its own.
        var update = string.Join(", ", added.Select(a => $"{a} = {table}.{a} + excluded.{a}"));
        foreach (var chunk in rows.Chunk(100))
        {
            var args = new List<(string, object?)>(chunk.Length * columns.Length);
            var values = new List<string>(chunk.Length);
            for (var r = 0; r < chunk.Length; r++)
            {
                var names = new string[columns.Length];
                for (var k = 0; k < columns.Length; k++)
                {
                    names[k] = $"@p{r}_{k}";
                    args.Add((names[k], chunk[r][k]));
                }
                values.Add("(" + string.Join(", ", names) + ")");
            }
            await ExecAsync(c, tx, $"INSERT INTO {table} ({string.Join(", ", columns)}) VALUES {string.Join(", ", values)} ON CONFLICT ({string.Join(", ", keys)}) DO UPDATE SET {update}", ct, [.. args]);
        }
    }

    /// <summary>
    /// Converts from GetValue because the type of a number, such as a SUM, can differ between
    /// databases.
    /// </summary>
    public static long Long(DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToInt64(r.GetValue(i));

    public static long? LongOrNull(DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToInt64(r.GetValue(i));

    public static string? TextOrNull(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}
