using System.Globalization;
using System.IO;
using Keepsake.App.Platform;
using Keepsake.App.Record;

namespace Keepsake.App.Server;

/// <summary>
/// The collection board and the shared reward sprites (this file), and the check-in request with its
/// verdict (the check-in file). Board child i belongs to reward i: its image is coloured
/// <see cref="actcolor"/> when the reward is won and fully transparent otherwise, and its two marker
/// children show while it is not won.
/// </summary>
public sealed partial class CollectionManageLoadCheck : Behaviour
{
    public SceneObject? myAliRew;
    public Colour actcolor = Colour.White;

    /// <summary>Entry i is the reward sprite of reward i; filled by the sign-in and by <see cref="LoadPictures"/>.</summary>
    public Sprite?[] myPic = new Sprite?[GameParams.MaxRewards];

    protected internal override void OnFirstActive() => StartTask(ColourBoard(), nameof(ColourBoard));

    /// <summary>
    /// The board colouring task: 0.1 seconds after it begins, colours every cell of the event's rewards
    /// from the won flags of that moment, all in one step. Whoever starts it owns it.
    /// </summary>
    public IEnumerator<Wait> ColourBoard()
    {
        yield return Wait.Seconds(0.1);
        var record = this.Records().playerParams;
        Log.Info(record.myRewNum.ToString(CultureInfo.InvariantCulture));
        var board = this.Need(myAliRew, nameof(myAliRew));
        var count = Math.Min(record.myRewNum, record.myNFT.Length);
        if (count > board.ChildCount)
        {
            Log.Warning($"The board '{board.Path}' has {board.ChildCount} cells for {count} rewards; the rewards beyond them are not shown");
            count = board.ChildCount;
        }
        for (var i = 0; i < count; i++)
        {
            PaintCell(board.GetChild(i), record.myNFT[i]);
        }
    }

    /// <summary>
    /// Fills the sprite array from the picture cache for rewards 0 to myRewNum - 1. A cached picture that
    /// cannot be read ends it there: earlier entries are filled, later ones stay as they were.
    /// </summary>
    public void LoadPictures()
    {
        var record = this.Records().playerParams;
        var count = Math.Min(record.myRewNum, record.myNFT.Length);
        for (var i = 0; i < count; i++)
        {
            try
            {
                LoadCachedSprite(i, LoadTexture);
            }
            catch (InvalidDataException ex)
            {
                Log.Warning($"Reward sprites from {i} on keep their earlier pictures: {ex.Message}");
                return;
            }
        }
    }

    /// <summary>
    /// Makes reward i's cached picture, read by <paramref name="load"/> from its cache file, that reward's
    /// sprite; throws <see cref="InvalidDataException"/> when the cache holds no readable picture for it.
    /// </summary>
    public void LoadCachedSprite(int i, Func<string, Picture> load) =>
        SetSprite(i, PictureFiles.RewardSprite(load(PictureCache.FileName(i))));

    /// <summary>Reads a cached picture file of the data folder; throws <see cref="InvalidDataException"/> when it is missing or no picture.</summary>
    public Picture LoadTexture(string sv) => PictureFiles.LoadReward(Runtime, sv);

    /// <summary>Forgets every reward sprite: the cache they came from belonged to another event or account.</summary>
    public void ForgetSprites() => Array.Fill(myPic, null);

    /// <summary>The sprite of reward i, or null when there is none yet.</summary>
    public Sprite? SpriteOf(int i) => i >= 0 && i < myPic.Length ? myPic[i] : null;

    /// <summary>Stores the sprite of reward i; an array the designer made too short grows to hold it.</summary>
    public void SetSprite(int i, Sprite sprite)
    {
        if (i >= myPic.Length)
        {
            Log.Warning($"The sprite array of '{Owner.Path}' holds {myPic.Length} entries; it grows to hold reward {i}");
            Array.Resize(ref myPic, Math.Max(i + 1, GameParams.MaxRewards));
        }
        myPic[i] = sprite;
    }

    /// <summary>Shows exactly the won rewards' items in the strip of won rewards, each with its reward's sprite.</summary>
    public void ShowWonInStrip()
    {
        var strip = this.Need(myAliQR, nameof(myAliQR));
        var won = this.Records().playerParams.myNFT;
        for (var i = 0; i < strip.ChildCount; i++)
        {
            var item = strip.GetChild(i);
            if (SpriteOf(i) is { } sprite && item.Get<Image>() is { } image)
            {
                image.sprite = sprite;
            }

            item.SetActive(i < won.Length && won[i]);
        }
    }

    private void PaintCell(SceneObject cell, bool won)
    {
        cell.Require<Image>().color = won ? actcolor : Colour.Clear;
        cell.GetChild(0).SetActive(!won);
        cell.GetChild(1).SetActive(!won);
    }
}
