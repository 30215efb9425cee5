using System.IO;
using Keepsake.App.Platform;

namespace Keepsake.App.Camera;

/// <summary>
/// The photo module: runs the camera while its panel is in place (the tracked object at x = 0), captures a
/// frame on request, lets the user approve or discard it, writes approved photos as PNG files named after
/// the credential kind, and reads stored photos back for the credential list.
/// </summary>
public sealed class PicManager : Behaviour
{
    /// <summary>"off" or "on": whether the tracking rule has turned the camera on.</summary>
    public string state = "off";
    public SceneObject? trackObj;
    public PictureView? cam;
    private ICameraFeed? cam_texture;
    public SceneObject? photoBut;
    public SceneObject? okSave;
    public SceneObject? cancelSave;

    /// <summary>File name of the last approved photo.</summary>
    public string svName = "passport.png";

    /// <summary>Its text names the credential kind being photographed.</summary>
    public SceneObject? credname;

    /// <summary>The last captured picture.</summary>
    public Picture? tex;

    private TaskHandle? _start;

    /// <summary>
    /// The photo module of the running tree of this runtime, set when that tree is loaded; null when the
    /// running tree has none. Kept per runtime, so several apps in one process never see each other's.
    /// </summary>
    public static PicManager? instance(AppRuntime runtime)
    {
        var module = runtime.Feature(_ => new Slot()).Module;
        return module is not null && module.IsAttached && module.Owner.Tree == runtime.Tree && runtime.Tree is not null
            ? module
            : null;
    }

    /// <summary>The feed of the last camera start, if any.</summary>
    public ICameraFeed? Feed => cam_texture;

    protected internal override void OnTreeLoaded() => Runtime.Feature(_ => new Slot()).Module = this;

    protected internal override void OnFrame()
    {
        var x = this.Need(trackObj, nameof(trackObj)).LocalPosition.X;
        if (state == "off" && x == 0f)
        {
            state = "on";
            CameraOn();
        }
        if (state == "on" && x != 0f)
        {
            state = "off";
            CameraOff();
        }
    }

    public void CameraOn()
    {
        Log.Info("CAMERA IS ON");
        this.Need(cam, nameof(cam)).Owner.SetActive(true);
        // A second start while one still waits would leave the first one's feed running unseen.
        StopTask(_start);
        _start = StartTask(start_webcam(), nameof(start_webcam));
    }

    public void CameraOff()
    {
        Log.Info("CAMERA IS OFF");
        this.Need(cam, nameof(cam)).Owner.SetActive(false);
        // A start still waiting would otherwise create a feed after the camera was turned off.
        StopTask(_start);
        _start = null;
        if (cam_texture is { IsPlaying: true })
        {
            cam_texture.Stop();
        }
    }

    /// <summary>Started by <see cref="CameraOn"/>: after a short settling wait, a new feed at 1300 x 800 shown in <see cref="cam"/>.</summary>
    public IEnumerator<Wait> start_webcam()
    {
        yield return Wait.Seconds(0.11);
        if (cam_texture is { IsPlaying: true })
        {
            cam_texture.Stop();
        }

        cam_texture = Runtime.Services.Cameras.CreateDefault();
        cam_texture.RequestSize(1300, 800);
        var view = this.Need(cam, nameof(cam));
        var device = Runtime.Services.Device;
        if (device.Platform == RuntimePlatform.Android)
        {
            view.Owner.LocalRotation = -90f;
            view.Owner.Size = new System.Numerics.Vector2(device.ScreenHeight * 1300f / device.ScreenWidth, 1300);
        }
        else
        {
            view.Owner.LocalScale = new System.Numerics.Vector3(-1, 1, 1);
        }
        cam_texture.Play();
        view.Show(cam_texture);
        yield return Wait.NextFrame;
    }

    /// <summary>Bound to the take-photo control: captures the frame and shows the approve and discard controls.</summary>
    public void SaveCurrentPicture()
    {
        if (cam_texture is null || cam_texture.Width <= 0 || cam_texture.Height <= 0)
        {
            Log.Warning("There is no camera picture to take yet; the camera has not started.");
            return;
        }
        Log.Info("SAVING");
        ShowReviewControls(true);
        PreSave();
        Log.Info("CAMERA IS OFF by save");
        cam_texture.Stop();
        if (Runtime.Services.Device.Platform == RuntimePlatform.Android)
        {
            Log.Info("ANDROID");
            this.Need(cam, nameof(cam)).Show(tex!);
        }
    }

    /// <summary>Captures the feed's current frame into <see cref="tex"/>.</summary>
    public void PreSave()
    {
        var feed = this.Need(cam_texture, "camera feed");
        var picture = new Picture(feed.Width, feed.Height);
        picture.SetPixels(feed.GetPixels());
        picture.Apply();
        tex = picture;
    }

    /// <summary>Bound to the approve control: back to the live feed, and the captured picture written as the kind's photo file.</summary>
    public void ApproveSave()
    {
        ShowReviewControls(false);
        cam_texture?.Play();
        var folder = Runtime.Services.DataFolder;
        Log.Info(folder.Path);

        var kind = this.NeedOn<Text>(credname, nameof(credname)).text;
        if (CredentialFileName.Problem(kind) is { } problem)
        {
            Log.Warning($"The photo was not saved: the credential name \"{kind}\" cannot name a file ({problem}).");
            return;
        }
        if (tex is null)
        {
            Log.Warning("The photo was not saved: no picture has been taken.");
            return;
        }
        svName = CredentialFileName.Of(kind);
        try
        {
            folder.WriteAllBytes(folder.PathOf(svName), Runtime.Services.Pictures.EncodePng(tex));
        }
        catch (Exception ex) when (IDataFolder.Failed(ex) || ex is InvalidOperationException or ArgumentException)
        {
            Log.Warning($"The photo {svName} could not be saved: {ex.Message}");
        }
    }

    /// <summary>Bound to the discard control: back to the live feed; nothing is written.</summary>
    public void CancelSave()
    {
        ShowReviewControls(false);
        Log.Info("Play by CANCEL SAVE");
        if (cam_texture is null)
        {
            return;
        }

        this.Need(cam, nameof(cam)).Show(cam_texture);
        cam_texture.Play();
    }

    /// <summary>
    /// Reads a stored photo of the data folder. On Android it comes back turned a quarter clockwise and cut to
    /// 720 : 1280, as the phone's camera frame needs; elsewhere as stored. Throws
    /// <see cref="InvalidDataException"/> naming the file when it cannot be read or is no picture.
    /// </summary>
    public Picture LoadTexture(string sv)
    {
        var picture = PictureFiles.Load(Runtime, sv);
        return Runtime.Services.Device.Platform == RuntimePlatform.Android ? PictureTurns.AndroidCut(picture) : picture;
    }

    /// <summary>A quarter turn of a picture (W x H gives H x W); no flow of the app calls it.</summary>
    public Picture rotateTexture(Picture originalTexture, bool clockwise) => PictureTurns.Rotate(originalTexture, clockwise);

    /// <summary>A plain RGBA copy of a rendered picture, of the same size.</summary>
    public Picture toTexture2D(Picture rTex)
    {
        var copy = new Picture(rTex.Width, rTex.Height);
        copy.SetPixels(rTex.Pixels);
        copy.Apply();
        return copy;
    }

    private void ShowReviewControls(bool review)
    {
        this.Need(photoBut, nameof(photoBut)).SetActive(!review);
        this.Need(okSave, nameof(okSave)).SetActive(review);
        this.Need(cancelSave, nameof(cancelSave)).SetActive(review);
    }

    private sealed class Slot
    {
        public PicManager? Module;
    }
}
