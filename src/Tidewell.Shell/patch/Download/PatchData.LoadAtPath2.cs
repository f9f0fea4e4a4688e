using System.Globalization;
using Tidewell.Engine;

namespace Tidewell.Shell;

public partial class PatchData
{
    /// <summary>
    /// Reads a PatchData document through the engine's one-shot download (a URL or an absolute file path), which
    /// reaches shipped files that plain file access may not. Nothing received gives null silently; any failure gives
    /// null after logging "LoadAtPaht fail:" with its message. Only a failure of the log itself faults the task.
    /// </summary>
    public static async Task<PatchData?> LoadAtPath2(string path)
    {
        PatchData? result = null;
        try
        {
            using Download download = new(path);
            WaitForRequestFinish wait = new(download);
            if (wait.keepWaiting)
                await wait;
            byte[] bytes = download.bytes;
            if (bytes.Length > 0)
                result = ReadBody(bytes);
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "LoadAtPaht fail:{0}", e.Message));
        }
        return result;
    }
}
