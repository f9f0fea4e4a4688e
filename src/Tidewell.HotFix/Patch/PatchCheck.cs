using Tidewell.Engine;
using Tidewell.Shell;

/// <summary>
/// The start-up patch check: fetch the channel's bundle list, compare it with the installed one, fetch and verify
/// every new or changed bundle, and only when all of them arrived whole install them (files, client record, patch
/// record) before the game starts. Any failure installs nothing, so the game starts with what it has.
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
    private readonly List<byte[]> fetched = new List<byte[]>();
    private long receivedBytes;
    private Task<PatchData?>? shippedTask;
    private Task<PatchData?>? remoteTask;
    private Task<WebRequest?>? bundleTask;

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

    // Each continuation is guarded: a step that fails in an unforeseen way still ends the check and starts the game.
    private void OnShippedLoaded()
    {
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
        try
        {
            bundleTask = OstrandUtility.WebRequestGet(channelUrl + "/" + bundle.Name);
            bundleTask.GetAwaiter().OnCompleted(OnBundleFetched);
        }
        catch (Exception e)
        {
            Abandon(bundle.Name + ": not fetched, " + e.Message);
        }
    }

    private void OnBundleFetched()
    {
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
        if (bundleTask!.IsFaulted)
        {
            Abandon(bundle.Name + ": not fetched, " + bundleTask.Exception!.InnerException!.Message);
            return;
        }
        WebRequest? request = bundleTask.Result;
        if (request == null)
        {
            Abandon(bundle.Name + ": not fetched");
            return;
        }
        byte[] bytes = request.downloadHandler.bytes;
        request.Dispose();
        string? mismatch = BundleCheck.Mismatch(bundle, bytes);
        if (mismatch != null)
        {
            Abandon(bundle.Name + ": refused, " + mismatch);
            return;
        }
        Log.Info(LogPrefix + bundle.Name + ": fetched and verified, " + bytes.Length + " bytes");
        fetched.Add(bytes);
        receivedBytes += bytes.LongLength;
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
                BundleFile.WriteAtomically(plan.ToFetch[i].Name!, fetched[i]);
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
