/*
 * Checks the defaults, the reading rule and the persistence of the static Preference settings.
 * Preference works on the preferences store of the current TestHost's engine, so each test creates
 * its host before touching it.
 */
using Lumivex;
using Quorbel.Engine;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Services;

public class PreferenceTests
{
    [Fact]
    public void FreshInstallationHasTheSoundOnAndNoShots()
    {
        using var host = new TestHost();
        Assert.True(Preference.ShutterSound);
        Assert.Equal(0, Preference.NumberOfShot);
        // Reading the default must not write it: the key is still absent after the getter ran.
        Assert.False(host.Engine.Preferences.HasKey("shutter_sound"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void OnlyAStoredOneReadsAsSoundOn(int stored, bool expected)
    {
        var store = new MemoryPreferencesStore();
        store.SetInt("shutter_sound", stored);
        using var host = new TestHost(preferences: store);
        Assert.Equal(expected, Preference.ShutterSound);
    }

    [Fact]
    public void ValuesSurviveARestartOfTheApp()
    {
        var dir = Directory.CreateTempSubdirectory("quorbel-prefs-");
        try
        {
            var path = Path.Combine(dir.FullName, "preferences.json");
            using (new TestHost(preferences: new FilePreferencesStore(path)))
            {
                Preference.ShutterSound = false;
                Preference.NumberOfShot = Preference.NumberOfShot + 1;
                Preference.NumberOfShot = Preference.NumberOfShot + 1;
            }
            // A new store on the same path can only know the values from the file. This host is
            // disposed before the finally block deletes the folder.
            using var restarted = new TestHost(preferences: new FilePreferencesStore(path));
            Assert.False(Preference.ShutterSound);
            // The fallback of -5 tells a stored 0 from a missing key.
            Assert.Equal(0, restarted.Engine.Preferences.GetInt("shutter_sound", -5));
            Assert.Equal(2, Preference.NumberOfShot);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
