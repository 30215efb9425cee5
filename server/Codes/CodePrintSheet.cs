using SkiaSharp;

namespace Keepsake.Server.Codes;

/// <summary>
/// Every card of one run laid out on A4 pages as a PDF (Skia's PDF back end, so codes and texts stay
/// vector and print sharply). Each QR symbol itself (its modules, without the quiet zone around them)
/// prints 5 cm wide, and the card is scaled with it: two across and three down for the codes the minter makes.
/// </summary>
public static class CodePrintSheet
{
    public const string FileName = "codes-sheet.pdf";

    // PDF units are points, 72 to the inch.
    private const float PointsPerCm = 72f / 2.54f;
    private const float PageWidth = 21.0f * PointsPerCm;
    private const float PageHeight = 29.7f * PointsPerCm;
    private const float MinGap = 0.5f * PointsPerCm;

    public const float SymbolCm = 5.0f;

    /// <summary>Points per card unit that print the card's QR symbol <see cref="SymbolCm"/> wide.</summary>
    public static float Scale(CodeCard card) => SymbolCm * PointsPerCm / card.SymbolSide;

    /// <summary>How many cards of that scale fit across and down an A4 page, with at least half a centimetre between.</summary>
    public static (int Columns, int Rows) Grid(float scale) =>
        (Math.Max(1, (int)((PageWidth - MinGap) / (CodeCard.Width * scale + MinGap))),
         Math.Max(1, (int)((PageHeight - MinGap) / (CodeCard.Height * scale + MinGap))));

    public static void Write(string path, IReadOnlyList<CodeCard> cards)
    {
        long written;
        using (SKFileWStream file = new(path))
        {
            if (!file.IsValid)
            {
                throw new IOException($"A PDF cannot be written to {path}.");
            }
            WritePages(file, cards, path);
            file.Flush();
            written = file.BytesWritten;
        }
        // Skia's file stream reports no failed write (a full disk), so the file is measured instead.
        if (new FileInfo(path).Length != written)
        {
            throw new IOException($"{path} could not be written whole; the disk may be full.");
        }
    }

    private static void WritePages(SKFileWStream file, IReadOnlyList<CodeCard> cards, string path)
    {
        using var document = SKDocument.CreatePdf(file)
            ?? throw new IOException($"A PDF cannot be written to {path}.");
        // One slot size for the page, from the largest card; a longer code's denser symbol makes a smaller card.
        var slotScale = cards.Count == 0 ? 1 : cards.Max(Scale);
        (var columns, var rows) = Grid(slotScale);
        var (slotWidth, slotHeight) = (CodeCard.Width * slotScale, CodeCard.Height * slotScale);
        var gapX = (PageWidth - columns * slotWidth) / (columns + 1);
        var gapY = (PageHeight - rows * slotHeight) / (rows + 1);
        using SKPaint cutLine = new() { Color = new SKColor(0xBB, 0xBB, 0xBB), Style = SKPaintStyle.Stroke, StrokeWidth = 0.5f };
        for (var first = 0; first < cards.Count; first += columns * rows)
        {
            var page = document.BeginPage(PageWidth, PageHeight);
            for (var i = first; i < Math.Min(cards.Count, first + columns * rows); i++)
            {
                var slot = i - first;
                var x = gapX + slot % columns * (slotWidth + gapX);
                var y = gapY + slot / columns * (slotHeight + gapY);
                var scale = Scale(cards[i]);
                page.Save();
                page.Translate(x, y);
                page.Scale(scale);
                cards[i].Draw(page);
                page.Restore();
                page.DrawRect(x, y, CodeCard.Width * scale, CodeCard.Height * scale, cutLine);
            }
            document.EndPage();
        }
        document.Close();
    }
}
