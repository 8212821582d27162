/*
 * Exercises the desktop forms of three phone services: the Java bridge, the runtime permissions
 * and the shutter sound. The bridge has to fail with a telling error, while permissions and sound
 * have to keep answering without a phone. The click is followed along its whole path, from
 * synthesized samples through the WAV bytes to Raylib's own reader. Each test builds the objects
 * it needs, so none depends on another having run.
 */
using Quorbel.Native;
using Raylib_cs;

namespace Quorbel.Tests.Native;

public class NativeServicesTests
{
    /// <summary>
    /// Each row pairs an operation with the name its error message must contain: the class for a
    /// creation, the member for a read or a call.
    /// </summary>
    public static TheoryData<string, Action<IJavaBridge>> BridgeOperations => new()
    {
        { "android.media.MediaActionSound", b => b.CreateObject("android.media.MediaActionSound") },
        { "SHUTTER_CLICK", b => b.GetStaticInt(new JavaObject("android.media.MediaActionSound"), "SHUTTER_CLICK") },
        { "play", b => b.Call(new JavaObject("android.media.MediaActionSound"), "play", 0) },
    };

    [Theory]
    [MemberData(nameof(BridgeOperations))]
    public void TheDesktopJavaBridgeFailsLikeAMachineWithoutJava(string named, Action<IJavaBridge> operation)
    {
        var e = Assert.Throws<JavaRuntimeUnavailableException>(() => operation(new DesktopJavaBridge()));
        Assert.StartsWith("No Java runtime is available", e.Message, StringComparison.Ordinal);
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void PermissionsAnswerAsBuiltAndRecordEveryRequest()
    {
        // Built without arguments, it grants the camera and not the microphone.
        var desktop = new DesktopRuntimePermissions();
        Assert.True(desktop.HasPermission("android.permission.CAMERA"));
        Assert.False(desktop.HasPermission("android.permission.RECORD_AUDIO"));
        desktop.RequestPermission("android.permission.CAMERA");
        desktop.RequestPermission("android.permission.CAMERA");
        desktop.RequestPermission("android.permission.RECORD_AUDIO");
        // Requests keep their order and their duplicates, so asking twice for the camera leaves
        // two entries.
        Assert.Equal(["android.permission.CAMERA", "android.permission.CAMERA", "android.permission.RECORD_AUDIO"], desktop.Requests);
        Assert.False(desktop.HasPermission("android.permission.RECORD_AUDIO"));

        // An empty list replaces the default grants, so even the camera is refused.
        var refusing = new DesktopRuntimePermissions(granted: []);
        Assert.False(refusing.HasPermission(DesktopRuntimePermissions.CAMERA));

        var allowing = new DesktopRuntimePermissions(granted: [], grantOnRequest: true);
        allowing.RequestPermission(DesktopRuntimePermissions.CAMERA);
        Assert.True(allowing.HasPermission(DesktopRuntimePermissions.CAMERA));
    }

    [Fact]
    public void TheShutterSoundIsHarmlessWithOrWithoutAnAudioDevice()
    {
        var sound = new RaylibShutterSound();
        sound.Play();
        sound.Play();
        // audible exactly when the machine has a device; CI has none and stays silent
        Assert.Equal((bool)Raylib.IsAudioDeviceReady(), sound.IsAudible);
        // Disposing must leave Play callable: the test fails if this last call throws.
        sound.Dispose();
        sound.Play();
    }

    [Fact]
    public void TheClickIsAShortBurstThatDiesAway()
    {
        const int RATE = RaylibShutterSound.SAMPLE_RATE;
        var samples = RaylibShutterSound.SynthesizeClick(RATE);
        var ms = samples.Length * 1000.0 / RATE;
        Assert.InRange(ms, 30, 120);
        // Turns milliseconds into sample indexes, end excluded, and takes the loudest absolute
        // value. At 44100 Hz, for example, 28 to 31 ms would be samples 1234 to 1366.
        short Peak(int fromMs, int toMs) => samples[(RATE * fromMs / 1000)..(RATE * toMs / 1000)].Max(s => Math.Abs(s));
        Assert.True(Peak(0, 3) > 15000, "The click starts loud.");
        Assert.True(Peak(28, 31) > 8000, "The second burst is heard.");
        // Truncating ms to a whole number keeps the slice's end inside the array.
        Assert.True(Peak((int)ms - 2, (int)ms) < 200, "The click ends in silence.");

        var wav = RaylibShutterSound.ToWav(samples, RATE);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // 44 header bytes, then two bytes for each 16-bit sample.
        Assert.Equal(44 + samples.Length * 2, wav.Length);
        // The RIFF size at offset 4 leaves out the first eight bytes, which are the tag and the
        // size field itself.
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));

        // Raylib's own reader (no audio device needed) takes it as the sound it will play
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        try
        {
            Assert.True(Raylib.IsWaveValid(wave));
            Assert.Equal((uint)samples.Length, wave.SampleCount);
            Assert.Equal(((uint)RATE, 16u, 1u), (wave.SampleRate, wave.SampleSize, wave.Channels));
        }
        finally
        {
            // The wave lives in native memory, so it is released even when an assertion above
            // fails.
            Raylib.UnloadWave(wave);
        }
    }
}
