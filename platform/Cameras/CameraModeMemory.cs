using System.Text;
using Quorbel.Engine;

namespace Quorbel.Cameras;

/// <summary>
/// The mode chosen for each camera, kept in the integer preferences: the key is made from a stable hash of
/// the camera's identity, the value is a stable hash of the mode's label, so a camera whose list of modes
/// changed still finds its mode (or, when that mode is gone, falls back to the automatic choice).
/// </summary>
internal sealed class CameraModeMemory(IPreferencesStore store)
{
    public const string KEY_PREFIX = "camera_mode_";

    /// <summary>The remembered mode's index in <paramref name="modes"/>, or -1.</summary>
    public int Recall(string identity, IReadOnlyList<CameraMode> modes)
    {
        var key = Key(identity);
        if (!store.HasKey(key)) return -1;
        var wanted = store.GetInt(key, 0);
        for (var i = 0; i < modes.Count; i++)
            if (Hash(modes[i].Label) == wanted) return i;
        return -1;
    }

    /// <summary>Remembers a mode; null forgets the choice (the automatic one is used).</summary>
    public void Remember(string identity, CameraMode? mode)
    {
        var key = Key(identity);
        if (mode is not null) store.SetInt(key, Hash(mode.Label));
        else if (store.HasKey(key)) store.SetInt(key, 0);
    }

    public static string Key(string identity) => $"{KEY_PREFIX}{(uint)Hash(identity):x8}";

    /// <summary>FNV-1a over the UTF-8 bytes: the same on every run and machine, unlike string.GetHashCode.</summary>
    public static int Hash(string text)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            hash ^= b;
            hash *= 16777619u;
        }
        // 0 stands for "forgotten"; a label that hashes to it is moved off it.
        return hash == 0 ? 1 : (int)hash;
    }
}
