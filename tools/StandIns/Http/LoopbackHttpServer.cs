using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace StandIns;

/// <summary>
/// Kestrel on 127.0.0.1 for the HTTP stand-ins: one handler for every request, no configuration read from files or
/// the environment, no logging. Stopping first ends the requests that wait on <see cref="Stopping"/>.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly IHost host;
    private readonly CancellationTokenSource stopping = new();
    private int stopped;

    private LoopbackHttpServer(RequestDelegate handler, int port)
    {
        host = new HostBuilder()
            .ConfigureWebHost(web => web
                .UseKestrel(o =>
                {
                    o.Listen(IPAddress.Loopback, port);
                    o.AddServerHeader = false;
                    o.Limits.MaxRequestBodySize = MaxBodyBytes;
                })
                .Configure(app => app.Run(handler)))
            .ConfigureServices(s => s.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2)))
            .Build();
        // Off the caller's thread: a test's main thread carries the engine's frame context, which nothing drains while it blocks.
        Task.Run(() => host.StartAsync()).GetAwaiter().GetResult();
        var address = host.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        BaseUrl = $"http://127.0.0.1:{Port}";
    }

    public const long MaxBodyBytes = 16 * 1024 * 1024;

    /// <summary>Starts serving on <paramref name="port"/> (0: a free one).</summary>
    public static LoopbackHttpServer Start(RequestDelegate handler, int port = 0)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return new LoopbackHttpServer(handler, port);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port", without a trailing "/".</summary>
    public string BaseUrl { get; }

    /// <summary>Cancelled when the server begins to stop.</summary>
    public CancellationToken Stopping => stopping.Token;

    /// <summary>Waits until the request ends or the server stops, then drops the connection without an answer.</summary>
    public async Task HangAsync(HttpContext context)
    {
        using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping.Token);
        try
        {
            await Task.Delay(Timeout.Infinite, either.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        context.Abort();
    }

    /// <summary>Waits <paramref name="delay"/>, or less when the request ends or the server stops; false then.</summary>
    public async Task<bool> DelayAsync(HttpContext context, TimeSpan delay)
    {
        if (delay <= TimeSpan.Zero)
            return true;
        using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping.Token);
        try
        {
            await Task.Delay(delay, either.Token).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            context.Abort();
            return false;
        }
    }

    public void Stop()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
            return;
        stopping.Cancel();
        try
        {
            Task.Run(() => host.StopAsync(TimeSpan.FromSeconds(5))).GetAwaiter().GetResult();
        }
        finally
        {
            host.Dispose();
            stopping.Dispose();
        }
    }

    public void Dispose() => Stop();
}
