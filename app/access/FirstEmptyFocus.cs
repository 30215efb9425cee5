using Keepsake.App.Platform;

namespace Keepsake.App.Access;

/// <summary>
/// Whenever its page opens, puts the typing focus into the first of its fields that is still empty, so
/// a visitor can type at once; with every field filled (a returning visitor) nothing is focused and Enter
/// submits the page.
/// </summary>
public sealed class FirstEmptyFocus : Behaviour
{
    public SceneObject[] myFields = [];

    // A frame later, so that the page's own behaviours have filled its fields (the last sign-in, say).
    protected internal override void OnActivated() => StartTask(FocusFirstEmpty(), nameof(FocusFirstEmpty));

    private IEnumerator<Wait> FocusFirstEmpty()
    {
        yield return Wait.NextFrame;
        foreach (var o in myFields)
        {
            if (o.Get<InputField>() is { readOnly: false } field && o.ActiveInHierarchy && field.text.Length == 0)
            {
                field.StartTyping();
                yield break;
            }
        }
    }
}
