using Raylib_cs;

namespace Zest.Desktop.Rendering;

/// <summary>Saves what has been drawn this frame as a PNG; called after drawing, before the frame is shown.</summary>
internal static class ScreenCapture
{
    /// <summary>Writes the picture; returns an error text, or null when it was written.</summary>
    public static string? Save(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                return Raylib.ExportImage(image, full) ? null : $"could not write the picture to '{full}'";
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"could not write the picture to '{path}': {e.Message}";
        }
    }
}
