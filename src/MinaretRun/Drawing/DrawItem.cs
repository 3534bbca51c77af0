using MinaretRun.Engine.Rendering;

namespace MinaretRun.Drawing;

/// <summary>One mesh to draw this frame, with what sorting needs.</summary>
internal struct DrawItem
{
    public MeshRenderer Renderer;
    public Material Material;
    /// <summary>The engine mesh behind <see cref="Gpu"/>, for batching on the CPU.</summary>
    public Mesh Mesh;
    public Raylib_cs.Mesh Gpu;
    /// <summary>Model matrix in Raylib space, transposed for Raylib.</summary>
    public Matrix4x4 Model;
    public int Queue;
    /// <summary>Squared distance from the camera to the bounds centre.</summary>
    public float DistanceSquared;
    public bool HasNormals;
    /// <summary>The placement mirrors the mesh (negative scale on an odd number of axes), which turns its faces inside out.</summary>
    public bool Mirrored;
}

/// <summary>
/// Draw order: by render queue; inside a queue, opaque and cut-out surfaces front to back (so depth
/// testing skips hidden pixels) and see-through ones back to front (so blending composes right).
/// </summary>
internal static class DrawOrder
{
    /// <summary>A cached delegate: sorting a span with it allocates nothing (an IComparer would be wrapped anew each sort).</summary>
    public static readonly Comparison<DrawItem> Comparison = Compare;

    public static int Compare(DrawItem a, DrawItem b)
    {
        if (a.Queue != b.Queue) return a.Queue < b.Queue ? -1 : 1;
        int byDistance = a.DistanceSquared.CompareTo(b.DistanceSquared);
        return a.Queue >= Material.TransparentQueueStart ? -byDistance : byDistance;
    }
}
