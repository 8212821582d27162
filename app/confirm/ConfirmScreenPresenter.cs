using Lumivex.Manager;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Media;
using Quorbel.Services;

namespace Lumivex.UI;

/// <summary>
/// The confirm screen: shows the shot, counts it, shows the banner and either the interstitial or (on the
/// third shot ever) the store review, and offers Cancel, Save and Share. A new one is made for every shot
/// and destroyed by the back move. Main thread only.
/// </summary>
public sealed class ConfirmScreenPresenter : ScreenPresenterBase
{
    private const string SHARE_TEXT = "#Quorbel";

    private ConfirmScreenView? view;
    private ConfirmScreenModel? model;
    /// <summary>The shot's save, encoding since the screen showed it; taken by the first press of Save.</summary>
    private IAlbumSaveRequest? preparedSave;
    /// <summary>The shot is in the album: a press of Save after that writes no second copy and says it is saved.</summary>
    private bool saved;
    /// <summary>The last share asked for; its sheet comes up once its worker is done, unless this screen has gone by then.</summary>
    private IShareRequest? pendingShare;

    internal ConfirmScreenView? View { get => view; init => view = value; }
    internal ConfirmScreenModel? Model => model;

    public void SetOriginalTexture2D(Texture2D texture) => model!.SetOriginalTexture(texture);

    public override async Task OnInitialize()
    {
        model = new ConfirmScreenModel();
        view!.OnClickedCancelButtonListener = OnClickedCancelButton;
        view.OnClickedSaveButtonListener = OnClickedSaveButton;
        view.OnClickedShareButtonListener = OnClickedShareButton;
        await EngineTask.Delay(0);
    }

    public override async Task OnBeforeMoveIn()
    {
        Ad.ShowBanner();
        if (Preference.CountShot() == 3) ReviewManager.Instance?.RequestReview();
        else Ad.ShowInterstitial();

        var start = Engine.Time.GetLocalNow();
        view!.SetPreview(model!.OriginalTexture);
        var elapsed = Engine.Time.GetLocalNow() - start;
        Log.Info("{0}[msec]", elapsed.Milliseconds);
        PrepareSave();
        await EngineTask.Delay(0);
    }

    public void OnClickedCancelButton()
    {
        // Share then Cancel at once: the sheet, still being prepared, must not come up over the camera screen.
        DropPendingShare();
        WindowPresenter!.BackAsync().Forget();
    }

    private void DropPendingShare()
    {
        pendingShare?.Cancel();
        pendingShare = null;
    }

    public void OnClickedSaveButton() => SaveAsync().Forget();

    public async Task SaveAsync()
    {
        Blocking();
        bool success;
        try
        {
            if (saved)
            {
                Log.Info("The shot is saved already; it is not written again.");
                success = true;
            }
            else
            {
                using var request = preparedSave ?? NewSaveRequest();
                preparedSave = null;
                success = await request.CommitAsync();
                saved = success;
            }
        }
        catch (Exception e)
        {
            // The user sees the failure dialog below; the cause goes to the log.
            Log.Error("Saving the photo failed: {0}", e);
            success = false;
        }
        finally
        {
            UnBlocking();
        }
        var title = L10N.Convert("保存");
        var message = L10N.Convert(success ? "保存しました" : "保存に失敗しました");
        Dialog.ConfirmOpen(title, message, null);
    }

    /// <summary>
    /// Starts preparing the shot's file while the user looks at it (encoded and flushed to disk under a hidden
    /// name, on a worker), so a press of Save only renames it. A shot that is cancelled wastes that work, and
    /// its hidden file is removed.
    /// </summary>
    private void PrepareSave()
    {
        if (Engine.Services.Album is null || model?.OriginalTexture is null) return;
        try
        {
            preparedSave = NewSaveRequest();
        }
        catch (Exception e)
        {
            // The press of Save tries again and reports what fails then.
            Log.Warning("The shot's save could not be prepared: {0}", e.Message);
        }
    }

    private IAlbumSaveRequest NewSaveRequest()
    {
        var request = PlatformServices.Require(Engine.Services.Album, "photo album").CreateSaveRequest(null);
        try
        {
            request.AddImage(model?.OriginalTexture ?? throw new InvalidOperationException("The confirm screen holds no shot to save."));
            return request;
        }
        catch
        {
            request.Dispose();
            throw;
        }
    }

    public void OnClickedShareButton()
    {
        Blocking();
        try
        {
            var request = PlatformServices.Require(Engine.Services.Share, "share").CreateShareRequest();
            request.AddText(SHARE_TEXT);
            request.AddImage(model?.OriginalTexture ?? throw new InvalidOperationException("The confirm screen holds no shot to share."));
            request.Commit();
            pendingShare = request;
        }
        catch (Exception e)
        {
            // Sharing reports nothing to the user; the cause goes to the log.
            Log.Error("Sharing the photo failed: {0}", e);
        }
        finally
        {
            UnBlocking();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DropPendingShare();
        // The back move may still hold this presenter while it unloads unused resources; the shot must
        // already be unreachable by then.
        model = null;
        preparedSave?.Dispose();
        preparedSave = null;
    }
}
