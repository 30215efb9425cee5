/*
 * Both ways of opening a box share one build step and differ only in the single-button flag. It
 * checks the running tree and its template, copies the template, has the copy's ConfirmBoxView
 * take the texts and callbacks, and activates the copy last. No box is remembered here, so each
 * successful call adds another copy.
 */
namespace Keepsake.App.Platform;

/// <summary>
/// Confirm boxes built from the running tree's template named "confirmbox" (see <see cref="ConfirmBoxView"/>
/// for what the template holds), copied under the object tagged "canvas", or the root without one.
/// </summary>
internal sealed class SceneConfirmBox : IConfirmBox
{
    public const string TemplateName = "confirmbox";

    private readonly AppRuntime _runtime;

    public SceneConfirmBox(AppRuntime runtime) => _runtime = runtime;

    public void Open(string title, string message, string cancelLabel, string confirmLabel, Action onCancel, Action onConfirm) =>
        Build(title, message, cancelLabel, confirmLabel, onCancel, onConfirm, singleButton: false);

    public void OpenSingle(string title, string message, string cancelLabel, string confirmLabel, Action onCancel, Action onConfirm) =>
        Build(title, message, cancelLabel, confirmLabel, onCancel, onConfirm, singleButton: true);

    private void Build(string title, string message, string cancelLabel, string confirmLabel,
        Action onCancel, Action onConfirm, bool singleButton)
    {
        // Read on each call, so the box joins the tree running at that moment.
        var tree = _runtime.Tree ?? throw new InvalidOperationException("A confirm box cannot open: no screen tree is running.");
        if (!tree.Templates.TryGetValue(TemplateName, out var template))
        {
            throw new InvalidOperationException(
                $"A confirm box cannot open: the screen tree '{tree.Name}' has no template named \"{TemplateName}\".");
        }

        // Tested on the template, so a missing component throws before any copy joins the tree.
        if (template.Get<ConfirmBoxView>() is null || template.Get<GroupAlpha>() is null)
        {
            throw new InvalidOperationException(
                $"A confirm box cannot open: the \"{TemplateName}\" template's root needs a ConfirmBoxView and a GroupAlpha.");
        }

        var parent = tree.FindByTag("canvas") ?? tree.Root;
        var box = ScreenTree.Copy(template, parent);
        // The copy already has its parent here; if filling throws, it is removed so no half-filled
        // box stays behind, and the caller still gets the exception.
        try
        {
            box.Require<ConfirmBoxView>().Fill(title, message, cancelLabel, confirmLabel, onCancel, onConfirm, singleButton);
        }
        catch
        {
            box.Remove();
            throw;
        }
        box.SetActive(true);
    }
}
