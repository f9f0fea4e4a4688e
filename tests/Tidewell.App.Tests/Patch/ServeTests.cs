/*
 * Runs a PatchServer over a small build folder and checks what it hands out over HTTP and what it
 * refuses. InitializeAsync runs before each test, and writes the build, plus a file just outside
 * it, before starting the server. Ordinary requests go through the shared HttpClient, while the
 * path-climbing cases write the request to a socket themselves. DisposeAsync closes the client,
 * stops the server and then removes the folder.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tidewell.Shell;

namespace Tidewell.App.Tests.Patch;

public sealed class ServeTests : IAsyncLifetime
{
    private readonly string root = Directory.CreateTempSubdirectory("tidewell-serve-").FullName;
    /// <summary>
    /// The build lies two levels below root, so there is a parent folder inside the test's own area
    /// that a climbing path could reach.
    /// </summary>
    private string Build => Path.Combine(root, "Full", "2");
    private PatchServer server = null!;
    private readonly HttpClient http = new();
    /// <summary>
    /// Lets a cancelled test run abandon its pending requests.
    /// </summary>
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Build, "dll"));
        await File.WriteAllBytesAsync(Path.Combine(Build, "dll", "hotfix"), [1, 2, 3, 4, 5]);
        new PatchData { Build = "b2", Bundles = [new BundleData { Name = "dll/hotfix", Size = 5 }] }.Save(Path.Combine(Build, "PatchData"));
        // The bait for the climbing tests: one level above the served folder, with the word
        // outside as content that must not appear in an answer.
        await File.WriteAllTextAsync(Path.Combine(root, "Full", "secret.txt"), "outside");
        // Port 0 asks the system for a free port, so tests take the address from BaseUrl. The
        // files are written first, so the build is complete when serving starts.
        server = await PatchServer.StartAsync(Build, 0);
    }

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        await server.StopAsync();
        await server.DisposeAsync();
        // Comes after the server is stopped and disposed, so it no longer works on the files being
        // deleted.
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public async Task ServesBundlesAndPatchDataOnLoopback()
    {
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
        Assert.EndsWith("/AssetBundles", server.BaseUrl);

        HttpResponseMessage bundle = await http.GetAsync(server.BaseUrl + "/dll/hotfix", Cancel);
        byte[] patchData = await http.GetByteArrayAsync(server.BaseUrl + "/PatchData", Cancel);

        Assert.Equal(HttpStatusCode.OK, bundle.StatusCode);
        // Bundles have no file extension, so a type lookup by extension would find nothing for
        // them; they are expected as plain binary.
        Assert.Equal("application/octet-stream", bundle.Content.Headers.ContentType?.MediaType);
        Assert.Equal([1, 2, 3, 4, 5], await bundle.Content.ReadAsByteArrayAsync(Cancel));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Build, "PatchData")), patchData);
    }

    [Theory]
    [InlineData("/AssetBundles/dll/missing")]
    [InlineData("/AssetBundles/dll")]
    [InlineData("/AssetBundles/")]
    [InlineData("/dll/hotfix")]
    public async Task MissingFilesAndFoldersAre404(string path)
    {
        // The paths start with a slash, so each replaces the /AssetBundles part of the base
        // address. That lets the last case ask for a real bundle without the prefix and still
        // expect 404.
        HttpResponseMessage response = await http.GetAsync(new Uri(new Uri(server.BaseUrl), path), Cancel);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("/AssetBundles/../secret.txt")]
    [InlineData("/AssetBundles/%2e%2e/secret.txt")]
    [InlineData("/AssetBundles/..%2fsecret.txt")]
    [InlineData("/AssetBundles/..\\secret.txt")]
    [InlineData("/AssetBundles/dll/../../secret.txt")]
    public async Task PathsThatClimbOutOfTheFolderAreRefused(string rawTarget)
    {
        // Sent by hand: an HTTP client would tidy the dots away before they reach the server.
        Uri baseUri = new(server.BaseUrl);
        using TcpClient tcp = new();
        await tcp.ConnectAsync(IPAddress.Loopback, baseUri.Port, Cancel);
        NetworkStream stream = tcp.GetStream();
        // Connection: close makes the server end the connection after its answer; otherwise the
        // read to the end below would keep waiting.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {rawTarget} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"), Cancel);
        string answer = await new StreamReader(stream, Encoding.ASCII).ReadToEndAsync(Cancel);

        Assert.DoesNotContain("outside", answer);
        // Any 4xx status passes, since a malformed path may be rejected with 400 and a resolved
        // but missing one with 404. With the check above, neither the file nor a success may come
        // back.
        Assert.Matches("^HTTP/1.1 4\\d\\d ", answer);
    }
}
