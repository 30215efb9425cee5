using Keepsake.App.Platform;

namespace Keepsake.App.Camera;

/// <summary>Opens the scanner page from a control.</summary>
public sealed class GenerateQR : Behaviour
{
    public SceneObject? qrPage;

    public void onMyClick() => this.Need(qrPage, nameof(qrPage)).SetActive(true);
}
