using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// raylib's immediate-mode batch (the interface, lines) with a ring of vertex buffers instead of
/// its default single one. Each time the batch is drawn it writes the next buffer; with one buffer,
/// the second write of a frame would find it still queued for that frame's drawing, and the
/// driver would wait for the whole frame so far to be drawn before taking it.
/// </summary>
internal sealed unsafe class BatchRing : IDisposable
{
    public const int Buffers = 16;
    /// <summary>Quads each buffer holds, raylib's default.</summary>
    public const int QuadsPerBuffer = 8192;

    private RenderBatch* _batch;

    public void Load()
    {
        if (_batch != null) return;
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(Buffers, QuadsPerBuffer);
        Rlgl.SetRenderBatchActive(_batch);
    }

    public void Dispose()
    {
        if (_batch == null) return;
        // Back to raylib's own batch, which it frees itself when the window closes.
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _batch = null;
    }
}
