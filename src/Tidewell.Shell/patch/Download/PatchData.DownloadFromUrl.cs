using Tidewell.Engine;

namespace Tidewell.Shell;

public partial class PatchData
{
    /// <summary>
    /// Fetches the PatchData document at <paramref name="url"/> (the document's full address). A failed request gives
    /// null, already logged by <see cref="OstrandUtility.WebRequestGet"/>; a body that isn't a PatchData document
    /// gives null with its exception logged; a refused URL faults the task.
    /// </summary>
    public static async Task<PatchData?> DownloadFromUrl(string url)
    {
        WebRequest? request = await OstrandUtility.WebRequestGet(url);
        if (request is null)
            return null;
        using (request)
        {
            try
            {
                return ReadBody(request.downloadHandler.bytes);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                return null;
            }
        }
    }

    /// <summary>Reads a response body as one document, straight from memory.</summary>
    internal static PatchData ReadBody(byte[] body)
    {
        using MemoryStream stream = new(body, writable: false);
        return ReadFrom(stream);
    }
}
