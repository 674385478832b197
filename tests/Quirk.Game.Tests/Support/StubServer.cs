using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Quirk.Game.Tests.Support;

/// <summary>An HTTP server on a free loopback port that keeps every request and answers as <see cref="Handle"/> says.</summary>
public sealed class StubServer : IAsyncDisposable
{
    public sealed record Seen(string Method, string Protocol, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body);

    private readonly WebApplication app;

    private StubServer(WebApplication app) => this.app = app;

    public string Base => app.Urls.First();

    public ConcurrentQueue<Seen> Requests { get; } = new();

    /// <summary>Answers a request (its body can be read again); the default answers 200 with an empty body.</summary>
    public Func<HttpContext, Task> Handle { get; set; } = _ => Task.CompletedTask;

    public static async Task<StubServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var stub = new StubServer(app);
        app.Run(async ctx =>
        {
            ctx.Request.EnableBuffering();
            using var copy = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(copy);
            ctx.Request.Body.Position = 0;
            var headers = ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            stub.Requests.Enqueue(new Seen(ctx.Request.Method, ctx.Request.Protocol, ctx.Request.Path.Value ?? "", ctx.Request.QueryString.Value ?? "", headers, copy.ToArray()));
            await stub.Handle(ctx);
        });
        await app.StartAsync();
        return stub;
    }

    /// <summary>Answers every request with this JSON text.</summary>
    public void AnswerJson(string json) => Handle = ctx =>
    {
        ctx.Response.ContentType = "application/json";
        return ctx.Response.WriteAsync(json);
    };

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
