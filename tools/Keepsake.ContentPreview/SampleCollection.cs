/*
 * Fills the home and history pages with made-up data, with no real sign-in behind it. Fill puts
 * the pictures and visibility straight into the tree, then writes matching entries into the
 * record, and finally calls the pages' own load methods. Those calls come last so that the record
 * is complete by then. RewardPicture and Hsv compute the pictures, so no image files are needed.
 */
using System.Numerics;
using Keepsake.App.Platform;
using Keepsake.App.Progress;
using Keepsake.App.Record;
using Keepsake.Testing;

namespace Keepsake.ContentPreview;

/// <summary>Dresses the home page as a sign-in with seven rewards, two of them won, would leave it.</summary>
internal static class SampleCollection
{
    private const int Rewards = 7;
    private static readonly int[] Won = [0, 3];

    public static void Fill(HeadlessHost host)
    {
        var tree = host.Tree;
        var grid = host.Find("Canvas/Home/Panels/Collection/Board/Grid");
        var strip = host.Find("Canvas/Home/Panels/Collection/Strip/Items");
        var record = tree.Root.Require<GameParamsController>().Records();
        for (var i = 0; i < Rewards; i++)
        {
            var picture = RewardPicture(i);
            host.Files.WriteAllBytes(host.Files.PathOf(i + ".png"), host.Pictures.EncodePng(picture));
            var won = Won.Contains(i);
            var cell = ScreenTree.Copy(tree.Templates["Cell"], grid);
            cell.Require<Image>().sprite = PictureFiles.RewardSprite(picture);
            cell.Require<Image>().color = won ? Colour.White : Colour.Clear;
            // The first two children are shown on cells not yet won, whose own picture is tinted
            // clear.
            cell.GetChild(0).SetActive(!won);
            cell.GetChild(1).SetActive(!won);
            var item = ScreenTree.Copy(tree.Templates["StripItem"], strip);
            item.Require<Image>().sprite = PictureFiles.RewardSprite(picture);
            item.SetActive(won);
            host.Find($"Canvas/Home/Panels/Collection/Stickers/Row/Sticker{i}").SetActive(won);
        }
        // The height is a fixed 990, while the strip's width follows Rewards: (7 - 1) * 1300 =
        // 7800.
        grid.Size = grid.Size with { Y = 330 * 3 };
        strip.Size = strip.Size with { X = (Rewards - 1) * 1300 };
        foreach (var i in Won)
        {
            record.playerParams.myNFT[i] = true;
            record.playerParams.nftList.Add(new MyReword(i, $"Reward {i + 1}", "A keepsake from the demo event: found at the main stage check-in."));
        }
        record.playerParams.myAch[0] = true;
        record.playerParams.myHistory[0] = "23/12/2026 10:42:00";
        record.playerParams.myHistory[1] = "23/12/2026 09:15:00";
        host.Find("Canvas/Home/Panels/Rewards/Pages").Require<NFTsLoadPage>().LoadPg();
        host.Find("Canvas/Home/Panels/Badges").Require<MyAciveLoadAndCheck>().LoadMyAch();
        host.Find("Canvas/History/List").Require<LoadHistory>().LoadMyHist();
    }

    private static Picture RewardPicture(int i)
    {
        var p = new Picture(450, 450);
        var hue = i * 47 % 360;
        for (var y = 0; y < 450; y++)
        {
            for (var x = 0; x < 450; x++)
            {
                // 318 is about the distance from the centre to a corner, so d runs from 0 to
                // roughly 1; the hue shifts by up to 40 degrees and the brightness falls from 0.95
                // to 0.60.
                var d = Vector2.Distance(new Vector2(x, y), new Vector2(225, 225)) / 318f;
                var (r, g, b) = Hsv(hue + 40 * d, 0.55f, 0.95f - 0.35f * d);
                p.SetPixel(x, y, new Colour32(r, g, b, 255));
            }
        }
        p.Apply();
        return p;
    }

    private static (byte, byte, byte) Hsv(float h, float s, float v)
    {
        // Wraps any hue, negative ones included, into 0 to 6: -30 becomes 330 and then 5.5. The
        // whole part picks the sector below. The centre of reward 3 has hue 141, so sector 2, and
        // yields (109, 242, 155).
        h = (h % 360 + 360) % 360 / 60f;
        var c = v * s;
        var x = c * (1 - Math.Abs(h % 2 - 1));
        var (r, g, b) = (int)h switch { 0 => (c, x, 0f), 1 => (x, c, 0f), 2 => (0f, c, x), 3 => (0f, x, c), 4 => (x, 0f, c), _ => (c, 0f, x) };
        var m = v - c;
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }
}
