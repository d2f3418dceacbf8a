using Gamebook.Engine.Diagnostics;
using Raylib_cs;

namespace Gamebook.Desktop.Hosting;

/// <summary>Saves what has been drawn this frame as a PNG.</summary>
internal static class Screenshot
{
    /// <summary>
    /// Call after drawing and before EndDrawing. The file is written beside the target and moved
    /// into place when complete, so a reader never sees half a picture.
    /// </summary>
    public static bool Save(string path)
    {
        // Drawing is batched: flush it so the framebuffer holds the whole frame before reading it.
        Rlgl.DrawRenderBatchActive();
        var directory = Path.GetDirectoryName(path);
        var partial = Path.Combine(directory ?? ".", $".{Path.GetFileNameWithoutExtension(path)}.{Environment.ProcessId}.partial.png");
        try
        {
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (!Raylib.ExportImage(image, partial))
                {
                    Log.Error($"Screenshot could not be written: {path}");
                    return false;
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }

            File.Move(partial, path, overwrite: true);
            Log.Info($"Screenshot saved: {path} ({Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot could not be written: {path}: {e.Message}");
            TryDelete(partial);
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a leftover temporary file; nothing to report beyond the failure already logged.
        }
    }
}
