using Quorbel.Graphics;
using Quorbel.Media;

namespace Quorbel.Bench.Figures;

/// <summary>
/// The album as it was before saves were prepared: a request only collects its images, and the encoding
/// starts with the commit (the press of Save), so the encoding, the write, the flush to disk and the rename
/// all follow the press. The bench alternates it with the shipped album, so both ways are measured in one
/// run under the same load.
/// </summary>
internal sealed class EncodeAtCommitAlbum(IPhotoAlbum inner) : IPhotoAlbum
{
    public IAlbumSaveRequest CreateSaveRequest(string? albumName = null) => new Request(inner, albumName);

    private sealed class Request(IPhotoAlbum inner, string? albumName) : IAlbumSaveRequest
    {
        private readonly List<Texture2D> images = new();

        public void AddImage(Texture2D image) => images.Add(image);

        public Task<bool> CommitAsync()
        {
            var request = inner.CreateSaveRequest(albumName);
            foreach (var image in images) request.AddImage(image);
            return CommitAndDispose(request);
        }

        private static async Task<bool> CommitAndDispose(IAlbumSaveRequest request)
        {
            using (request) return await request.CommitAsync();
        }

        public void Dispose() => images.Clear();
    }
}
