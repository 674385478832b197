/*
 * Starts the deployment script as a child bash process and holds what a test needs to reach the
 * running cluster. StartAsync builds one set of environment variables with its own run folder,
 * port and database name, and every later script call passes the same set, so "stop" acts on what
 * "start" brought up. Tests then talk to Base, read pid and log files from RunDir, and must
 * dispose the cluster to stop it and drop its database.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quirk.Server.Tests.Support;

/// <summary>deploy/quirk-cluster.sh run for a test: nginx in front of several server processes over a fresh PostgreSQL database.</summary>
public sealed class Cluster : IAsyncDisposable
{
    public static string Script => Path.Combine(RepoPaths.Root, "deploy", "quirk-cluster.sh");

    private readonly Dictionary<string, string> environment;

    private Cluster(string runDir, int port, int processes, Dictionary<string, string> environment)
    {
        RunDir = runDir;
        Base = $"http://127.0.0.1:{port}";
        Processes = processes;
        this.environment = environment;
    }

    public string RunDir { get; }
    public string Base { get; }
    public int Processes { get; }
    public string Database => environment["QUIRK_DATABASE"];

    /// <summary>nginx must be there when the tests are run as CI runs them (with PostgreSQL set up); elsewhere the test is skipped with the reason.</summary>
    public static void SkipUnlessAvailable()
    {
        Postgres.SkipUnlessAvailable();
        var nginx = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.Any(File.Exists);
        if (nginx) return;
        const string Missing = "nginx is not installed (apt-get install nginx; .ci/run installs it)";
        // Assert.Fail throws, so with the PostgreSQL variable set the skip below is not reached
        // and the missing nginx fails the test.
        if (Environment.GetEnvironmentVariable(Postgres.Variable) is { Length: > 0 }) Assert.Fail(Missing);
        Skip.If(true, Missing);
    }

    public static async Task<Cluster> StartAsync(int processes, params (string Key, string Value)[] settings)
    {
        var run = Path.Combine(Path.GetTempPath(), "quirk-cluster-tests", Guid.NewGuid().ToString("N"));
        var port = FreePort();
        var env = new Dictionary<string, string>
        {
            ["QUIRK_PROCESSES"] = processes.ToString(),
            ["QUIRK_PORT"] = port.ToString(),
            ["QUIRK_RUN_DIR"] = run,
            ["QUIRK_DATABASE"] = "quirk_test_" + Guid.NewGuid().ToString("N"),
            ["QUIRK_SERVER_DLL"] = Path.Combine(AppContext.BaseDirectory, "Quirk.Server.dll"),
        };
        // Settings go in last and so replace the defaults above. Base, RunDir and Processes keep
        // the values computed here whatever the settings say, while Database follows an override.
        foreach (var (k, v) in settings) env[k] = v;
        var cluster = new Cluster(run, port, processes, env);
        var (code, output) = await cluster.RunScriptAsync("start");
        if (code != 0)
        {
            // A failed start may have left processes, a database or files behind, and the caller
            // gets no object to dispose, so they are cleared here before the throw.
            await cluster.DisposeAsync();
            throw new InvalidOperationException("deploy/quirk-cluster.sh start failed:\n" + output);
        }
        return cluster;
    }

    public async Task<(int Code, string Output)> RunScriptAsync(string command)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Script);
        start.ArgumentList.Add(command);
        // Added on top of the variables inherited from the test process.
        foreach (var (k, v) in environment) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        // Both pipes are read from before the wait; otherwise a script that fills one would block
        // on writing and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(limit.Token);
        // A non-zero exit code is returned, not thrown. The output is all of stdout followed by
        // all of stderr, not interleaved as written.
        return (p.ExitCode, await output + await errors);
    }

    /// <summary>The process id of server <paramref name="n"/> (from 1).</summary>
    public int ServerPid(int n) => int.Parse(File.ReadAllText(Path.Combine(RunDir, $"server-{n}.pid")).Trim());

    public string ServerLog(int n) => File.ReadAllText(Path.Combine(RunDir, $"server-{n}.log"));

    /// <summary>An HTTP client whose connections come from <paramref name="address"/> (any of 127.0.0.0/8): a player of its own, as the proxy sees it.</summary>
    public static HttpClient ClientFrom(string address) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding before connecting fixes the source address; port 0 lets the system pick
                // the source port.
                socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // No stream owns the socket yet when binding or connecting fails, so it is closed
                // here.
                socket.Dispose();
                throw;
            }
        },
    }) { Timeout = TimeSpan.FromSeconds(30) };

    public async ValueTask DisposeAsync()
    {
        // The servers are stopped before their database is dropped and their folder deleted. The
        // exit code is ignored so that the rest of the cleanup still runs.
        await RunScriptAsync("stop");
        NpgsqlDrop();
        try { Directory.Delete(RunDir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private void NpgsqlDrop()
    {
        using var c = new Npgsql.NpgsqlConnection(Postgres.AdminConnectionString);
        c.Open();
        // An identifier cannot be a SQL parameter, so the name is written into the text. IF EXISTS
        // covers a start that failed before creating the database, and FORCE ends connections
        // still open to it.
        using var cmd = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {Database} WITH (FORCE)", c);
        cmd.ExecuteNonQuery();
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose a free port. The listener is closed on return, which
        // leaves the number for nginx to bind.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
