using Platform.Device;

namespace Platform.Graphics;

/// <summary>What the window shows: read back after the frame is drawn (at the end of the frame, before it is shown).</summary>
internal static class ScreenCapture
{
    /// <summary>The screen's pixels as a new readable texture.</summary>
    public static Texture Capture()
    {
        var device = GraphicsDevice.Require();
        int w = device.ScreenWidth, h = device.ScreenHeight;
        var texture = new Texture(w, h, mipmaps: false) { Name = "Screen" };
        device.ReadPixels(null, 0, 0, w, h).CopyTo(texture.RawPixels);
        texture.Apply(updateMipmaps: false);
        return texture;
    }

    /// <summary>Writes the screen as a PNG file (parent folders created).</summary>
    public static void SavePng(string path)
    {
        var png = Capture().EncodeToPng();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, png);
    }
}
