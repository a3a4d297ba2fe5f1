using Platform.Graphics;

/// <summary>
/// Copying, resizing, screen capture and blending of textures, all through the graphics device: the
/// source is drawn into a temporary render target and the result read back from it, so sources whose
/// pixels the CPU cannot read work too. Main thread only; needs a window.
/// </summary>
public static class TextureExtensions
{
    private const string BlendBundle = "common";
    private const string BlendMaterialPath = "Assets/Data/common/Materials/transparent.mat";

    /// <summary>A new readable texture of <paramref name="t"/>'s size with its pixels; <paramref name="t"/> need not be readable.</summary>
    public static Texture Clone(this Texture t)
    {
        var copy = new Texture(t.Width, t.Height);
        DrawAndReadBack(t.Width, t.Height, target => target.DrawTexture(t), copy, new Rect(0, 0, t.Width, t.Height), engineDefaults: false);
        return copy;
    }

    /// <summary>Makes <paramref name="t"/> <paramref name="width"/> × <paramref name="height"/>, its old image scaled to the new size.</summary>
    public static void ReSizeTo(this Texture t, int width, int height)
    {
        RequireReadable(t);
        DrawAndReadBack(width, height, target =>
        {
            target.DrawTexture(t);
            t.Resize(width, height);
        }, t, new Rect(0, 0, width, height), engineDefaults: false);
    }

    /// <summary>
    /// Makes <paramref name="t"/> the size of <paramref name="rect"/> (each side truncated to whole pixels)
    /// and fills it with what the main camera draws inside <paramref name="rect"/> of the screen now
    /// (origin lower left).
    /// </summary>
    public static void CaptureScreen(this Texture t, Rect rect)
    {
        RequireReadable(t);
        DrawAndReadBack(Screen.width, Screen.height, target =>
        {
            t.Resize((int)rect.width, (int)rect.height);
            var camera = Camera.Main;
            var previous = camera.TargetTexture;
            camera.TargetTexture = target;
            try { camera.Render(); }
            finally { camera.TargetTexture = previous; }
        }, t, rect, engineDefaults: true);
    }

    /// <summary>
    /// Draws <paramref name="addt"/> over <paramref name="t"/>, stretched to <paramref name="t"/>'s size,
    /// through the blend material of bundle "common"; the result becomes <paramref name="t"/>'s image.
    /// </summary>
    public static void BlendTexture(this Texture t, Texture addt)
    {
        RequireReadable(t);
        RequireReadable(addt);
        var material = LoadAB.LoadAssetInPath<Material>(BlendBundle, BlendMaterialPath)
            ?? throw new InvalidOperationException($"The blend material '{BlendMaterialPath}' couldn't be loaded from bundle '{BlendBundle}'.");
        DrawAndReadBack(t.Width, t.Height, target =>
        {
            target.DrawTexture(t);
            target.DrawTexture(addt, material);
        }, t, new Rect(0, 0, t.Width, t.Height), engineDefaults: false);
    }

    private static void RequireReadable(Texture t)
    {
        if (!t.IsReadable) throw new InvalidOperationException($"Texture '{t.Name}' is not readable: its read/write access is not enabled.");
    }

    /// <summary>
    /// Takes a temporary target of <paramref name="width"/> × <paramref name="height"/>, lets
    /// <paramref name="fill"/> draw into it, reads <paramref name="area"/> of it into
    /// <paramref name="into"/> from pixel (0, 0) and applies the pixels: with the engine's defaults, or
    /// without mipmap recalculation and keeping the texture readable. The active target is not touched, and
    /// the temporary target is given back whatever happens.
    /// </summary>
    private static void DrawAndReadBack(int width, int height, Action<RenderTarget> fill, Texture into, Rect area, bool engineDefaults)
    {
        var target = RenderTarget.GetTemporary(width, height);
        try
        {
            fill(target);
            into.ReadPixels(target, area, 0, 0, recalculateMipmaps: engineDefaults);
            if (engineDefaults) into.Apply();
            else into.Apply(updateMipmaps: false, makeNoLongerReadable: false);
        }
        finally
        {
            RenderTarget.ReleaseTemporary(target);
        }
    }
}
