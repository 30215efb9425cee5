using System.Numerics;
using Keepsake.App.Keepsakes;
using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Progress;

/// <summary>
/// A board cell's tap: a won reward's cell opens the rewards tab scrolled to that reward's page; a cell
/// still locked does nothing. The cell's place among its siblings is the reward's index.
/// </summary>
public sealed class CellOpensReward : Behaviour
{
    /// <summary>The rewards tab's button, pressed as the visitor would press it.</summary>
    public Button? myTab;

    /// <summary>The scroll view of the reward pages.</summary>
    public ScrollView? myPages;

    // A locked cell takes no press and no Tab stop: it has nothing to open.
    protected internal override void OnFrame()
    {
        if (Owner.Get<Button>() is not { } button || Owner.Parent is not { } board)
        {
            return;
        }

        var index = IndexIn(board);
        var record = this.Records().playerParams;
        var won = index >= 0 && index < record.myNFT.Length && record.myNFT[index];
        if (button.interactable != won)
        {
            button.interactable = won;
        }
    }

    public void Open()
    {
        var index = Owner.Parent is { } board ? IndexIn(board) : -1;
        var record = this.Records().playerParams;
        if (index < 0 || index >= record.myNFT.Length || !record.myNFT[index])
        {
            return;
        }

        this.Need(myTab, nameof(myTab)).RunClickActions();
        var pages = this.Need(myPages, nameof(myPages));
        if (pages.content is not { } content)
        {
            return;
        }

        foreach (var page in content.Children)
        {
            if (page.Get<RewardShare>()?.reward?.index != index)
            {
                continue;
            }
            // To the top, then down by the page's distance from the content's top edge.
            pages.ScrollBy(new Vector2(0, -1e6f));
            pages.ScrollBy(new Vector2(0, -(page.LocalPosition.Y + page.Size.Y * (1 - page.Pivot.Y))));
            return;
        }
    }

    private int IndexIn(SceneObject board)
    {
        for (var i = 0; i < board.ChildCount; i++)
        {
            if (ReferenceEquals(board.GetChild(i), Owner))
            {
                return i;
            }
        }
        return -1;
    }
}
