using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Keepsake.Desktop.Camera;

/// <summary>OpenCV's BGR frames, top row first, turned into the app's RGBA rows from the bottom.</summary>
internal static class OpenCvFrames
{
    public static byte[] ToRgbaFromBottom(Mat bgr)
    {
        using var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, bgr.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
        Cv2.Flip(rgba, rgba, FlipMode.X);
        int rows = rgba.Rows, cols = rgba.Cols;
        var bytes = new byte[rows * cols * 4];
        if (rgba.IsContinuous())
        {
            Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
        }
        else
        {
            var rowBytes = cols * 4;
            for (var y = 0; y < rows; y++)
            {
                Marshal.Copy(rgba.Ptr(y), bytes, y * rowBytes, rowBytes);
            }
        }
        return bytes;
    }
}
