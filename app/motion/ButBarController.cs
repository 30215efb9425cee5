using Keepsake.App.Platform;

namespace Keepsake.App.Motion;

/// <summary>
/// A row of buttons of which one is selected: the selected one's image is filled and its text takes
/// <see cref="actColor"/>, the others are empty with <see cref="disColor"/>. Button 0 is selected again
/// whenever the row becomes active.
/// </summary>
public sealed class ButBarController : Behaviour
{
    public List<SceneObject> mybut = new();
    public Colour actColor = Colour.Black;
    public Colour disColor = new(0.5f, 0.5f, 0.5f, 1f);
    public int curSelect;
    public int nextselect;

    protected internal override void OnActivated() => onSomeClick(0);

    protected internal override void OnFirstActive() => onSomeClick(0);

    /// <summary>Selects button k; -1 (no button) or the button already selected changes nothing.</summary>
    public void onSomeClick(int k)
    {
        if (k == -1 || k == curSelect)
        {
            return;
        }

        nextselect = k;
        for (var i = 0; i < mybut.Count; i++)
        {
            var button = mybut[i];
            var selected = i == k;
            button.Require<Image>().fillAmount = selected ? 1f : 0f;
            var text = button.GetInChildren<Text>()
                ?? throw new InvalidOperationException($"{nameof(ButBarController)} on '{Owner.Path}': button '{button.Path}' has no text");
            text.color = selected ? actColor : disColor;
        }
        curSelect = nextselect;
    }
}
