using Raylib_cs;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// Render textures with a colour buffer only. raylib's own come with a depth buffer as large as
/// the picture, which flat 2D drawing never reads; on software GL that is memory for nothing.
/// </summary>
public static unsafe class RenderTargets
{
    public static RenderTexture2D Load(int width, int height, TextureFilter filter)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) throw new InvalidOperationException("could not create a frame buffer");
        const PixelFormat format = PixelFormat.UncompressedR8G8B8A8;
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, format, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = format,
        };
        Rlgl.EnableFramebuffer(target.Id);
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0,
            FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Raylib.UnloadRenderTexture(target);
            throw new InvalidOperationException($"a {width}x{height} frame buffer is not usable");
        }
        Raylib.SetTextureFilter(target.Texture, filter);
        return target;
    }

    /// <summary>Frees the texture and the frame buffer (raylib's unload also frees a depth buffer when there is one).</summary>
    public static void Unload(RenderTexture2D target)
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
    }
}
