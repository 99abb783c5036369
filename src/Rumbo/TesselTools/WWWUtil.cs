using System.Collections;
using Rumbo.Engine;
using Rumbo.Engine.Tasks;

namespace Rumbo.TesselTools;

internal static class WWWUtil
{
    /// <summary>
    /// A task that ends once the request is done or has failed, or, with a positive time-out, once that many
    /// game seconds have passed. It neither cancels nor reads the request; the caller looks at it afterwards.
    /// </summary>
    public static FrameTask WaitForWww(IWebRequest? request, float timeout) =>
        GameHost.Current.Tasks.Run(WaitRoutine(request, timeout));

    internal static IEnumerator WaitRoutine(IWebRequest? request, float timeout)
    {
        if (request == null)
        {
            yield break;
        }

        var deadline = Time.GameTime + timeout;
        while (!request.IsDone && string.IsNullOrEmpty(request.Error))
        {
            if (timeout > 0f && Time.GameTime > deadline)
            {
                yield break;
            }

            yield return null;
        }
    }
}
