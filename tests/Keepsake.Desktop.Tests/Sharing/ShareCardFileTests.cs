/*
 * Checks the share card as painted pixels and as a file in the pictures folder. For the pixels,
 * Paint encodes a card to PNG and decodes it again, and At, WhitePixels and DeepPixels look at the
 * result in coordinates from the top left. For the files, PicturesFolderShareCards writes into a
 * temporary folder, and Saved waits for each save to finish before its path or failure is read.
 * The default folder's choice and the opening of the folder are checked without touching the disk
 * or starting a program.
 */
using Keepsake.App.Platform;
using Keepsake.Desktop.Services;
using Keepsake.Desktop.Sharing;
using Keepsake.Desktop.Tests.Services;
using SkiaSharp;

namespace Keepsake.Desktop.Tests.Sharing;

/// <summary>The share card as a PNG a person would post, and the pictures folder it is kept in.</summary>
public sealed class ShareCardFileTests : IDisposable
{
    private static readonly Colour32 Coral = new(255, 122, 89, 255);

    private readonly TempFolder _temp = new();
    private readonly SkiaPictureCodec _codec = new();
    private readonly ShareCardPainter _painter = ShareCardPainter.FromSystemFonts();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_card_is_a_1080_by_1350_png_with_the_picture_the_header_and_the_title_drawn()
    {
        var titled = Paint(new ShareCard(Solid(Coral), "Harbour Lights", "You found the lighthouse.", "Demo Fest", "Won 23/12/2026 10:00:00", ""));
        var untitled = Paint(new ShareCard(null, "", "", "Demo Fest", "", ""));

        Assert.Equal((ShareCard.Width, ShareCard.Height), (titled.Width, titled.Height));
        // The picture has one colour throughout and its centre is far from any edge, so scaling
        // and PNG leave the value exact and it can be compared for equality.
        var centre = At(titled, ShareCardPainter.PictureArea.MidX, ShareCardPainter.PictureArea.MidY);
        Assert.Equal(Coral, centre);
        // A Picture counts its rows from the bottom, so At has to flip the height: in a card 1350
        // pixels high, 15 from the top is row 1350 - 1 - 15 = 1334.
        var header = At(titled, 540, 15);
        Assert.True(header.b > header.g && header.r < 140, $"header {header}");
        Assert.Equal(ShareCardPainter.Mist, Sk(At(titled, 20, 1150)));
        // Without a picture the square shows the veil, not a hole.
        Assert.Equal(ShareCardPainter.Veil, Sk(At(untitled, ShareCardPainter.PictureArea.MidX, ShareCardPainter.PictureArea.MidY)));
        // The title's band holds deep-coloured glyphs only when there is a title.
        Assert.True(DeepPixels(titled) > 200, "no title drawn");
        Assert.Equal(0, DeepPixels(untitled));
    }

    [Theory]
    [InlineData("Demo Fest", false)]
    [InlineData("International Harbour Days Festival 2027", true)]
    public void A_long_event_name_goes_on_two_header_lines_instead_of_being_cut(string name, bool twoLines)
    {
        var card = Paint(new ShareCard(Solid(Coral), "Welcome", "", name, "", ""));

        // One line stands around the header's middle (baseline 140); two stand above and below it.
        var upper = WhitePixels(card, 55, 100);
        var lower = WhitePixels(card, 125, 170);
        // A single line may reach a little into the upper band, so that case only asks for less
        // white above than below. Two lines must each leave more than 300 white pixels in their
        // own band.
        Assert.True(twoLines ? upper > 300 && lower > 300 : upper < lower, $"white pixels: {upper} above, {lower} below");
    }

    [Fact]
    public void A_taken_name_gets_a_number_and_no_name_leads_outside_the_folder()
    {
        var cards = new PicturesFolderShareCards(_temp["Keepsake"], _painter.PaintPng);
        var card = new ShareCard(Solid(Coral), "Welcome", "", "Demo Fest", "", "");

        // Saved waits for the first file to be on disk, so the second save meets a taken name and
        // must choose "(2)".
        var first = Saved(cards.Write(card, "Keepsake - Demo Fest - Welcome")).Path;
        var second = Saved(cards.Write(card, "Keepsake - Demo Fest - Welcome")).Path!;
        // The leading dots and the slashes are taken out of the name, leaving "etc passwd" inside
        // the folder.
        var sneaky = Saved(cards.Write(card, "../../etc/passwd")).Path;

        Assert.Equal(_temp["Keepsake/Keepsake - Demo Fest - Welcome.png"], first);
        Assert.Equal(_temp["Keepsake/Keepsake - Demo Fest - Welcome (2).png"], second);
        Assert.Equal(_temp["Keepsake/etc passwd.png"], sneaky);
        // Three files for three saves: nothing was overwritten and each landed in this folder.
        Assert.Equal(3, Directory.GetFiles(_temp["Keepsake"]).Length);
        Assert.NotNull(_codec.Decode(File.ReadAllBytes(second)));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_a_failed_save_with_an_IOException_naming_it()
    {
        // A plain file stands where the parent folder should be, so creating the folder fails
        // whatever rights the test runs with.
        File.WriteAllText(_temp["not-a-folder"], "");
        var folder = _temp["not-a-folder/Keepsake"];
        var cards = new PicturesFolderShareCards(folder, _painter.PaintPng);

        var save = Saved(cards.Write(new ShareCard(null, "Welcome", "", "", "", ""), "card"));

        Assert.Null(save.Path);
        // The failure is kept in the save and not thrown by Write. Any kind of IOException will
        // do, but the message must name the folder.
        var refused = Assert.IsAssignableFrom<IOException>(save.Failure);
        Assert.Contains(folder, refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Unset, empty and relative values all count as no setting and lead to Pictures under home;
    /// only an absolute path is used.
    /// </summary>
    [Theory]
    [InlineData("/srv/photos", "/srv/photos/Keepsake")]
    [InlineData(null, "/home/visitor/Pictures/Keepsake")]
    [InlineData("", "/home/visitor/Pictures/Keepsake")]
    [InlineData("relative/photos", "/home/visitor/Pictures/Keepsake")]
    public void Cards_go_to_the_XDG_pictures_folder_else_to_Pictures_in_home(string? xdg, string expected) =>
        Assert.Equal(expected, PicturesFolderShareCards.DefaultFolder(name => name == "XDG_PICTURES_DIR" ? xdg : null, "/home/visitor"));

    /// <summary>
    /// The name is made of the last two folders of the path, and a slash at the end must not count
    /// as an empty one.
    /// </summary>
    [Theory]
    [InlineData("/home/visitor/Pictures/Keepsake", "Pictures \u203A Keepsake")]
    [InlineData("/srv/photos/Keepsake/", "photos \u203A Keepsake")]
    public void The_folder_is_named_as_a_file_manager_shows_it_and_opened_as_one_address(string folder, string name)
    {
        var started = new List<System.Diagnostics.ProcessStartInfo>();
        // This opener records what would be started and returns null, so no file manager appears
        // and OpenFolder has to report false.
        var cards = new PicturesFolderShareCards(folder, _painter.PaintPng, info => { started.Add(info); return null; });

        Assert.Equal(name, cards.FolderName);
        Assert.False(cards.OpenFolder(), "an opener that did not start is no opened folder");
        var info = Assert.Single(started);
        Assert.Equal(("xdg-open", false), (info.FileName, info.UseShellExecute));
        Assert.Equal(new Uri(folder).AbsoluteUri, Assert.Single(info.ArgumentList));
    }

    /// <summary>
    /// Counts near-white pixels over the card's full width, from row fromTop up to but not
    /// including toTop. The limit of 235 takes in glyph edges that are slightly blended with the
    /// header.
    /// </summary>
    private static int WhitePixels(Picture card, int fromTop, int toTop)
    {
        var count = 0;
        for (var y = fromTop; y < toTop; y++)
        {
            for (var x = 0; x < ShareCard.Width; x++)
            {
                if (At(card, x, y) is { r: > 235, g: > 235, b: > 235 })
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>The save once its worker is done, as the frame loop reads it.</summary>
    private static IShareCardSave Saved(IShareCardSave save)
    {
        // The save runs on another thread, so this polls IsDone and gives up after 30 seconds
        // instead of hanging the test run.
        Assert.True(SpinWait.SpinUntil(() => save.IsDone, TimeSpan.FromSeconds(30)), "the share card was never saved");
        return save;
    }

    private Picture Paint(ShareCard card) => _codec.Decode(_painter.PaintPng(card)) ?? throw new InvalidDataException("the card is no PNG");

    /// <summary>The pixel at a point measured from the card's top left, as the painter measures.</summary>
    private static Colour32 At(Picture picture, float x, float yFromTop) => picture.GetPixel((int)x, picture.Height - 1 - (int)yFromTop);

    /// <summary>
    /// Turns a decoded pixel into Skia's type, so it can be compared with the painter's own
    /// colours.
    /// </summary>
    private static SKColor Sk(Colour32 c) => new(c.r, c.g, c.b, c.a);

    private static int DeepPixels(Picture card)
    {
        var count = 0;
        // The title is looked for in 80 rows that begin 40 below the picture. Each channel may
        // differ from Deep by up to 23, which keeps slightly blended glyph edges in the count.
        var top = (int)ShareCardPainter.PictureArea.Bottom + 40;
        for (var y = top; y < top + 80; y++)
        {
            for (var x = 0; x < card.Width; x++)
            {
                var c = At(card, x, y);
                if (Math.Abs(c.r - ShareCardPainter.Deep.Red) < 24 && Math.Abs(c.g - ShareCardPainter.Deep.Green) < 24 && Math.Abs(c.b - ShareCardPainter.Deep.Blue) < 24)
                {
                    count++;
                }
            }
        }
        return count;
    }

    private static Picture Solid(Colour32 colour)
    {
        var picture = new Picture(450, 450);
        for (var y = 0; y < 450; y++)
        {
            for (var x = 0; x < 450; x++)
            {
                picture.SetPixel(x, y, colour);
            }
        }

        return picture;
    }
}
