using Raylib_cs;

namespace MinaretRun.Hosting;

/// <summary>Saves what has been drawn this frame as a PNG at a chosen path.</summary>
internal static class Screenshot
{
    /// <summary>
    /// Call after drawing and before the frame ends. Raylib's own TakeScreenshot keeps only the file name
    /// and writes into the working folder, so the pixels are read back and exported here instead.
    /// </summary>
    public static bool Save(string path, Action<string> report)
    {
        // What is still in Raylib's batch would otherwise reach the screen only at the end of the frame.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            bool ok = Raylib.ExportImage(image, path);
            report(ok ? $"Screenshot saved to {path} ({image.Width}x{image.Height})." : $"Could not write the screenshot to {path}.");
            return ok;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
