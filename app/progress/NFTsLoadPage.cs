using System.IO;
using Keepsake.App.Keepsakes;
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.App.Server;

namespace Keepsake.App.Progress;

/// <summary>
/// The reward pages: one page per won reward, in the order of the record's won list, with the cached
/// picture, title and description, stacked in a scrolling content that grows by 600 per page.
/// </summary>
public sealed class NFTsLoadPage : Behaviour
{
    public const float PageHeight = 600;

    public MyReword? curNFT;
    public SceneObject? myPref;
    public SceneObject? myContent;
    private SceneObject? pf;
    private float? _heightBeforePages;

    /// <summary>The page created last.</summary>
    public SceneObject? LastPage => pf;

    /// <summary>Rebuilds every page from the won list; the content height starts again from its height before the first page.</summary>
    public void LoadPg()
    {
        var content = Content;
        content.RemoveAllChildren();
        if (_heightBeforePages is { } h)
            content.Size = content.Size with { Y = h };
        foreach (var reward in this.Records().playerParams.nftList.ToList())
        {
            curNFT = reward;
            LoadNew();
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
            share.reward = reward;
        content.Size = content.Size with { Y = content.Size.Y + PageHeight };
        try
        {
            var picture = LoadTexture(PictureCache.FileName(reward.index));
            pf.GetChild(0).Require<Image>().sprite = PictureFiles.RewardSprite(picture);
        }
        catch (InvalidDataException ex)
        {
            Log.Warning($"Reward page '{reward.title}' keeps its placeholder picture: {ex.Message}");
        }
    }

    /// <summary>Reads and decodes a file of the data folder.</summary>
    public Picture LoadTexture(string sv) => PictureFiles.Load(Runtime, sv);

    private SceneObject Content =>
        myContent ?? throw new InvalidOperationException($"{nameof(NFTsLoadPage)} on '{Owner.Path}' has no content object");
}
