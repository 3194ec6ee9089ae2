using Microsoft.Data.Sqlite;

namespace Xingchen.Tests.Harness;

/// <summary>
/// A database file opened from outside the code under test, unpooled so nothing stays open after it: to lay
/// down an old or damaged file, hold a lock on it, or read what reached the disk.
/// </summary>
public static class RawDb
{
    public static SqliteConnection Open(string path)
    {
        var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        return db;
    }

    public static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public static void Exec(string path, string sql)
    {
        using var db = Open(path);
        Exec(db, sql);
    }

    /// <summary>The first value <paramref name="sql"/> answers, with its named arguments.</summary>
    public static object? Scalar(SqliteConnection db, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            cmd.Parameters.AddWithValue(name, value);
        }
        return cmd.ExecuteScalar();
    }

    public static object? Scalar(string path, string sql, params (string Name, object Value)[] args)
    {
        using var db = Open(path);
        return Scalar(db, sql, args);
    }

    /// <summary>The stored value of a whole-number preference, as the file holds it.</summary>
    public static long PrefInt(SqliteConnection db, string key) =>
        (long)Scalar(db, "SELECT value FROM prefs WHERE key = $key;", ("$key", key))!;

    /// <summary>The preference keys on disk, in order.</summary>
    public static string[] PrefKeys(string path)
    {
        using var db = Open(path);
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key FROM prefs ORDER BY key;";
        using var reader = cmd.ExecuteReader();
        var keys = new List<string>();
        while (reader.Read())
        {
            keys.Add(reader.GetString(0));
        }
        return keys.ToArray();
    }
}
