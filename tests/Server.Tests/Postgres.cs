using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace FlipBox.Server.Tests;

/// <summary>
/// A throwaway PostgreSQL server for the tests: initdb into a temporary folder, a free loopback
/// port, stopped and removed at the end. The binaries are Debian's (/usr/lib/postgresql/N/bin).
/// PostgreSQL refuses to run as root, so under root the folder is given to the "postgres" user
/// and the programs run as that user.
/// </summary>
public sealed class PostgresInstance : IAsyncLifetime
{
    static readonly Lazy<(string? bin, string? why)> Found = new(Locate);

    /// <summary>Null when the tests can run; otherwise why they are skipped.</summary>
    public static string? SkipReason => Found.Value.why;

    string folder = "";
    bool started;

    public int Port { get; private set; }

    public string ConnectionString(string database = "postgres") =>
        $"Host=127.0.0.1;Port={Port};Username=flipbox;Database={database};Maximum Pool Size=60;Timeout=15";

    public async Task InitializeAsync()
    {
        if (SkipReason != null) return;
        string bin = Found.Value.bin!;
        folder = Directory.CreateTempSubdirectory("flipbox-pg-").FullName;
        string data = Path.Combine(folder, "data");
        bool root = Environment.UserName == "root";
        if (root) Run("chown", "postgres:postgres " + folder);
        Port = FreePort();
        // The C locale whatever the machine's language: initdb refuses a LANG that names a locale the
        // machine has not installed (a German LANG on a machine with only C.UTF-8, for one).
        RunAs(root, Path.Combine(bin, "initdb"), $"-D {data} -A trust -U flipbox -E UTF8 --no-locale --no-sync");
        RunAs(root, Path.Combine(bin, "pg_ctl"),
            $"-D {data} -l {Path.Combine(folder, "log.txt")} -w -t 60 -o \"-p {Port} -k {folder} -c listen_addresses=127.0.0.1 -c max_connections=300 -c fsync=off\" start");
        started = true;
        await using var c = new NpgsqlConnection(ConnectionString());
        await c.OpenAsync();
    }

    int databases;

    /// <summary>A fresh empty database on the instance.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        string name = "t" + Interlocked.Increment(ref databases) + "_" + Guid.NewGuid().ToString("N")[..8];
        await using var c = new NpgsqlConnection(ConnectionString());
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("CREATE DATABASE " + name, c); // a name made here, not outside input
        await cmd.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    public Task DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        if (started)
        {
            bool root = Environment.UserName == "root";
            try { RunAs(root, Path.Combine(Found.Value.bin!, "pg_ctl"), $"-D {Path.Combine(folder, "data")} -m fast -w stop"); }
            catch (InvalidOperationException) { }
        }
        if (folder.Length > 0)
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        return Task.CompletedTask;
    }

    static (string?, string?) Locate()
    {
        var root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return (null, "PostgreSQL is not installed (no /usr/lib/postgresql): the PostgreSQL storage tests are skipped");
        foreach (var dir in Directory.GetDirectories(root).OrderByDescending(d => d))
        {
            string bin = Path.Combine(dir, "bin");
            if (!File.Exists(Path.Combine(bin, "initdb")) || !File.Exists(Path.Combine(bin, "pg_ctl"))) continue;
            if (Environment.UserName == "root" && !File.Exists("/usr/sbin/runuser"))
                return (null, "running as root without runuser: PostgreSQL cannot be started, its tests are skipped");
            return (bin, null);
        }
        return (null, "no initdb under /usr/lib/postgresql/*/bin: the PostgreSQL storage tests are skipped");
    }

    static void RunAs(bool root, string program, string args)
    {
        if (root) Run("/usr/sbin/runuser", $"-u postgres -- {program} {args}");
        else Run(program, args);
    }

    static void Run(string program, string args)
    {
        var psi = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/tmp" };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {args} failed ({p.ExitCode}): {err.Result} {output}");
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresInstance>
{
    public const string Name = "postgres";
}

/// <summary>The PostgreSQL row of a storage theory; skipped, with the reason, where PostgreSQL cannot run.</summary>
public sealed class PostgresDataAttribute : Xunit.Sdk.DataAttribute
{
    public PostgresDataAttribute()
    {
        if (PostgresInstance.SkipReason != null) Skip = PostgresInstance.SkipReason;
    }

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => new[] { new object[] { "postgresql" } };
}

/// <summary>A fact skipped, with the reason, where PostgreSQL cannot run.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresInstance.SkipReason != null) Skip = PostgresInstance.SkipReason;
    }
}
