using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// Counts the OpenGL work of a frame as it is handed over: draw calls, texture binds and
/// program changes. While counting, the 2D batch is our own (so its contents can be read before
/// it goes out), and every place of the backend that sends it or draws a mesh goes through here.
/// The counts follow what the library issues for each: a mesh binds its program and each
/// texture of its material and unbinds them after; a batch binds the 2D program, one texture
/// per draw, then unbinds both.
public static unsafe class GlStats
{
    public static long draws { get; private set; }
    public static long binds { get; private set; }
    public static long programs { get; internal set; }
    static RenderBatch* batch;

    /// A 2D batch of our own, counted, with room for 4096 quads: the busiest frame (the game's
    /// first, every label laid out) sends under 3000 at once. A fuller frame only sends it more
    /// than once. Each quad of room costs 240 bytes, half on the graphics side, beside the
    /// library's own batch, which stays: so the game itself draws with the library's (about
    /// 1.4 MB less in play), and only the benchmark, which reads the counts, puts this one in.
    public static void Install()
    {
        if (batch != null) return;
        batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(1, 4096);
        // The batch's attributes are set up for the shader in use, which reads no normals: the
        // library's call for them fails, harmlessly, and would be taken for the next call's failure.
        if (GlDirect.available) while (GlDirect.GetError() != 0) { }
        Rlgl.SetRenderBatchActive(batch);
    }

    public static void Uninstall()
    {
        if (batch == null) return;
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*batch);
        System.Runtime.InteropServices.NativeMemory.Free(batch);
        batch = null;
    }

    public static void Reset() { draws = 0; binds = 0; programs = 0; }

    /// Counts what the waiting batch will issue; the caller is about to send it (directly, or
    /// through a call that sends it, such as the start or end of 3D mode or the end of a frame).
    public static void CountBatch()
    {
        if (batch == null) return;
        int used = 0;
        for (int i = 0; i < batch->DrawCounter; i++) if (batch->Draws[i].VertexCount > 0) used++;
        if (used > 0)
        {
            draws += used;
            binds += batch->DrawCounter + 1;
            programs += 2;
        }
        else programs += 1;
    }

    /// Sends the waiting 2D batch, counted.
    public static void Flush()
    {
        CountBatch();
        Rlgl.DrawRenderBatchActive();
    }

    /// One mesh drawn with a material.
    public static void Mesh(Raylib_cs.Mesh mesh, Material material, System.Numerics.Matrix4x4 transform)
    {
        DrawMesh(mesh, material, transform);
        draws++;
        programs += 2;
        for (int i = 0; i < 12; i++) if (material.Maps[i].Texture.Id > 0) binds += 2;
    }
}
