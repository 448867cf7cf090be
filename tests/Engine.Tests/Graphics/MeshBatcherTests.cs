using TestPeers;

namespace Engine.Tests.Graphics;

/// <summary>
/// The one batch builder of the retained UI's and the toolkit's draw lists: which meshes share a mesh call, and that
/// every vertex and triangle reaches the surface as written, however the buffers grow.
/// </summary>
public sealed class MeshBatcherTests : IDisposable
{
    private readonly HeadlessEngine engine = new();
    private readonly RecordingGraphics surface = new(200, 100);
    private readonly Texture2D[] textures = [new Texture2D(2, 2), new Texture2D(2, 2)];
    private static readonly Rect[] Clips = [new Rect(0, 0, 50, 50), new Rect(10, 10, 50, 50)];

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Meshes in order, each "texture" or "texture:clip" (A and B textures, - none; clips 0 and 1), and the mesh calls
    /// they make, each "texture:clip x meshes".
    /// </summary>
    [Theory]
    [InlineData("A A A", "A x3")]
    [InlineData("- -", "- x2")]
    [InlineData("A B", "A x1, B x1")]
    [InlineData("A B A", "A x1, B x1, A x1")]
    [InlineData("A:0 A:0 A", "A:0 x2, A x1")]
    [InlineData("A:0 A:1 A:1", "A:0 x1, A:1 x2")]
    [InlineData("- A:1 B:1 B:1", "- x1, A:1 x1, B:1 x2")]
    public void Consecutive_meshes_of_one_texture_and_one_clip_share_a_call(string meshes, string calls)
    {
        var batcher = new MeshBatcher();
        var expected = new List<(Texture? Texture, Rect Clip, int Triangles)>();
        foreach (string call in calls.Split(", "))
        {
            var (texture, clip) = Parse(call.Split(' ')[0]);
            int count = int.Parse(call.Split(" x")[1], System.Globalization.CultureInfo.InvariantCulture);
            expected.Add((texture, clip ?? Full, count * 3));
        }

        surface.BeginFrame();
        foreach (string mesh in meshes.Split(' '))
        {
            var (texture, clip) = Parse(mesh);
            Triangle(batcher.AddMesh(3, [0, 1, 2], texture, clip), 0);
        }
        batcher.Submit(surface);
        surface.EndFrame();

        Assert.Equal(expected.Count, batcher.BatchCount);
        Assert.Equal(expected, surface.LastFrame.Select(r => (r.Texture, r.Clip, r.Triangles.Length)).ToList());
        Assert.Equal(Full, surface.CurrentClip);
    }

    [Fact]
    public void Quads_and_meshes_reach_the_surface_as_written_and_a_new_frame_starts_empty()
    {
        var batcher = new MeshBatcher();
        surface.BeginFrame();
        Triangle(batcher.AddMesh(3, [2, 1, 0], null, null), 0);
        var quads = batcher.AddQuads(8, null, null);
        for (int i = 0; i < quads.Length; i++)
            quads[i] = Vertex(10 + i);
        batcher.Submit(surface);
        surface.EndFrame();

        var drawn = Assert.Single(surface.LastFrame).Triangles.Select(v => (int)v.position.x).ToArray();
        Assert.Equal([2, 1, 0, 10, 11, 12, 12, 13, 10, 14, 15, 16, 16, 17, 14], drawn);

        batcher.Clear();
        surface.BeginFrame();
        Triangle(batcher.AddMesh(3, [0, 1, 2], null, null), 40);
        batcher.Submit(surface);
        surface.EndFrame();
        Assert.Equal([40, 41, 42], Assert.Single(surface.LastFrame).Triangles.Select(v => (int)v.position.x));
    }

    /// <summary>Meshes of these vertex counts, one after the other: larger than the buffers at first, and than twice them.</summary>
    [Theory]
    [InlineData(new[] { 100, 100, 100 })]
    [InlineData(new[] { 100, 1000 })]
    [InlineData(new[] { 4, 5000, 4 })]
    public void Every_vertex_is_kept_as_the_buffers_grow(int[] sizes)
    {
        var batcher = new MeshBatcher();
        surface.BeginFrame();
        int next = 0;
        for (int m = 0; m < sizes.Length; m++)
        {
            var quads = batcher.AddQuads(sizes[m], textures[m % 2], null);
            for (int i = 0; i < quads.Length; i++)
                quads[i] = Vertex(next++);
        }
        batcher.Submit(surface);
        surface.EndFrame();

        Assert.Equal(sizes.Length, surface.LastFrame.Count);
        // Each quad's corners 0 1 2 2 3 0: the first, second and fourth of every six name the quad's vertices in order.
        var corners = surface.LastFrame.SelectMany(r => r.Triangles.Chunk(6).SelectMany(q => new[] { q[0], q[1], q[2], q[4] }))
            .Select(v => (int)v.position.x);
        Assert.Equal(Enumerable.Range(0, next), corners);
    }

    [Fact]
    public void A_clip_pushed_for_a_call_is_popped_when_the_call_throws()
    {
        var failing = new FailingSurface();
        var batcher = new MeshBatcher();
        Triangle(batcher.AddMesh(3, [0, 1, 2], null, Clips[0]), 0);

        Assert.Throws<InvalidOperationException>(() => batcher.Submit(failing));
        Assert.Equal(new Rect(0, 0, 200, 100), failing.CurrentClip);
    }

    private static Rect Full => new(0, 0, 200, 100);

    private (Texture? Texture, Rect? Clip) Parse(string mesh)
    {
        string[] parts = mesh.Split(':');
        Texture? texture = parts[0] switch { "A" => textures[0], "B" => textures[1], _ => null };
        return (texture, parts.Length > 1 ? Clips[int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)] : null);
    }

    private static void Triangle(Span<DrawVertex> into, int first)
    {
        for (int i = 0; i < into.Length; i++)
            into[i] = Vertex(first + i);
    }

    // A vertex that tells which it is by its x.
    private static DrawVertex Vertex(int id) => new(new Vector2(id, 0), new Color32(255, 255, 255, 255), Vector2.zero);

    private sealed class FailingSurface : HeadlessGraphics
    {
        public FailingSurface() : base(200, 100)
        {
        }

        public override void DrawMesh(Texture? texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices) =>
            throw new InvalidOperationException("the surface failed");
    }
}
