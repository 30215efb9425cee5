namespace Keepsake.App.Platform;

/// <summary>Shows a camera feed or a picture stretched over its object's rectangle.</summary>
public sealed class PictureView : Component
{
    public Picture? picture;
    public ICameraFeed? feed;
    public Colour color = Colour.White;

    public void Show(Picture content)
    {
        picture = content;
        feed = null;
    }

    public void Show(ICameraFeed content)
    {
        feed = content;
        picture = null;
    }
}
