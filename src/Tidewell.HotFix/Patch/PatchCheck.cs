using Tidewell.Engine;
using Tidewell.Shell;

/// <summary>
/// The start-up patch check: fetch the channel's bundle list, compare it with the installed one, stream every new
/// or changed bundle into its staging file (hashed as it arrives, resumed where an earlier attempt stopped), and
/// only when all of them arrived whole and verified install them (files, client record, patch record) before the
/// game starts. Any failure, or the check outliving its deadline, installs nothing, so the game starts with what it
/// has; what was fetched stays staged for the next start.
/// Each step resumes from a task continuation on the main thread (no async methods: plain callbacks are what
/// every interpreter build runs).
/// </summary>
public sealed class PatchCheck
{
    public const string LogPrefix = "[patch] ";

    private readonly string channelUrl;
    private readonly IStaticMethod? gameStart;
    private ClientData client = new ClientData();
    private PatchData? persistent;
    private PatchData? shipped;
    private PatchData? remote;
    private PatchPlan plan = new PatchPlan();
    private readonly List<string> fetched = new List<string>();
    private long receivedBytes;
    private Task<PatchData?>? shippedTask;
    private Task<PatchData?>? remoteTask;
    private WebRequest? bundleRequest;
    private DateTime deadline;

    /// <summary>Seconds the whole check may take before it gives up and the game starts (default 120).</summary>
    public static int DeadlineSeconds = 120;

    /// <summary>Seconds a bundle's download may go without a byte (default 15).</summary>
    public static int IdleSeconds = 15;

    private PatchCheck(string channelUrl, IStaticMethod? gameStart)
    {
        this.channelUrl = channelUrl;
        this.gameStart = gameStart;
    }

    /// <summary>True once the check has ended and the game start has been run.</summary>
    public bool IsDone { get; private set; }

    /// <summary>How many bundles the check installed.</summary>
    public int InstalledCount { get; private set; }

    /// <summary>Starts the check against the channel's URL (a build folder); the game starts at its end.</summary>
    public static PatchCheck Run() => Run(null);

    /// <summary>As <see cref="Run()"/>, ending with <paramref name="gameStart"/> instead of the host's start handle.</summary>
    public static PatchCheck Run(IStaticMethod? gameStart)
    {
        PatchCheck check = new PatchCheck(new ChannelData().URL ?? ChannelData.DefaultURL, gameStart);
        check.Begin();
        return check;
    }

    private void Begin()
    {
        deadline = DateTime.UtcNow.AddSeconds(DeadlineSeconds);
        new WaitForSecondsRealtime(DeadlineSeconds).GetAwaiter().OnCompleted(OnDeadline);
        try
        {
            client = ClientData.GetOrCreate(false);
            persistent = PatchData.LoadAtPath(OstrandUtility.GetPersistentPatchDataPath());
            // The shipped record is read through the engine: plain file access can't open a packed app's files.
            shippedTask = PatchData.LoadAtPath2(OstrandUtility.GetStreamingAssetsPatchDataPath());
            shippedTask.GetAwaiter().OnCompleted(OnShippedLoaded);
        }
        catch (Exception e)
        {
            Abandon("the check failed to start: " + e.Message);
        }
    }

    private void OnDeadline()
    {
        if (IsDone)
            return;
        WebRequest? pending = bundleRequest;
        bundleRequest = null;
        Abandon("the check is not done after " + DeadlineSeconds + " s");
        if (pending != null)
            pending.Dispose();
    }

    // Each continuation is guarded: a step that fails in an unforeseen way still ends the check and starts the game.
    // A continuation that arrives after the check ended (its deadline passed) does nothing.
    private void OnShippedLoaded()
    {
        if (IsDone)
            return;
        try
        {
            shipped = shippedTask!.IsCompletedSuccessfully ? shippedTask.Result : null;
            FetchRemote();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private void FetchRemote()
    {
        Log.Info(LogPrefix + "asking " + channelUrl + ", shipped build " + BuildName(shipped) + ", downloaded build " + BuildName(persistent));
        try
        {
            remoteTask = PatchData.DownloadFromUrl(channelUrl + "/" + OstrandConst.PATCH_DATA_FILE_NAME);
            remoteTask.GetAwaiter().OnCompleted(OnRemoteLoaded);
        }
        catch (Exception e)
        {
            Abandon("no patch list: " + e.Message);
        }
    }

    private void OnRemoteLoaded()
    {
        if (IsDone)
            return;
        try
        {
            UseRemote();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private void UseRemote()
    {
        if (remoteTask!.IsFaulted)
        {
            Abandon("no patch list: " + remoteTask.Exception!.InnerException!.Message);
            return;
        }
        remote = remoteTask.Result;
        if (remote == null)
        {
            Abandon("no patch list from " + channelUrl);
            return;
        }
        plan = PatchPlan.Make(client, persistent, shipped, remote);
        BundleStaging.Prune(plan);
        for (int i = 0; i < plan.Refused.Count; i++)
            Log.Error(LogPrefix + plan.Refused[i] + ": refused, the name would leave the AssetBundles folder");
        if (plan.Refused.Count > 0)
        {
            Abandon("build " + remote.Build + " lists bundle names that can't be placed");
            return;
        }
        if (plan.ToFetch.Count == 0)
        {
            Log.Info(LogPrefix + "up to date with build " + remote.Build);
            Finish();
            return;
        }
        Log.Info(LogPrefix + "build " + remote.Build + ": " + plan.ToFetch.Count + " bundle(s) to fetch, " + plan.TotalBytes + " bytes");
        FetchNext();
    }

    private void FetchNext()
    {
        BundleData bundle = plan.ToFetch[fetched.Count];
        PatchProgress.Report(bundle.Name!, receivedBytes, plan.TotalBytes);
        string? staging = BundleStaging.PathFor(bundle);
        if (staging == null)
        {
            Abandon(bundle.Name + ": refused, the build lists no SHA-256 hash for it");
            return;
        }
        try
        {
            WebRequest request = WebRequest.GetFile(channelUrl + "/" + bundle.Name, staging, bundle.Size);
            int left = (int)Math.Ceiling((deadline - DateTime.UtcNow).TotalSeconds);
            request.timeout = Math.Max(1, left);
            request.idleTimeout = IdleSeconds;
            bundleRequest = request;
            request.SendWebRequest().GetAwaiter().OnCompleted(OnBundleFetched);
        }
        catch (Exception e)
        {
            Abandon(bundle.Name + ": not fetched, " + e.Message);
        }
    }

    private void OnBundleFetched()
    {
        if (IsDone)
            return;
        try
        {
            UseBundle();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private void UseBundle()
    {
        BundleData bundle = plan.ToFetch[fetched.Count];
        WebRequest request = bundleRequest!;
        bundleRequest = null;
        string staging = BundleStaging.PathFor(bundle)!;
        if (request.error != null)
        {
            // A partial file stays staged: the next attempt resumes it with a range request.
            Log.Error(request.error + "\nURL:'" + request.url + "'");
            long staged = request.fileLength;
            request.Dispose();
            if (staged == 0)
                BundleStaging.Discard(staging);
            Abandon(bundle.Name + ": not fetched, " + staged + " of " + bundle.Size + " bytes staged");
            return;
        }
        string? mismatch = null;
        if (request.fileLength != bundle.Size)
            mismatch = "size " + request.fileLength + " instead of " + bundle.Size;
        else if (!string.Equals(request.fileSha256, bundle.Hash, StringComparison.OrdinalIgnoreCase))
            mismatch = "hash " + request.fileSha256 + " instead of " + bundle.Hash;
        request.Dispose();
        if (mismatch != null)
        {
            BundleStaging.Discard(staging);
            Abandon(bundle.Name + ": refused, " + mismatch);
            return;
        }
        Log.Info(LogPrefix + bundle.Name + ": fetched and verified, " + request.fileLength + " bytes"
                 + (request.resumedFrom > 0 ? " (resumed at " + request.resumedFrom + ")" : ""));
        fetched.Add(staging);
        receivedBytes += bundle.Size;
        PatchProgress.Report(bundle.Name!, receivedBytes, plan.TotalBytes);
        if (fetched.Count < plan.ToFetch.Count)
            FetchNext();
        else
            Install();
    }

    // Files first, then the client record that lists them, then the patch record: a stop in between at worst
    // fetches the same bundles again, and never records a bundle whose file isn't there.
    private void Install()
    {
        try
        {
            for (int i = 0; i < plan.ToFetch.Count; i++)
            {
                BundleStaging.Install(fetched[i], plan.ToFetch[i].Name!);
                client.UpdateBundle(plan.ToFetch[i].Name!);
            }
            client.SaveToPersistent();
            remote!.SaveToPersistent();
            InstalledCount = plan.ToFetch.Count;
            Log.Info(LogPrefix + "installed " + InstalledCount + " bundle(s) of build " + remote.Build);
        }
        catch (Exception e)
        {
            Log.Error(LogPrefix + "installing build " + remote!.Build + " failed: " + e.Message);
        }
        Finish();
    }

    private void Fail(Exception e)
    {
        if (IsDone)
            Log.Error(LogPrefix + "the game start failed: " + e.Message);
        else
            Abandon("the check failed: " + e.Message);
    }

    private static string BuildName(PatchData? record) => record == null ? "none" : record.Build ?? "unnamed";

    private void Abandon(string why)
    {
        Log.Error(LogPrefix + why + "; nothing installed, the game starts with the installed bundles");
        Finish();
    }

    private void Finish()
    {
        if (IsDone)
            return;
        fetched.Clear();
        PatchProgress.Hide();
        IsDone = true;
        // Read at the end, not the start: the module may have replaced the host's handle meanwhile.
        IStaticMethod? start = gameStart != null ? gameStart : AppMain.instance.start;
        if (start != null)
            start.Run();
    }
}
