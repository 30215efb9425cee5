namespace Keepsake.App.Platform;

/// <summary>
/// A confirm box built from the running tree's template named "confirmbox".
/// </summary>
internal sealed class SceneConfirmBox : IConfirmBox
{
    private readonly AppRuntime _runtime;

    public SceneConfirmBox(AppRuntime runtime) => _runtime = runtime;

    public void Open(string title, string message, string cancelLabel, string confirmLabel, Action onCancel, Action onConfirm) =>
        throw new InvalidOperationException("confirm boxes are not built yet");

    public void OpenSingle(string title, string message, string cancelLabel, string confirmLabel, Action onCancel, Action onConfirm) =>
        throw new InvalidOperationException("confirm boxes are not built yet");
}
