using Tidewell.Engine;

namespace Tidewell.Shell;

public static partial class OstrandUtility
{
    /// <summary>
    /// GETs <paramref name="url"/> through the engine and completes, on the main thread, with the finished request,
    /// or with null after logging the request's error and the URL when the server answered an error status or
    /// didn't answer. A URL the engine refuses faults the task instead; that is not logged here.
    /// </summary>
    public static async Task<WebRequest?> WebRequestGet(string url)
    {
        WebRequest request = WebRequest.Get(url);
        await request.SendWebRequest();
        if (request.isHttpError || request.isNetworkError)
        {
            EngineLog.Error(request.error + "\nURL:'" + url + "'");
            request.Dispose();
            return null;
        }
        return request;
    }
}
