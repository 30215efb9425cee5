/*
 * Checks the pages built for won rewards: their order, texts and pictures, and the height of the
 * content they sit in. The constructor builds and starts a scene with a page template, and each
 * test then fills the won list with Win and the cache with CachePicture before calling LoadPg or
 * AddOne. LoadPg rebuilds the pages from the whole list, while AddOne appends a page for the
 * list's last reward. A picture comes from the collection if it holds one, otherwise from the
 * cache file, and failing both the template's own picture stays.
 */
using System.Numerics;
using Keepsake.App.Platform;
using Keepsake.App.Progress;
using Keepsake.App.Record;
using Keepsake.App.Server;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Progress;

public sealed class RewardPagesTests
{
    /// <summary>
    /// Not zero, so a rebuild that returned to 0 instead of the designed height would be noticed.
    /// </summary>
    private const float StartHeight = 200;

    private readonly HeadlessHost _host = new();
    private readonly SceneObject _content;
    private readonly Sprite _placeholder;
    private readonly NFTsLoadPage _pages;

    public RewardPagesTests()
    {
        var root = new SceneObject("root");
        root.AddComponent(new GameParamsController());
        _content = root.CreateChild("content");
        _content.Size = new Vector2(1000, StartHeight);
        // Child order is part of the contract: picture at 0, title at 1, description at 2. Titles
        // and PictureOf read the built pages by the same positions.
        var template = new SceneObject("page");
        _placeholder = Sprite.Whole(RawPictureCodec.Solid(4, 4, new Colour32(9, 9, 9, 255)));
        template.CreateChild("picture").AddComponent(new Image { sprite = _placeholder });
        template.CreateChild("title").AddComponent(new Text());
        template.CreateChild("description").AddComponent(new Text());
        _pages = root.AddComponent(new NFTsLoadPage { myPref = template, myContent = _content });
        _host.Start(root);
    }

    private List<MyReword> Won => _host.Runtime.Records().playerParams.nftList;

    /// <summary>
    /// Puts the reward index into the red channel, so one pixel tells which picture a page shows:
    /// index 7 gives red 17.
    /// </summary>
    private static Colour32 Shade(int index) => new((byte)(10 + index), 20, 30, 255);

    private void CachePicture(int index, int width = 450, int height = 450) =>
        _host.Files.WriteAllBytes($"/data/{index}.png", _host.Pictures.EncodePng(RawPictureCodec.Solid(width, height, Shade(index))));

    /// <summary>
    /// Changes only the live won list; no page appears until LoadPg or AddOne is called.
    /// </summary>
    private void Win(params int[] indexes)
    {
        foreach (var i in indexes)
        {
            Won.Add(new MyReword(i, "Reward " + i, "About " + i));
        }
    }

    private string[] Titles() => _content.Children.Select(p => p.GetChild(1).Require<Text>().text).ToArray();

    private Sprite? PictureOf(int page) => _content.GetChild(page).GetChild(0).Require<Image>().sprite;

    [Fact]
    public void Nothing_is_built_when_the_behaviour_becomes_active()
    {
        Assert.Equal(0, _content.ChildCount);
        Assert.Equal(StartHeight, _content.Size.Y);
    }

    [Fact]
    public void Pages_are_built_in_list_order_from_the_cached_pictures_each_adding_600()
    {
        foreach (var i in new[] { 4, 0, 12 })
        {
            CachePicture(i);
        }

        // The indexes are out of order on purpose, to tell list order from index order.
        Win(4, 0, 12);

        _pages.LoadPg();

        Assert.Equal(["Reward 4", "Reward 0", "Reward 12"], Titles());
        Assert.Equal("About 0", _content.GetChild(1).GetChild(2).Require<Text>().text);
        Assert.Equal([Shade(4), Shade(0), Shade(12)], Enumerable.Range(0, 3).Select(p => PictureOf(p)!.Picture.GetPixel(0, 0)));
        Assert.All(Enumerable.Range(0, 3), p => Assert.Equal(new PixelRect(0, 0, 450, 450), PictureOf(p)!.Rect));
        // Three pages of 600 each add 1800 to the starting 200, giving 2000; the width is
        // untouched.
        Assert.Equal(new Vector2(1000, StartHeight + 1800), _content.Size);
        Assert.Same(_content.GetChild(2), _pages.LastPage);
    }

    [Fact]
    public void A_rebuild_replaces_the_pages_and_brings_the_height_back_first()
    {
        foreach (var i in new[] { 1, 2, 3 })
        {
            CachePicture(i);
        }

        Win(1, 2, 3);
        _pages.LoadPg();
        _pages.LoadPg();
        Assert.Equal(["Reward 1", "Reward 2", "Reward 3"], Titles());
        // The second build starts again from 200. Adding to the height already reached would give
        // 200 + 3600 = 3800.
        Assert.Equal(StartHeight + 1800, _content.Size.Y);

        // With an empty list the rebuild still has to remove the old pages and restore the height.
        Won.Clear();
        _pages.LoadPg();

        Assert.Equal(0, _content.ChildCount);
        Assert.Equal(StartHeight, _content.Size.Y);
    }

    [Fact]
    public void Adding_one_builds_exactly_the_last_won_reward_at_the_end()
    {
        CachePicture(5);
        CachePicture(7);
        Win(5);
        _pages.LoadPg();

        Win(7);
        _pages.AddOne();

        Assert.Equal(["Reward 5", "Reward 7"], Titles());
        Assert.Equal(Shade(7), PictureOf(1)!.Picture.GetPixel(0, 0));
        // Two pages in total: 200 + 2 × 600 = 1400, so AddOne adds to the present height and does
        // not reset it.
        Assert.Equal(StartHeight + 1200, _content.Size.Y);
    }

    [Fact]
    public void Adding_one_with_nothing_won_builds_nothing_and_says_so()
    {
        _pages.AddOne();

        Assert.Equal(0, _content.ChildCount);
        Assert.Single(_host.Log.Warnings);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_page_without_a_readable_picture_keeps_its_texts_and_the_template_picture_and_the_rest_are_built(bool fileExists)
    {
        CachePicture(1);
        CachePicture(3);
        if (fileExists)
        {
            // Four bytes that do not decode; in the other case the file is absent. Both must end
            // the same way.
            _host.Files.WriteAllBytes("/data/2.png", [1, 2, 3, 4]);
        }

        Win(1, 2, 3);

        _pages.LoadPg();

        Assert.Equal(["Reward 1", "Reward 2", "Reward 3"], Titles());
        Assert.Equal("About 2", _content.GetChild(1).GetChild(2).Require<Text>().text);
        Assert.Same(_placeholder, PictureOf(1));
        Assert.Equal(Shade(3), PictureOf(2)!.Picture.GetPixel(0, 0));
        // The page without its picture still counts for its 600.
        Assert.Equal(StartHeight + 1800, _content.Size.Y);
        var warning = Assert.Single(_host.Log.Warnings);
        Assert.Contains("2.png", warning);
    }

    /// <summary>
    /// The shown part is limited to 450 in each direction: 600 by 500 is cut to 450 by 450, while
    /// 120 by 80 is used whole and not stretched.
    /// </summary>
    [Theory]
    [InlineData(120, 80, 120, 80)]
    [InlineData(450, 450, 450, 450)]
    [InlineData(600, 500, 450, 450)]
    public void The_page_shows_the_450_square_at_the_origin_or_a_smaller_picture_whole(int width, int height, int shownWidth, int shownHeight)
    {
        CachePicture(0, width, height);
        Win(0);

        _pages.LoadPg();

        var sprite = PictureOf(0)!;
        Assert.Equal(new PixelRect(0, 0, shownWidth, shownHeight), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
    }

    /// <summary>
    /// A sync may list a reward many times: the pages share the sprite the collection holds (no cache
    /// file read at all), and a reward the collection lacks is read once however often it is listed.
    /// </summary>
    [Fact]
    public void Pages_share_the_collections_sprites_and_read_a_missing_one_once_per_build()
    {
        var collection = _host.Runtime.Tree!.Root.CreateChild("collection").AddComponent(new CollectionManageLoadCheck());
        var shared = Sprite.Whole(RawPictureCodec.Solid(450, 450, Shade(1)));
        // Reward 1 has no cache file, so its sprite can only come from the collection.
        collection.SetSprite(1, shared);
        _pages.myPictures = collection.Owner;
        CachePicture(2);
        // Pages 0 and 2 show reward 1; pages 1, 3 and 4 show reward 2, which must be a single
        // sprite object.
        Win(1, 2, 1, 2, 2);

        _pages.LoadPg();

        Assert.All(new[] { 0, 2 }, p => Assert.Same(shared, PictureOf(p)));
        Assert.Same(PictureOf(1), PictureOf(3));
        Assert.Same(PictureOf(1), PictureOf(4));
        Assert.Equal(Shade(2), PictureOf(1)!.Picture.GetPixel(0, 0));
        // With the file gone, the next build falls back to the template picture, so a sprite read
        // from a file is shared within one build and not carried over to the next.
        _host.Files.Delete("/data/2.png");
        _pages.LoadPg();
        Assert.Same(_placeholder, PictureOf(1));
    }
}
