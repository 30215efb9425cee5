using System.IO;
using System.Numerics;
using Keepsake.App.Platform;

namespace Keepsake.App.Camera;

/// <summary>
/// The credential list: each entry whose photo file exists is shown with the photo's 1280 x 720 corner
/// (720 x 405 of the turned photo on Android). Entries without a photo are left as the designer made them.
/// </summary>
public sealed class AploadCredential : Behaviour
{
    /// <summary>One list entry per credential; each carries an image.</summary>
    public SceneObject[] myCredentials = [];

    /// <summary>Parallel to <see cref="myCredentials"/>: the photo file name of each credential.</summary>
    public string[] mytags = [];

    private string ppath = "";

    protected internal override void OnFirstActive() => AppNew();

    /// <summary>Runs the list pass again, so photos approved since show up.</summary>
    public void AppNew()
    {
        Log.Info("!!!!!!!!!" + ppath);
        var folder = Runtime.Services.DataFolder;
        ppath = folder.Path;
        var android = Runtime.Services.Device.Platform == RuntimePlatform.Android;
        var cut = android ? new PixelRect(0, 0, 720, 405) : new PixelRect(0, 0, 1280, 720);
        for (var i = 0; i < myCredentials.Length; i++)
        {
            if (i >= mytags.Length)
            {
                Log.Warning($"AploadCredential on '{Owner.Path}' has no file name for list entry {i}.");
                continue;
            }
            if (!folder.Exists(ppath + "/" + mytags[i]))
            {
                continue;
            }

            var photos = this.Need(PicManager.instance(Runtime), "photo module (PicManager) in the running tree");
            Picture photo;
            try
            {
                photo = photos.LoadTexture(mytags[i]);
            }
            catch (InvalidDataException ex)
            {
                Log.Warning(ex.Message);
                continue;
            }
            var entry = this.Need(myCredentials[i], $"{nameof(myCredentials)}[{i}]");
            entry.SetActive(true);
            entry.Require<Image>().sprite = Sprite.Create(photo, cut, new Vector2(0.5f, 0.5f));
        }
    }
}
