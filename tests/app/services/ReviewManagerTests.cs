/*
 * Drives the review routine of ReviewManager against a fake review API, one engine frame at a
 * time. Start builds a host with the fake as its platform service, adds the manager and steps
 * once; a test then calls RequestReview and finishes the fake client's request and launch by hand.
 * Each change takes effect on the next host.Step and is read from the launched list, the coroutine
 * count and the log.
 */
using Lumivex.Common;
using Lumivex.Manager;
using Quorbel.Diagnostics;
using Quorbel.Engine;
using Quorbel.Services;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Services;

public class ReviewManagerTests
{
    /// <summary>
    /// Hands over the host undisposed, so each caller wraps it in a using block.
    /// </summary>
    private static (TestHost Host, FakeReviewApi Api, ReviewManager Manager) Start()
    {
        var api = new FakeReviewApi();
        var host = new TestHost(services: new PlatformServices { Review = api });
        var manager = new GameObject("ReviewManager").AddComponent<ReviewManager>();
        host.Step();
        return (host, api, manager);
    }

    [Fact]
    public void RequestThenLaunchThenOneMoreFrame()
    {
        var (host, api, manager) = Start();
        using (host)
        {
            SingletonComponent<ReviewManager>.Instance!.RequestReview();
            var client = Assert.Single(api.Clients);
            // Three frames with the request still pending show that the routine waits for IsDone
            // and not for a number of frames.
            host.Step(3);
            Assert.Empty(client.Launched);

            client.Request.IsDone = true;
            host.Step();
            Assert.Same(client.Request.Result, Assert.Single(client.Launched));

            client.Launch.IsDone = true;
            host.Step();
            Assert.Equal(1, host.Engine.Coroutines.Count); // the extra frame
            host.Step();
            Assert.Equal(0, host.Engine.Coroutines.Count);
            Assert.Empty(host.Log.Lines);
        }
    }

    [Theory]
    [InlineData(ReviewErrorCode.PlayStoreNotFound)]
    [InlineData(ReviewErrorCode.ErrorUnknown)]
    public void FailedRequestWritesItsCodeOnceAndNeverLaunches(ReviewErrorCode error)
    {
        var (host, api, manager) = Start();
        using (host)
        {
            manager.RequestReview();
            var client = api.Clients[0];
            client.Request.Error = error;
            client.Request.IsDone = true;
            host.Step();
            // The routine is gone in the same frame; the three frames after it would reveal a late
            // launch or a second log line.
            Assert.Equal(0, host.Engine.Coroutines.Count);
            host.Step(3);
            Assert.Empty(client.Launched);
            Assert.Equal([(LogLevel.Error, error.ToString())], host.Log.Lines);
        }
    }

    [Fact]
    public void FailedLaunchWritesItsCodeOnceAndEndsWithoutTheExtraFrame()
    {
        var (host, api, manager) = Start();
        using (host)
        {
            manager.RequestReview();
            var client = api.Clients[0];
            client.Request.IsDone = true;
            host.Step();
            client.Launch.Error = ReviewErrorCode.InternalError;
            client.Launch.IsDone = true;
            host.Step();
            // A launch that succeeds still counts one coroutine at this point, for its extra
            // frame.
            Assert.Equal(0, host.Engine.Coroutines.Count);
            Assert.Equal([(LogLevel.Error, "InternalError")], host.Log.Lines);
        }
    }

    [Fact]
    public void SecondRequestRunsItsOwnRoutineWithItsOwnClient()
    {
        var (host, api, manager) = Start();
        using (host)
        {
            manager.RequestReview();
            manager.RequestReview();
            Assert.Equal(2, api.Clients.Count);
            Assert.Equal(2, host.Engine.Coroutines.Count);
            // Only the second request finishes, so routines that shared a client would show up as
            // a launch on the first.
            api.Clients[1].Request.IsDone = true;
            host.Step();
            Assert.Empty(api.Clients[0].Launched);
            Assert.Single(api.Clients[1].Launched);
        }
    }
}
