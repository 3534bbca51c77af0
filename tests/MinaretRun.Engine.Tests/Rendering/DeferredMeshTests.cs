/*
 * Checks meshes whose data is produced by a callback on first use. CopyOfBox builds a deferred
 * mesh with the same contents as the eagerly built Box, and its onFill hook lets tests count or
 * slow down the fill. The tests require that any read triggers the fill exactly once, including
 * under concurrent reads, and that writes made before a read combine with it correctly.
 */
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Engine.Tests.Rendering;

public class DeferredMeshTests
{
    /// <summary>
    /// Shared by all tests as the expected data, and its arrays are handed to the copies, so no
    /// test may modify it.
    /// </summary>
    private static readonly Mesh Box = MeshShapes.Box(new Vector3(2f, 3f, 4f), Color32.White);

    private static Mesh CopyOfBox(Action? onFill = null) => Mesh.Deferred("copy", mesh =>
    {
        onFill?.Invoke();
        mesh.SetData(Box.Positions, Box.Triangles, Box.Normals, Box.Colors, Box.Uvs);
    });

    /// <summary>Every way of reading a mesh, each of which must see the data, not the empty arrays before the fill.</summary>
    public static TheoryData<string> Readers() => new()
    {
        "positions", "normals", "colours", "uvs", "triangles", "vertex count", "triangle count", "bounds", "version", "validate",
    };

    /// <summary>
    /// Arrays are reduced to their length so that readings compare by value. A new way of reading
    /// mesh data needs an entry both here and in Readers.
    /// </summary>
    private static object? Read(Mesh mesh, string reader) => reader switch
    {
        "positions" => mesh.Positions.Length,
        "normals" => mesh.Normals.Length,
        "colours" => mesh.Colors.Length,
        "uvs" => mesh.Uvs.Length,
        "triangles" => mesh.Triangles.Length,
        "vertex count" => mesh.VertexCount,
        "triangle count" => mesh.TriangleCount,
        "bounds" => mesh.Bounds.Size,
        "version" => mesh.Version,
        "validate" => mesh.Validate(),
        _ => throw new ArgumentOutOfRangeException(nameof(reader)),
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void The_first_read_of_any_kind_fills_the_mesh_once_and_sees_the_same_data_as_an_eager_mesh(string reader)
    {
        int fills = 0;
        Mesh mesh = CopyOfBox(() => fills++);
        // HasData must not trigger the fill itself, or there would be no way to ask whether it has
        // happened.
        Assert.False(mesh.HasData);
        Assert.Equal(0, fills);

        object? first = Read(mesh, reader);
        Assert.Equal(1, fills);
        Assert.True(mesh.HasData);
        // The version is the mesh's own count of changes; every other reading matches the eager mesh's.
        if (reader != "version") Assert.Equal(Read(Box, reader), first);
        Assert.Equal(Box.Positions, mesh.Positions);
        Assert.Equal(Box.Bounds, mesh.Bounds);
        Assert.Equal(first, Read(mesh, reader));
        Assert.Equal(1, fills);
    }

    [Fact]
    public void A_renderer_that_reads_the_version_first_uploads_the_filled_data_once()
    {
        Mesh mesh = CopyOfBox();
        // Reading the version has to run the fill first. If the fill came with a later read, the
        // version would change after the renderer had noted it and cause a second upload.
        int seen = mesh.Version;
        Assert.Equal(Box.VertexCount, mesh.VertexCount);
        Assert.Equal(seen, mesh.Version);
    }

    [Fact]
    public void Data_set_before_the_first_read_replaces_the_fill_and_a_set_array_keeps_the_rest_of_the_fill()
    {
        int fills = 0;
        Mesh replaced = CopyOfBox(() => fills++);
        // SetData supplies the whole mesh, so the pending fill is dropped and never runs.
        replaced.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);
        Assert.Equal(3, replaced.VertexCount);
        Assert.Equal(0, fills);

        Mesh recoloured = CopyOfBox(() => fills++);
        var red = new Color32[Box.VertexCount];
        Array.Fill(red, new Color32(255, 0, 0));
        // Setting one array leaves the others to come from the fill, so the fill runs first and
        // must not overwrite the new colours afterwards. The counter is shared with the mesh
        // above, which left it at 0.
        recoloured.Colors = red;
        Assert.Equal(1, fills);
        Assert.Equal(Box.Positions, recoloured.Positions);
        Assert.Same(red, recoloured.Colors);
    }

    [Fact]
    public void A_fill_that_reads_its_own_mesh_fails_plainly_instead_of_recursing()
    {
        // Declared before the call so that the lambda can capture it. The fill runs only at the
        // first read, when self already refers to the mesh.
        Mesh? self = null;
        self = Mesh.Deferred("self", mesh => _ = self!.VertexCount);
        // Unchecked recursion would end in a stack overflow, which cannot be caught and would take
        // down the test process.
        Assert.Throws<InvalidOperationException>(() => self.Positions);
    }

    [Fact]
    public void Threads_reading_a_shared_deferred_mesh_at_once_all_see_its_data_and_it_fills_once()
    {
        // A race shows up only with some timings, so the test repeats with a new mesh each round.
        // The short sleep holds the fill open long enough for other threads to arrive during it.
        for (int round = 0; round < 20; round++)
        {
            int fills = 0;
            Mesh mesh = CopyOfBox(() =>
            {
                // Interlocked keeps the count exact even if two threads were to fill at once,
                // which is the very failure being looked for.
                Interlocked.Increment(ref fills);
                Thread.Sleep(1);
            });
            var counts = new int[8];
            Parallel.For(0, counts.Length, i => counts[i] = mesh.Positions.Length);
            Assert.All(counts, c => Assert.Equal(Box.VertexCount, c));
            Assert.Equal(1, fills);
        }
    }
}
