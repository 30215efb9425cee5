/*
 * Checks the collection board: the delayed colouring of its cells, the reading of cached pictures
 * into sprites, and the growth of the sprite array. ServerScene.Start builds the scene for a given
 * record, and its arrange callback can alter the board before the behaviours run. Colouring
 * happens by itself a short time after the start, so those tests advance the clock, while the
 * picture tests call the collection directly.
 */
using Keepsake.App.Platform;
using Keepsake.App.Record;
using static Keepsake.App.Tests.Server.ServerScene;

namespace Keepsake.App.Tests.Server;

public sealed class BoardTests
{
    [Fact]
    public void A_tenth_of_a_second_after_start_won_cells_are_coloured_without_markers_and_the_others_cleared_with_markers()
    {
        var scene = ServerScene.Start(SignedIn(4, won: [0, 2]));
        // Hides a child of cell 1 beforehand, so the later check on that cell proves that markers
        // are switched on again and not merely left alone.
        scene.Board.GetChild(1).GetChild(0).SetActive(false);
        scene.Host.Step(4);
        // After four steps nothing has changed yet; the fifth does the colouring.
        Assert.Equal(ServerScene.CellTemplateColour, scene.BoardImage(0).color);

        scene.Host.Step();
        Assert.Equal([WonColour, Colour.Clear, WonColour, Colour.Clear], Enumerable.Range(0, 4).Select(i => scene.BoardImage(i).color));
        Assert.True(scene.MarkersHidden(0) && scene.MarkersHidden(2));
        Assert.True(scene.MarkersShown(1) && scene.MarkersShown(3));
        // Cell 4 lies past the four rewards and keeps its template colour, unlike a cell whose
        // reward is not won, which is cleared.
        Assert.Equal(ServerScene.CellTemplateColour, scene.BoardImage(4).color);
        Assert.Contains("4", scene.Host.Log.Infos);
    }

    [Fact]
    public void With_no_rewards_the_task_only_writes_the_count()
    {
        var scene = ServerScene.Start(SignedIn(0));
        scene.Host.Advance(0.2);

        Assert.Contains("0", scene.Host.Log.Infos);
        Assert.All(scene.Board.Children, c => Assert.Equal(ServerScene.CellTemplateColour, c.Require<Image>().color));
    }

    [Fact]
    public void A_board_with_fewer_cells_than_rewards_colours_the_cells_it_has_and_says_so()
    {
        var scene = ServerScene.Start(SignedIn(3, won: [1]), arrange: s =>
        {
            while (s.Board.ChildCount > 2)
            {
                // Later children move down when one is removed, so removing index 2 repeatedly
                // leaves cells 0 and 1.
                s.Board.GetChild(2).Remove();
            }
        });
        scene.Host.Advance(0.2);

        Assert.Equal(WonColour, scene.BoardImage(1).color);
        Assert.Contains(scene.Host.Log.Warnings, w => w.Contains("cells for 3 rewards"));
    }

    [Fact]
    public void LoadPictures_fills_the_sprites_of_the_cached_rewards_with_their_450_squares()
    {
        var scene = ServerScene.Start(SignedIn(5));
        for (var i = 0; i < 5; i++)
        {
            // Each picture carries its index plus one as its mark, and its size of 500 shows the
            // cut to 450.
            scene.Cache(i, Marked(i + 1, size: 500));
        }

        scene.Collection.LoadPictures();

        Assert.Equal([1, 2, 3, 4, 5], scene.Collection.myPic.Take(5).Select(MarkOf));
        Assert.All(scene.Collection.myPic.Take(5), s => Assert.Equal(new PixelRect(0, 0, 450, 450), s!.Rect));
        Assert.All(scene.Collection.myPic.Skip(5), Assert.Null);
    }

    [Fact]
    public void LoadPictures_stops_at_the_first_picture_it_cannot_read_and_keeps_the_later_entries()
    {
        var scene = ServerScene.Start(SignedIn(3));
        scene.Cache(0, Marked(1));
        // Picture 2 is readable, but picture 1 has no file and ends the run, so the sprite already
        // in entry 2 must stay.
        scene.Cache(2, Marked(3));
        var earlier = PictureFiles.RewardSprite(Marked(40));
        scene.Collection.myPic[2] = earlier;

        scene.Collection.LoadPictures();

        Assert.Equal(1, MarkOf(scene.Collection.myPic[0]));
        Assert.Null(scene.Collection.myPic[1]);
        Assert.Same(earlier, scene.Collection.myPic[2]);
        Assert.Contains(scene.Host.Log.Warnings, w => w.Contains("/data/1.png"));
    }

    [Fact]
    public void A_sprite_array_made_too_short_grows_to_hold_every_reward()
    {
        var scene = ServerScene.Start(SignedIn(3), arrange: s => s.Collection.myPic = new Sprite?[1]);
        var sprite = PictureFiles.RewardSprite(Marked(7));

        scene.Collection.SetSprite(2, sprite);

        // The array grows straight to MaxRewards, not just to the three entries needed here.
        Assert.Equal(GameParams.MaxRewards, scene.Collection.myPic.Length);
        Assert.Same(sprite, scene.Collection.SpriteOf(2));
        Assert.Null(scene.Collection.SpriteOf(40));
    }
}
