using Raylib_cs;

namespace Engine.RaylibBackend;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>Writes the canvas as it is now to <paramref name="path"/> (format from the extension), creating its folder.</summary>
    public bool SaveCanvas(string path, out string error)
    {
        error = "";
        if (_canvas.Id == 0)
        {
            error = $"RaylibRenderer: no canvas to save path=\"{path}\"";
            return false;
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"RaylibRenderer: cannot prepare the screenshot path=\"{path}\", error=\"{e.Message}\"";
            return false;
        }
        Image image;
        if (_direct)
        {
            // The frame is in the back buffer, at the canvas's place; read from the screen it comes top row first.
            Rlgl.DrawRenderBatchActive();
            image = Raylib.LoadImageFromScreen();
            if (image.Data != null)
                Raylib.ImageCrop(&image, new Rectangle(_originX, _originY, _canvas.Texture.Width, _canvas.Texture.Height));
        }
        else
        {
            image = Raylib.LoadImageFromTexture(_canvas.Texture);
            if (image.Data != null) Raylib.ImageFlipVertical(&image);
        }
        if (image.Data == null)
        {
            error = $"RaylibRenderer: cannot read the canvas back path=\"{path}\"";
            return false;
        }
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok) error = $"RaylibRenderer: cannot write the screenshot path=\"{full}\"";
        return ok;
    }
}
