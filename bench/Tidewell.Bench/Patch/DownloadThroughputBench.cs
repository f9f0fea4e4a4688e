extern alias app;

using System.Security.Cryptography;
using app::Tidewell.App;
using BenchmarkDotNet.Attributes;
using Tidewell.Engine;
using Tidewell.Shell;

namespace Tidewell.Bench.Patch;

/// <summary>
/// One 4 MiB bundle fetched from `patch serve`: by a plain HttpClient, by HttpClient the way the engine reads a body,
/// by the patch loop's WebRequestGet on an unpaced headless frame loop, and by the same plus the SHA-256 check the
/// module makes before it installs a bundle.
/// </summary>
[MemoryDiagnoser]
public class DownloadThroughputBench
{
    private const int BundleBytes = 4 * 1024 * 1024;
    private string folder = "";
    private PatchServer server = null!;
    private HttpClient client = null!;
    private string url = "";

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("tidewell-bench-serve-").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "dll"));
        File.WriteAllBytes(Path.Combine(folder, "dll", "big"), RandomNumberGenerator.GetBytes(BundleBytes));
        server = Task.Run(() => PatchServer.StartAsync(folder, 0)).GetAwaiter().GetResult();
        url = server.BaseUrl + "/dll/big";
        client = new HttpClient();
        EngineLoop.Reset();
        _ = new HeadlessHost();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client.Dispose();
        Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
        EngineLoop.Reset();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int PlainHttpClient() => client.GetByteArrayAsync(url).GetAwaiter().GetResult().Length;

    /// <summary>The engine's own way of reading a body (headers first, then the buffered body), without the frame loop.</summary>
    [Benchmark]
    public int HttpClientHeadersThenBody()
    {
        using HttpResponseMessage response = client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        return response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult().Length;
    }

    [Benchmark]
    public int PatchLoopWebRequestGet()
    {
        using WebRequest request = Fetch();
        return request.downloadHandler.bytes.Length;
    }

    [Benchmark]
    public int PatchLoopFetchAndVerify()
    {
        using WebRequest request = Fetch();
        return SHA256.HashData(request.downloadHandler.bytes)[0];
    }

    private WebRequest Fetch()
    {
        Task<WebRequest?> task = OstrandUtility.WebRequestGet(url);
        while (!task.IsCompleted) EngineLoop.Step(0f);
        return task.Result ?? throw new InvalidOperationException("the bundle was not fetched");
    }
}
