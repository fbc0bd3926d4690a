using Raylib_cs;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// Finds out whether the window's back buffer still holds the last frame after a swap, as with
/// software GL on X11, which copies it to the window and keeps it. Then only the changed parts of
/// the picture need copying into it. The test: after a whole copy, one corner pixel is written
/// one step off in its lowest blue bit (nobody sees that); on the next frame, before anything is
/// drawn, the pixel is read back. A window that swaps between buffers shows an older frame there,
/// without the mark. Without glReadPixels the answer stays no, and every frame is copied whole.
/// </summary>
public sealed unsafe class BackBufferProbe
{
    private const uint GlRgba = 0x1908;
    private const uint GlUnsignedByte = 0x1401;

    private static readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels = GlCalls.ReadPixels;

    private uint _mark;
    private bool _marked;

    /// <summary>Whether the probe can find out at all (it reads a pixel back).</summary>
    public static bool CanTell => ReadPixels != null;

    /// <summary>Whether the back buffer was seen to keep its content across a swap.</summary>
    public bool Keeps { get; private set; }

    /// <summary>Forgets the answer (the window's buffers are new after a resize).</summary>
    public void Reset()
    {
        Keeps = false;
        _marked = false;
    }

    /// <summary>Right after the picture was copied whole into the back buffer: marks the corner pixel.</summary>
    public void Mark(float windowHeight, float pixelsPerUnit)
    {
        if (ReadPixels == null || Keeps || _marked) return;
        Rlgl.DrawRenderBatchActive();
        uint pixel = 0;
        ReadPixels(0, 0, 1, 1, GlRgba, GlUnsignedByte, &pixel);
        _mark = pixel ^ 0x00010000u; // bytes R, G, B, A: the lowest bit of blue
        var unit = 1 / pixelsPerUnit;
        // Blending is off while the picture is copied, so the colour lands as given.
        Draw2D.FillRect(0, windowHeight - unit, unit, unit,
            new Color((byte)_mark, (byte)(_mark >> 8), (byte)(_mark >> 16), (byte)(_mark >> 24)));
        Rlgl.DrawRenderBatchActive();
        _marked = true;
    }

    /// <summary>Before anything is drawn into the back buffer: reads the mark back, when one was made.
    /// Returns whether it did (the answer is then in <see cref="Keeps"/>).</summary>
    public bool Check()
    {
        if (!_marked) return false;
        _marked = false;
        uint pixel = 0;
        ReadPixels(0, 0, 1, 1, GlRgba, GlUnsignedByte, &pixel);
        // The window may have no alpha channel to keep: compare colour only.
        Keeps = (pixel & 0x00ffffffu) == (_mark & 0x00ffffffu);
        return true;
    }
}
