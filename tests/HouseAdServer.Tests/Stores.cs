using System.Reflection;
using Npgsql;
using Xunit.Sdk;

namespace Pebblewood.HouseAdServer.Tests;

/// <summary>
/// The two stores the tests run on: SQLite always; PostgreSQL when PEBBLEWOOD_TEST_POSTGRES names a server whose
/// user may make databases (.ci/run starts one). Each test gets a database of its own, dropped afterwards.
/// </summary>
public static class Stores
{
    public const string Sqlite = "sqlite", Postgres = "postgres";
    public const string PostgresVariable = "PEBBLEWOOD_TEST_POSTGRES";
    public static string? PostgresAdmin => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;
    public const string NoPostgres = "no PostgreSQL for the tests: " + PostgresVariable + " is not set (.ci/run starts one)";

    public static bool HasNginx => FindOnPath("nginx") != null;

    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/sbin").Append("/sbin")
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}

/// <summary>A fresh database of one store, and its removal.</summary>
public sealed class TestStore : IDisposable
{
    public string Kind { get; }
    /// <summary>What the server's --db takes.</summary>
    public string Db { get; }
    readonly string folder;
    readonly string? pgName;

    public TestStore(string kind)
    {
        Kind = kind;
        folder = Directory.CreateTempSubdirectory("pebblewood-houseads-").FullName;
        if (kind == Stores.Sqlite) { Db = Path.Combine(folder, "houseads.db"); return; }
        var admin = Stores.PostgresAdmin ?? throw new InvalidOperationException(Stores.NoPostgres);
        pgName = "houseads_" + Guid.NewGuid().ToString("N")[..12];
        using (var c = new NpgsqlConnection(admin))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {pgName}", c);
            cmd.ExecuteNonQuery();
        }
        Db = new NpgsqlConnectionStringBuilder(admin) { Database = pgName, Pooling = true }.ConnectionString;
    }

    public string Folder => folder;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (pgName != null)
        {
            NpgsqlConnection.ClearAllPools();
            try
            {
                using var c = new NpgsqlConnection(Stores.PostgresAdmin);
                c.Open();
                using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {pgName} WITH (FORCE)", c);
                cmd.ExecuteNonQuery();
            }
            catch (NpgsqlException) { }
        }
        try { Directory.Delete(folder, true); } catch { }
    }
}

/// <summary>
/// Rows of a theory for one store: the store's name first, then each row of the named member (if any). The
/// PostgreSQL rows are skipped, with the reason, on a machine without one.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public abstract class StoreDataAttribute : DataAttribute
{
    readonly string store;
    readonly string? member;

    protected StoreDataAttribute(string store, string? member)
    {
        this.store = store;
        this.member = member;
        if (store == Stores.Postgres && Stores.PostgresAdmin == null) Skip = Stores.NoPostgres;
    }

    public override IEnumerable<object?[]> GetData(MethodInfo testMethod)
    {
        if (member == null) { yield return new object?[] { store }; yield break; }
        var source = testMethod.DeclaringType!.GetProperty(member, BindingFlags.Public | BindingFlags.Static)!.GetValue(null);
        foreach (var row in (IEnumerable<object?[]>)source!) yield return row.Prepend(store).ToArray();
    }
}

public sealed class OnSqliteAttribute(string? member = null) : StoreDataAttribute(Stores.Sqlite, member);
public sealed class OnPostgresAttribute(string? member = null) : StoreDataAttribute(Stores.Postgres, member);

/// <summary>A test that needs PostgreSQL and nginx: skipped, with the reason, without either.</summary>
public sealed class BehindNginxTheoryAttribute : TheoryAttribute
{
    public BehindNginxTheoryAttribute()
    {
        if (Stores.PostgresAdmin == null) Skip = Stores.NoPostgres;
        else if (!Stores.HasNginx) Skip = "nginx is not installed (Debian package nginx; .ci/run installs it)";
    }
}
