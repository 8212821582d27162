using Lumivex.Common;
using Lumivex.UI;
using Quorbel.Reactive;
using Quorbel.UI;
using R3;

namespace Lumivex.Manager;

/// <summary>
/// Owns the app's four dialogs (assigned by the scene, never created or destroyed here) and the count of
/// pending loads behind the loading indicator: nested callers each open and close their own load, and
/// the indicator shows while the count is 1 or more. Main thread only.
/// </summary>
public sealed class DialogManager : SingletonComponent<DialogManager>
{
    private LoadingDialog? loadingDialog;
    private QuestionDialog? questionDialog;
    private ConfirmDialog? confirmDialog;
    private SettingDialog? settingDialog;
    // Made with the component rather than at its start, so that a load announced by a component that
    // starts before the manager is counted instead of failing; the start replays it to the indicator.
    private readonly ReactiveProperty<int> loadingCount = new(0);

    public LoadingDialog? LoadingDialog { internal get => loadingDialog; init => loadingDialog = value; }
    public QuestionDialog? QuestionDialog { internal get => questionDialog; init => questionDialog = value; }
    public ConfirmDialog? ConfirmDialog { internal get => confirmDialog; init => confirmDialog = value; }
    public SettingDialog? SettingDialog { internal get => settingDialog; init => settingDialog = value; }

    /// <summary>The pending loads. It is not clamped: more closes than opens go below 0.</summary>
    public int LoadingCount => loadingCount.Value;

    /// <summary>The property replays its value at once, so the indicator is hidden from the start whatever the scene left.</summary>
    protected override void OnStart()
    {
        loadingCount.Subscribe(count =>
        {
            if (count >= 1) loadingDialog!.Open();
            else loadingDialog!.Close();
        }).AddTo(this);
    }

    protected override void OnDestroy() => loadingCount.Dispose();

    public void LoadingOpen() => loadingCount.Value += 1;

    public void LoadingClose() => loadingCount.Value -= 1;

    public void QuestionOpen(string title, string message, UIAction? ok_callback, UIAction? cancel_callback) =>
        questionDialog!.Open(title, message, ok_callback, cancel_callback);

    public void ConfirmOpen(string title, string message, UIAction? ok_callback) =>
        confirmDialog!.Open(title, message, ok_callback);

    public void SettingOpen() => settingDialog!.Open();
}
