/*
 * Checks the channel by which a second start asks the running instance to raise its window. Listen
 * opens it in a folder, AskToRaise reports whether a listener answered, and TakeRequest hands out
 * a pending request once. Disposing the listener removes its file, after which asking fails again.
 */
using Quorbel.Desktop;

namespace Quorbel.Tests.Desktop;

[Collection(Independent.NAME)]
public class InstanceSignalTests
{
    [Fact]
    public void ARaiseRequestReachesTheListenerOnceAndNoListenerMeansNoAnswer()
    {
        using var temp = new TempFolder();
        var folder = temp.Combine("state", "Quorbel");
        Assert.False(InstanceSignal.AskToRaise(folder, TimeSpan.FromSeconds(1)));

        // A socket file a killed run left is replaced.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Join(folder, InstanceSignal.FILE_NAME), "stale");
        using (var signal = InstanceSignal.Listen(folder))
        {
            Assert.NotNull(signal);
            Assert.False(signal.TakeRequest());
            Assert.True(InstanceSignal.AskToRaise(folder, TimeSpan.FromSeconds(2)));
            // The request may become visible a little after AskToRaise has returned, so it is
            // polled for. The successful poll also consumes it, which is why the next call must
            // give false.
            Assert.True(SpinWait.SpinUntil(signal.TakeRequest, TimeSpan.FromSeconds(5)));
            Assert.False(signal.TakeRequest());
        }
        Assert.False(File.Exists(Path.Join(folder, InstanceSignal.FILE_NAME)));
        Assert.False(InstanceSignal.AskToRaise(folder, TimeSpan.FromSeconds(1)));
    }
}
