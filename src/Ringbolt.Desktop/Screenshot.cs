using Raylib_cs;
using Ringbolt.Platform;

namespace Ringbolt.Desktop;

/// <summary>Writes the frame being drawn to a PNG file. Call between drawing the frame and presenting it.</summary>
public static class Screenshot
{
    /// <summary>
    /// Reads the back buffer and writes it to <paramref name="path"/> (made absolute) as an RGB PNG, replacing any
    /// file there as a whole. Returns false, with an error logged, when the file cannot be written.
    /// </summary>
    public static bool Save(string path, Log log)
    {
        string full = Path.GetFullPath(path);
        // The encoder picks the format from the extension, so the file is written under a .png name first.
        string temp = full + ".partial.png";
        // Draw calls wait in a batch until the frame is presented; send them now so the picture is complete.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (!Raylib.ExportImage(image, temp))
            {
                log.Error($"Screenshot: could not write {full}");
                return false;
            }
            File.Move(temp, full, overwrite: true);
            log.Debug($"Screenshot: wrote {full} ({image.Width}x{image.Height})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Screenshot: could not write {full}: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* the first failure is the one reported */ }
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
