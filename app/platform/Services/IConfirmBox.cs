namespace Keepsake.App.Platform;

/// <summary>
/// A modal confirm box. Pressing a button runs that button's action at once and fades the box out,
/// after which it removes itself; the caller never closes it.
/// </summary>
public interface IConfirmBox
{
    void Open(string title, string message, string cancelLabel, string confirmLabel, Action onCancel, Action onConfirm);

    /// <summary>The single-button form: only the confirm button shows.</summary>
    void OpenSingle(string title, string message, string cancelLabel, string confirmLabel, Action onCancel, Action onConfirm);
}
