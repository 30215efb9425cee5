using System.IO;
using Keepsake.App.Keepsakes;
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.App.Server;

namespace Keepsake.App.Progress;

/// <summary>
/// The reward pages: one page per won reward, in the order of the record's won list, with the cached
/// picture, title and description, stacked in a scrolling content that grows by 600 per page. A page
/// shows the sprite that the collection (<see cref="myPictures"/>) already holds for its reward; only
/// a reward it holds none for is read from the cache, once per build however often it is listed.
/// </summary>
public sealed class NFTsLoadPage : Behaviour
{
    public const float PageHeight = 600;

    public MyReword? curNFT;
    public SceneObject? myPref;
    public SceneObject? myContent;

    /// <summary>Carries the <see cref="CollectionManageLoadCheck"/> whose reward sprites the pages share; none reads every picture from the cache.</summary>
    public SceneObject? myPictures;

    private SceneObject? pf;
    private float? _heightBeforePages;
    private readonly Dictionary<int, Sprite?> _readThisBuild = new();

    /// <summary>The page created last.</summary>
    public SceneObject? LastPage => pf;

    /// <summary>Rebuilds every page from the won list; the content height starts again from its height before the first page.</summary>
    public void LoadPg()
    {
        var content = Content;
        content.RemoveAllChildren();
        if (_heightBeforePages is { } h)
        {
            content.Size = content.Size with { Y = h };
        }

        try
        {
            foreach (var reward in this.Records().playerParams.nftList.ToList())
            {
                curNFT = reward;
                LoadNew();
            }
        }
        finally
        {
            _readThisBuild.Clear();
        }
    }

    /// <summary>Adds the page of the last reward of the won list.</summary>
    public void AddOne()
    {
        var list = this.Records().playerParams.nftList;
        if (list.Count == 0)
        {
            Log.Warning("No reward page added: the won list is empty");
            return;
        }
        curNFT = list[^1];
        LoadNew();
    }

    /// <summary>
    /// Builds the page of <see cref="curNFT"/>. A missing or unreadable picture leaves the template's
    /// picture on the page (with a warning); title and description are set first either way.
    /// </summary>
    public void LoadNew()
    {
        var reward = curNFT ?? throw new InvalidOperationException("no reward to build a page for");
        var template = myPref ?? throw new InvalidOperationException($"{nameof(NFTsLoadPage)} on '{Owner.Path}' has no page template");
        var content = Content;
        _heightBeforePages ??= content.Size.Y;
        pf = ScreenTree.Copy(template, content);
        pf.GetChild(1).Require<Text>().text = reward.title;
        pf.GetChild(2).Require<Text>().text = reward.description;
        if (pf.Get<RewardShare>() is { } share)
        {
            share.reward = reward;
        }

        content.Size = content.Size with { Y = content.Size.Y + PageHeight };
        if (SpriteOf(reward) is { } sprite)
        {
            pf.GetChild(0).Require<Image>().sprite = sprite;
        }
    }

    /// <summary>The collection's sprite of the reward, else its cached picture read once per build; null (with a warning) when there is none.</summary>
    private Sprite? SpriteOf(MyReword reward)
    {
        if (myPictures?.Get<CollectionManageLoadCheck>()?.SpriteOf(reward.index) is { } shared)
        {
            return shared;
        }

        if (_readThisBuild.TryGetValue(reward.index, out var read))
        {
            return read;
        }

        Sprite? sprite = null;
        try
        {
            sprite = PictureFiles.RewardSprite(LoadTexture(PictureCache.FileName(reward.index)));
        }
        catch (InvalidDataException ex)
        {
            Log.Warning($"Reward page '{reward.title}' keeps its placeholder picture: {ex.Message}");
        }
        _readThisBuild[reward.index] = sprite;
        return sprite;
    }

    /// <summary>Reads and decodes a file of the data folder.</summary>
    public Picture LoadTexture(string sv) => PictureFiles.LoadReward(Runtime, sv);

    private SceneObject Content =>
        myContent ?? throw new InvalidOperationException($"{nameof(NFTsLoadPage)} on '{Owner.Path}' has no content object");
}
