using Tidewell.Engine;

namespace Tidewell.Shell;

public partial class PatchData
{
    /// <summary>Keeps a routine waiting until its download is done; asked once per frame, with no time limit.</summary>
    public class WaitForRequestFinish : CustomWaitInstruction
    {
        private readonly Download req;

        public WaitForRequestFinish(Download req)
        {
            ArgumentNullException.ThrowIfNull(req);
            this.req = req;
        }

        public override bool keepWaiting => !req.isDone;
    }
}
