using Raylib_cs;
using Ringbolt.Platform;

namespace Ringbolt.Desktop;

/// <summary>Writes the frame being drawn to a PNG file. Call between drawing the frame and presenting it.</summary>
public static unsafe class Screenshot
{
    /// <summary>
    /// Reads the back buffer and writes it to <paramref name="path"/> (made absolute) as an RGB PNG, replacing any
    /// file there as a whole. Returns false, with an error logged, when the file cannot be written.
    /// </summary>
    public static bool Save(string path, Log log)
    {
        string full = Path.GetFullPath(path);
        // Draw calls wait in a batch until the frame is presented; send them now so the picture is complete.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            // Encoded in memory and written by the runtime's atomic write: a fresh temporary file, never one
            // already there (a planted link is not followed).
            int size = 0;
            byte* png;
            fixed (byte* ext = ".png\0"u8) png = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            if (png is null || size <= 0)
            {
                log.Error($"Screenshot: could not encode {full}");
                return false;
            }
            try { AtomicFile.Write(full, new ReadOnlySpan<byte>(png, size)); }
            finally { Raylib.MemFree(png); }
            log.Debug($"Screenshot: wrote {full} ({image.Width}x{image.Height})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Screenshot: could not write {full}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
