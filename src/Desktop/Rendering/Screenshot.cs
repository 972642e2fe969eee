using static Raylib_cs.Raylib;

namespace DepotShift.Desktop.Rendering;

/// <summary>Saves what has been drawn this frame as a PNG at any path (raylib's TakeScreenshot drops the folder).</summary>
public static class Screenshot
{
    /// <summary>
    /// Call after the frame's drawing and before EndDrawing: the pending batch is flushed first, so the last 2D draws are in.
    /// Returns false when the file could not be written.
    /// </summary>
    public static bool Save(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var img = LoadImageFromScreen();
        try
        {
            return ExportImage(img, full);
        }
        finally
        {
            UnloadImage(img);
        }
    }
}
