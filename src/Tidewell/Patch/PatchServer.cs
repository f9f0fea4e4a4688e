using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using Tidewell.Shell;

namespace Tidewell.App;

/// <summary>
/// Serves one build folder as plain static files at http://127.0.0.1:PORT/AssetBundles/..., the shape of
/// ChannelData's default URL. Loopback only, no directory listing, nothing outside the folder.
/// </summary>
public sealed class PatchServer : IAsyncDisposable
{
    public const string UrlPath = "/" + OstrandConst.ASSET_BUNDLE_SUBDIRECTORY_NAME;

    private readonly WebApplication app;

    private PatchServer(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>The build folder's URL, without a trailing slash (for example http://127.0.0.1:8000/AssetBundles).</summary>
    public string BaseUrl { get; }

    /// <summary>Starts serving <paramref name="folder"/>; port 0 takes any free port.</summary>
    public static async Task<PatchServer> StartAsync(string folder, int port, CancellationToken cancellation = default)
    {
        string root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"The folder '{folder}' does not exist.");

        // Settings come from here alone: a served folder must not be able to configure its own server.
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));

        WebApplication app = builder.Build();
        app.Use(RefuseEscapes);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            RequestPath = UrlPath,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        await app.StartAsync(cancellation).ConfigureAwait(false);

        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        int actualPort = new Uri(address).Port;
        return new PatchServer(app, $"http://{ChannelData.DevServerHost}:{actualPort}{UrlPath}");
    }

    // The file provider already keeps to its root; this turns away the attempts themselves, whatever their encoding.
    private static Task RefuseEscapes(HttpContext context, RequestDelegate next)
    {
        string path = context.Request.Path.Value ?? "";
        if (path.Contains('\\') || path.Split('/').Any(s => s == ".."))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return Task.CompletedTask;
        }
        return next(context);
    }

    public async Task StopAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
