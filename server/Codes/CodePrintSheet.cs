using SkiaSharp;

namespace Keepsake.Server.Codes;

/// <summary>
/// Every card of one run laid out on A4 pages as a PDF (Skia's PDF back end, so codes and texts stay
/// vector and print sharply): three across and four down, each QR code 5 cm wide.
/// </summary>
public static class CodePrintSheet
{
    public const string FileName = "codes-sheet.pdf";

    // PDF units are points, 72 to the inch.
    private const float PointsPerCm = 72f / 2.54f;
    private const float PageWidth = 21.0f * PointsPerCm;
    private const float PageHeight = 29.7f * PointsPerCm;
    private const float CardWidth = 5.0f * PointsPerCm;
    private const float CardHeight = CardWidth * CodeCard.Height / CodeCard.Width;
    public const int Columns = 3;
    public const int Rows = 4;

    public static void Write(string path, IReadOnlyList<CodeCard> cards)
    {
        using SKFileWStream file = new(path);
        using var document = SKDocument.CreatePdf(file)
            ?? throw new IOException($"A PDF cannot be written to {path}.");
        var gapX = (PageWidth - Columns * CardWidth) / (Columns + 1);
        var gapY = (PageHeight - Rows * CardHeight) / (Rows + 1);
        var scale = CardWidth / CodeCard.Width;
        using SKPaint cutLine = new() { Color = new SKColor(0xBB, 0xBB, 0xBB), Style = SKPaintStyle.Stroke, StrokeWidth = 0.5f };
        for (var first = 0; first < cards.Count; first += Columns * Rows)
        {
            var page = document.BeginPage(PageWidth, PageHeight);
            for (var i = first; i < Math.Min(cards.Count, first + Columns * Rows); i++)
            {
                var slot = i - first;
                var x = gapX + slot % Columns * (CardWidth + gapX);
                var y = gapY + slot / Columns * (CardHeight + gapY);
                page.Save();
                page.Translate(x, y);
                page.Scale(scale);
                cards[i].Draw(page);
                page.Restore();
                page.DrawRect(x, y, CardWidth, CardHeight, cutLine);
            }
            document.EndPage();
        }
        document.Close();
    }
}
