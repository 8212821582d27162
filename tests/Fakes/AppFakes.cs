using Quorbel.Cameras;
using Quorbel.Graphics;
using Quorbel.Media;
using Quorbel.Native;

namespace Quorbel.Tests.Fakes;

/// <summary>A camera whose start completes at once with a texture of its own size, filled with one colour.</summary>
public class FakeCamera(string name, int width = 720, int height = 1280) : ICameraDevice
{
    private Texture2D? texture;

    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public bool IsRunning { get; private set; }
    public int StartCount { get; private set; }
    public int StopCount { get; private set; }
    /// <summary>When set, the next start fails with it.</summary>
    public Exception? StartError { get; set; }
    public Texture2D? Texture => texture;

    public Task<Texture2D> StartAsync()
    {
        StartCount++;
        if (StartError is { } e) return Task.FromException<Texture2D>(e);
        IsRunning = true;
        if (texture is null)
        {
            texture = new Texture2D(Width, Height) { Name = Name };
            texture.Apply();
        }
        return Task.FromResult(texture);
    }

    public void Stop()
    {
        StopCount++;
        IsRunning = false;
    }
}

/// <summary>The platform's own camera kind: it takes a focus point.</summary>
public sealed class FakeNativeCamera(string name, int width = 720, int height = 1280) : FakeCamera(name, width, height), INativeCameraDevice
{
    public (float X, float Y)? FocusPoint { get; private set; }
    public void SetFocusPoint(float x, float y) => FocusPoint = (x, y);
}

public sealed class FakeMicrophone(string name) : IMicrophoneDevice
{
    public string Name { get; } = name;
}

public sealed class FakeCameraSystem : ICameraSystem
{
    public List<IMediaDevice> Devices { get; } = new();
    public bool Granted { get; set; } = true;
    /// <summary>When set, requests wait for it instead of answering at once.</summary>
    public TaskCompletionSource<bool>? PendingAnswer { get; set; }
    public int PermissionRequests { get; private set; }

    public Task<bool> RequestPermissionAsync()
    {
        PermissionRequests++;
        return PendingAnswer?.Task ?? Task.FromResult(Granted);
    }

    public IReadOnlyList<IMediaDevice> EnumerateDevices() => Devices;
}

public enum AlbumBehaviour { Write, ReportFailure, Throw }

/// <summary>An album that records what it was given, or reports failure, or fails with an error.</summary>
public sealed class FakeAlbum : IPhotoAlbum
{
    public AlbumBehaviour Behaviour { get; set; } = AlbumBehaviour.Write;
    public List<Texture2D> Saved { get; } = new();
    /// <summary>Requests disposed so far, committed or not.</summary>
    public int Disposed { get; set; }
    /// <summary>When set, commits wait for it (to look at the screen while a save runs).</summary>
    public TaskCompletionSource? Gate { get; set; }

    /// <summary>Requests made so far.</summary>
    public int Created { get; private set; }

    public IAlbumSaveRequest CreateSaveRequest(string? albumName = null)
    {
        Created++;
        return new Request(this);
    }

    private sealed class Request(FakeAlbum album) : IAlbumSaveRequest
    {
        private readonly List<Texture2D> images = new();

        public void AddImage(Texture2D image) => images.Add(image);

        public void Dispose() => album.Disposed++;

        public async Task<bool> CommitAsync()
        {
            if (album.Gate is { } gate) await gate.Task;
            switch (album.Behaviour)
            {
                case AlbumBehaviour.ReportFailure:
                    return false;
                case AlbumBehaviour.Throw:
                    throw new IOException("The pictures folder is not writable.");
            }
            album.Saved.AddRange(images);
            return true;
        }
    }
}

public sealed class FakeShare : IShareService
{
    public List<(List<string> Texts, List<Texture2D> Images)> Committed { get; } = new();
    /// <summary>Every call on every request, in order: "text …", "image" and "commit".</summary>
    public List<string> Calls { get; } = new();

    public IShareRequest CreateShareRequest() => new Request(this);

    private sealed class Request(FakeShare share) : IShareRequest
    {
        private readonly List<string> texts = new();
        private readonly List<Texture2D> images = new();

        public void AddText(string text)
        {
            share.Calls.Add("text " + text);
            texts.Add(text);
        }

        public void AddImage(Texture2D image)
        {
            share.Calls.Add("image");
            images.Add(image);
        }

        public void Commit()
        {
            share.Calls.Add("commit");
            share.Committed.Add((texts, images));
        }
    }
}

public sealed class FakeTick : ITickSound
{
    public int Ticks { get; private set; }
    public void PlayTick() => Ticks++;
}

/// <summary>
/// The album's folder as the camera screen sees it: a newest photo set by the test, thumbnails of one colour
/// made at once, and the viewer's launches recorded (or refused).
/// </summary>
public sealed class FakePhotoRoll : IPhotoRoll
{
    public string? Newest { get; set; }
    public bool ViewerAvailable { get; set; } = true;
    public List<string> Opened { get; } = new();
    public List<string> Loaded { get; } = new();

    public event Action<string>? Saved;

    public void Save(string path) => Saved?.Invoke(path);

    /// <summary>When set, the search for the newest photo finishes only when the test completes it.</summary>
    public TaskCompletionSource<string?>? NewestGate { get; set; }
    /// <summary>Thumbnails of these paths are made only once the test releases them.</summary>
    public Dictionary<string, TaskCompletionSource> Held { get; } = new();
    /// <summary>Every thumbnail made, in the order made.</summary>
    public List<Texture2D> Made { get; } = new();

    public Task<string?> FindNewestAsync() => NewestGate?.Task ?? Task.FromResult(Newest);

    public async Task<Texture2D?> LoadThumbnailAsync(string path, int side)
    {
        Loaded.Add(path);
        if (Held.TryGetValue(path, out var held)) await held.Task;
        var texture = new Texture2D(side, side) { Name = path };
        texture.Apply();
        Made.Add(texture);
        return texture;
    }

    public bool Open(string path)
    {
        if (!ViewerAvailable) return false;
        Opened.Add(path);
        return true;
    }
}
