using Keepsake.App.Platform;

namespace Keepsake.App.Server;

/// <summary>The sticker row of home: child j shows exactly when reward j is won.</summary>
public static class StickerRow
{
    /// <summary>Shows the row's children for the won flags; no row shows nothing.</summary>
    public static void Show(SceneObject? row, bool[] won)
    {
        if (row is null)
        {
            return;
        }

        for (var j = 0; j < row.ChildCount; j++)
        {
            row.GetChild(j).SetActive(j < won.Length && won[j]);
        }
    }
}
