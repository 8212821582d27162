/*
 * Checks how Preference maps the shutter sound and the shot count onto a preferences store. The
 * static Preference members work on the store that was given to the TestHost, so each test builds
 * its host before it touches them. Tests with a file keep it in a temporary folder that Dispose
 * removes; the others use a memory store, which they also read and write directly to see past
 * Preference.
 */
using Lumivex;
using Quorbel.Desktop;
using Quorbel.Engine;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Services;

public sealed class PreferenceTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so no test finds a prefs.json left by
    /// another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"quorbel-preference-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // Tests on the memory store never create the folder, and deleting a missing directory
        // would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void AFreshStoreReadsSoundOnAndNoShots()
    {
        using var host = new TestHost(preferences: new FilePreferencesStore(Path.Combine(folder, "prefs.json")));
        Assert.True(Preference.ShutterSound);
        Assert.Equal(0, Preference.NumberOfShot);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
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
    public void WritesStoreOneOrZeroAndTheCountUnchangedUnderTheirKeys()
    {
        var store = new MemoryPreferencesStore();
        using var host = new TestHost(preferences: store);
        Preference.ShutterSound = false;
        // The default of -5 is never written, so reading 0 proves that the key is stored.
        Assert.Equal(0, store.GetInt("shutter_sound", -5));
        Assert.False(Preference.ShutterSound);
        Preference.ShutterSound = true;
        Assert.Equal(1, store.GetInt("shutter_sound", -5));

        Preference.NumberOfShot = Preference.NumberOfShot + 1;
        Preference.NumberOfShot = Preference.NumberOfShot + 1;
        Assert.Equal(2, store.GetInt("number_of_shot", -5));
        // a count is never below zero, whether stored so or set so
        Preference.NumberOfShot = int.MinValue;
        Assert.Equal(0, Preference.NumberOfShot);
        // Goes past Preference straight into the store, so the clamp to 0 has to happen on reading
        // too.
        store.SetInt("number_of_shot", -3);
        Assert.Equal(0, Preference.NumberOfShot);
    }

    [Fact]
    public void WhatOneRunWritesTheNextRunReadsFromTheSameFile()
    {
        var path = Path.Combine(folder, "prefs.json");
        using (var first = new TestHost(preferences: new FilePreferencesStore(path)))
        {
            Preference.ShutterSound = false;
            Preference.NumberOfShot = 3;
        }
        using var second = new TestHost(preferences: new FilePreferencesStore(path));
        Assert.False(Preference.ShutterSound);
        Assert.Equal(3, Preference.NumberOfShot);
        Assert.Empty(second.Log.Lines);
    }
}
