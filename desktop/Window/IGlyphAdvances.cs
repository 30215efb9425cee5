namespace Keepsake.Desktop.Window;

/// <summary>How far the pen moves for each code point at font size 1; all text measuring goes through it.</summary>
internal interface IGlyphAdvances
{
    float Advance(int codepoint);
}
