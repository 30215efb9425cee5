using Keepsake.App.Platform;

namespace Keepsake.App.Server;

/// <summary>The cells of the grids, strips and boards the catalogue is shown in.</summary>
internal static class CellImages
{
    /// <summary>The image of child i of a container, as every cell carries one.</summary>
    public static Image CellImage(this SceneObject container, int i) => container.GetChild(i).Require<Image>();
}
