/*
 * Lists the addresses given to either open call in one shared list, in call order, and launches
 * nothing.
 */
using Quorbel.Media;

namespace Quorbel.Tests.Fakes;

public sealed class FakeBrowser : IBrowser
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
    /// <summary>Records the address; answers <see cref="Opens"/>.</summary>
    public bool Opens { get; set; } = true;
    public Task<bool> OpenAsync(string url)
    {
        Opened.Add(url);
        return Task.FromResult(Opens);
    }
}
