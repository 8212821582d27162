using System.Collections;
using Lumivex.Common;
using Quorbel.Diagnostics;
using Quorbel.Engine;
using Quorbel.Services;

namespace Lumivex.Manager;

/// <summary>Asks the store's in-app review API for its rating prompt. Main thread.</summary>
public sealed class ReviewManager : SingletonComponent<ReviewManager>
{
    /// <summary>Returns after the routine's first step; a second call runs a second routine with its own client.</summary>
    public void RequestReview() => StartCoroutine(RequestReviewAndroid());

    private IEnumerator RequestReviewAndroid()
    {
        var reviewClient = PlatformServices.Require(Engine.Services.Review, "review").CreateClient();
        var requestFlowOperation = reviewClient.RequestReviewFlow();
        yield return requestFlowOperation;
        if (requestFlowOperation.Error != ReviewErrorCode.NoError)
        {
            Log.Error(requestFlowOperation.Error.ToString());
            yield break;
        }

        var launchFlowOperation = reviewClient.LaunchReviewFlow(requestFlowOperation.Result!);
        yield return launchFlowOperation;
        if (launchFlowOperation.Error != ReviewErrorCode.NoError)
        {
            Log.Error(launchFlowOperation.Error.ToString());
            yield break;
        }

        // One more frame lets the store's prompt take over before the routine ends.
        yield return null;
    }
}
