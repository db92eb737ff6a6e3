using Hopspire.Engine;
using Raylib_cs;

namespace Hopspire.Desktop;

internal static class Screenshot
{
    /// <summary>Saves the picture being drawn (inside the frame, before the swap) as a PNG, without the bars.
    /// raylib's own screenshot call drops folders from the path, so the pixels are read back and exported here.</summary>
    public static bool Save(Log log, in Letterbox box, string path)
    {
        if (!box.IsVisible)
        {
            log.Error($"No screenshot saved to {path}: the window is minimised");
            return false;
        }
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"No screenshot saved to {path}: {ex.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var crop = new Rectangle(box.X, box.Y, Math.Min(box.PixelWidth, image.Width - (int)box.X), Math.Min(box.PixelHeight, image.Height - (int)box.Y));
            if (crop.Width >= 1 && crop.Height >= 1) Raylib.ImageCrop(ref image, crop);
            if (!Raylib.ExportImage(image, path))
            {
                log.Error($"No screenshot saved to {path}: the file could not be written");
                return false;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        log.Info($"Screenshot saved to {path}");
        return true;
    }
}
