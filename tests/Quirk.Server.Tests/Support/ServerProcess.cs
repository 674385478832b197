/*
 * Launches the server with dotnet as a separate process and learns its address by watching its
 * output. StartAsync waits for the first of three outcomes: a listening line, an early exit or a
 * 60 second timeout. The collected output goes into the exception for the last two. DisposeAsync
 * ends the process before it deletes the data folder.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quirk.Server.Tests.Support;

/// <summary>The server as a process of its own (the build beside the tests), on a free loopback port.</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly string dataDir;

    private ServerProcess(Process process, string address, string dataDir)
    {
        this.process = process;
        this.dataDir = dataDir;
        Base = address;
    }

    public string Base { get; }

    [GeneratedRegex("Now listening on: (http://[0-9.:]+)")]
    private static partial Regex Listening();

    public static async Task<ServerProcess> StartAsync(params string[] args)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "quirk-server-tests", Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quirk.Server.dll"));
        foreach (var a in (string[])["--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--RateLimit:PermitsPerSecond", "0", .. args]) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // Continuations run asynchronously so that completing the task in an output handler does
        // not run the rest of StartAsync on that handler's thread.
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new List<string>();
        process.OutputDataReceived += (_, e) =>
        {
            // Null data marks the end of the stream.
            if (e.Data is null) return;
            // The handlers for the two streams can run at the same time, and List is not
            // thread-safe.
            lock (output) output.Add(e.Data);
            if (Listening().Match(e.Data) is { Success: true } m) address.TrySetResult(m.Groups[1].Value);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (output) output.Add(e.Data);
        };
        // Has an effect only before an address was found; once the task is complete,
        // TrySetException does nothing, so a normal stop raises no error.
        process.Exited += (_, _) => address.TrySetException(new InvalidOperationException("the server ended: " + string.Join("\n", output)));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var done = await Task.WhenAny(address.Task, Task.Delay(TimeSpan.FromSeconds(60)));
        if (done != address.Task)
        {
            process.Kill();
            throw new TimeoutException("the server did not start: " + string.Join("\n", output));
        }
        // The task is already complete here: it yields the address, or rethrows the exception set
        // by the Exited handler.
        return new ServerProcess(process, await address.Task, dataDir);
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // SIGTERM: the server stops as it would under a service manager.
            Process.Start("kill", ["-TERM", process.Id.ToString()])!.WaitForExit();
            // After 30 seconds the wait is cancelled and the process is killed, so a server that
            // hangs on shutdown cannot block the test run.
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            try { await process.WaitForExitAsync(wait.Token); }
            catch (OperationCanceledException) { process.Kill(); }
        }
        process.Dispose();
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }
    }
}
