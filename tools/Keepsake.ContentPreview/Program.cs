using Keepsake.App.Platform;
using Keepsake.App.Platform.Content;
using Keepsake.App.Record;
using Keepsake.Desktop.Services;
using Keepsake.Testing;
using SkiaSharp;

namespace Keepsake.ContentPreview;

/// <summary>
/// Walks the Start tree through its pages in a headless host and writes one PNG per page (540 x 960)
/// into the folder given (default: artifacts/preview/ in the repository, which git ignores).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var output = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "artifacts", "preview");
        var content = args.Length > 1 ? args[1] : Path.Combine(FindRepoRoot(), "content");
        Directory.CreateDirectory(output);
        var painter = new TreePainter();
        var codec = new SkiaPictureCodec();
        var host = new HeadlessHost { Trees = new ContentTreeSource(new ContentFolder(content), codec), Pictures = codec }.Start("Start");
        void Shot(string name)
        {
            host.Step();
            using var surface = SKSurface.Create(new SKImageInfo(540, 960));
            surface.Canvas.Clear(SKColors.Black);
            painter.Paint(host.Tree.Root, surface.Canvas, 0.5f);
            using var image = surface.Snapshot();
            using var png = image.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(output, name + ".png"), png.ToArray());
            Console.WriteLine(Path.Combine(output, name + ".png"));
        }
        void Click(string path) => host.Find(path).Require<Button>().RunClickActions();

        Shot("01-splash");
        host.Advance(3);
        host.Find("Canvas/Login/Card/Event").Require<InputField>().text = "Demo Fest";
        host.Find("Canvas/Login/Card/Account").Require<InputField>().text = "visitor.near";
        Shot("02-login");
        Click("Canvas/Login/Card/SignIn");
        host.Find("Canvas/Pin/Field").Require<InputField>().Type("24");
        Shot("03-pin");
        host.Find("Canvas/Pin/Field").Require<InputField>().Type("68");
        host.Step();
        Click("Canvas/Pin/RegisterWindow/Register");
        SampleCollection.Fill(host);
        Shot("04-home");
        Click("Canvas/Home/TabBar/Tab1");
        host.Advance(1);
        Shot("05-rewards");
        Click("Canvas/Home/TabBar/Tab2");
        host.Advance(1);
        Shot("06-badges");
        Click("Canvas/Nav/History");
        host.Advance(1);
        Shot("07-history");
        Click("Canvas/Nav/Profile");
        host.Advance(1);
        Shot("08-profile");
        host.Find("Canvas/Profile/Body/Content").LocalPosition += new System.Numerics.Vector3(0, 1500, 0);
        Shot("09-profile-lower");
        Click("Canvas/Nav/Home");
        host.Advance(1);
        Click("Canvas/Home/ScanButton");
        Shot("10-scanner");
        host.Find("Canvas/Scanner").SetActive(false);
        host.Tree.Root.Require<Keepsake.App.Motion.CallPopUp>().CallWin();
        host.Advance(1);
        Shot("11-popup-waiting");
        var card = host.Find("Canvas/ResultPopup/Card");
        card.Find("Spinner")!.SetActive(false);
        card.Find("Waiting")!.SetActive(false);
        card.Find("Picture")!.SetActive(true);
        card.Find("NewReward")!.SetActive(true);
        card.Find("Accept")!.SetActive(true);
        Shot("12-popup-reward");
        var box = ScreenTree.Copy(host.Tree.Templates["confirmbox"], host.Tree.Root);
        box.Find("Card/Message")!.Require<Text>().text = "DEMO-FEST-CHECKIN-3";
        Shot("13-confirmbox");
        box.Remove();
        Click("Canvas/Profile/Body/Content/Account/Diagnostics");
        Shot("14-diagnostics");
        return 0;
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Keepsake.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("run inside the repository or name the content folder");
    }
}
