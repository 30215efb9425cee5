/*
 * Checks how the button row paints its selection: the chosen button's image is filled and its text
 * takes the active colour, while the others are emptied and take the inactive one. The constructor
 * builds a three-button row and starts it in a headless host, and Looks reads fills and colours
 * back for comparison.
 */
using Keepsake.App.Motion;
using Keepsake.App.Platform;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Motion;

public sealed class ButBarControllerTests
{
    private static readonly Colour On = new(1, 0, 0, 1);
    private static readonly Colour Off = new(0, 0, 1, 1);

    private readonly SceneObject _row;
    private readonly List<SceneObject> _buttons = new();
    private readonly ButBarController _bar;

    public ButBarControllerTests()
    {
        var root = new SceneObject("root");
        _row = root.CreateChild("row");
        for (var i = 0; i < 3; i++)
        {
            var button = _row.CreateChild("button " + i);
            // Half full is a value that no selection produces, so an untouched button can be told
            // from a painted one.
            button.AddComponent(new Image { fillAmount = 0.5f });
            // The text sits on a descendant, as a label under the button.
            button.CreateChild("icon").CreateChild("label").AddComponent(new Text());
            _buttons.Add(button);
        }
        _bar = _row.AddComponent(new ButBarController { mybut = _buttons, actColor = On, disColor = Off });
        new HeadlessHost().Start(root);
    }

    private (float Fill, Colour Colour)[] Looks() =>
        _buttons.Select(b => (b.Require<Image>().fillAmount, b.GetInChildren<Text>()!.color)).ToArray();

    [Fact]
    public void Selecting_fills_the_chosen_button_and_colours_every_text()
    {
        _bar.onSomeClick(1);

        Assert.Equal([(0f, Off), (1f, On), (0f, Off)], Looks());
        Assert.Equal((1, 1), (_bar.curSelect, _bar.nextselect));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    public void No_button_or_the_selected_one_changes_nothing(int k)
    {
        // Zero is already current after the start, and the fills still at 0.5 show that starting
        // the row paints nothing.
        _bar.onSomeClick(k);

        Assert.All(Looks(), look => Assert.Equal(0.5f, look.Fill));
        Assert.Equal(0, _bar.curSelect);
    }

    [Fact]
    public void An_index_past_the_last_button_clears_them_all()
    {
        // With three buttons, 7 matches none, so each is painted as unselected, yet curSelect
        // still takes the 7.
        _bar.onSomeClick(7);

        Assert.All(Looks(), look => Assert.Equal((0f, Off), look));
        Assert.Equal(7, _bar.curSelect);
    }

    [Fact]
    public void Showing_the_row_again_selects_button_zero()
    {
        // Selecting 2 first makes the fall back to 0 visible when the row is switched on again.
        _bar.onSomeClick(2);
        _row.SetActive(false);
        _row.SetActive(true);

        Assert.Equal([(1f, On), (0f, Off), (0f, Off)], Looks());
        Assert.Equal(0, _bar.curSelect);
    }
}
