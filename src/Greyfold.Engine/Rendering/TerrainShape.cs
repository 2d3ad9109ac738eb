using System.Numerics;

namespace Greyfold.Engine;

/// <summary>
/// Terrain drawn from a path of points (in local space): a closed path's polygon is filled, and a strip runs along
/// the path as its edge (an open path is only that strip, such as the grass along a hill's top). Fill and edge each
/// have their own material. Editing the path marks the mesh stale; it is rebuilt the next time it is drawn or asked
/// for.
/// </summary>
public sealed class TerrainShape : Renderer
{
    [SerializeField] private List<Vector2> path = [];
    [SerializeField] private bool closed = true;
    [SerializeField] private Material? edgeMaterial;
    [SerializeField] private Material? fillMaterial;
    public Texture? EdgeTexture;
    public Texture? FillTexture;
    public float EdgeWidth = 0.3f;
    public Color EdgeColor = Color.White;
    public Color FillColor = Color.White;
    /// <summary>World units covered by one repeat of the fill texture.</summary>
    public float FillTextureSize = 4f;
    /// <summary>World units along the edge covered by one repeat of the edge texture.</summary>
    public float EdgeTextureLength = 2f;

    private bool dirty = true;
    private readonly List<int> localFillIndices = [];
    private readonly List<int> scratch = [];
    private MeshVertex[] fillVerts = [];
    private int[] fillIdx = [];
    private readonly List<MeshVertex> edgeVerts = [];
    private readonly List<int> edgeIdx = [];
    private Vector2[] worldPath = [];
    private int builtFor = int.MinValue;

    public Material EdgeMaterial
    {
        get => edgeMaterial ?? Render.DefaultTerrain;
        set => edgeMaterial = value;
    }

    public Material FillMaterial
    {
        get => fillMaterial ?? Render.DefaultTerrain;
        set => fillMaterial = value;
    }

    public bool Closed
    {
        get => closed;
        set
        {
            closed = value;
            dirty = true;
        }
    }

    protected override Material DefaultMaterial => Render.DefaultTerrain;

    public int PointCount => path.Count;

    public Vector2 GetPoint(int index) => path[index];

    public void SetPoint(int index, Vector2 point)
    {
        path[index] = point;
        dirty = true;
    }

    public void AddPoint(Vector2 point)
    {
        path.Add(point);
        dirty = true;
    }

    public void InsertPoint(int index, Vector2 point)
    {
        path.Insert(index, point);
        dirty = true;
    }

    public void RemovePoint(int index)
    {
        path.RemoveAt(index);
        dirty = true;
    }

    public void SetPath(IEnumerable<Vector2> points)
    {
        path.Clear();
        path.AddRange(points);
        dirty = true;
    }

    /// <summary>The fill triangles as index triples into the path (after any rebuild).</summary>
    public IReadOnlyList<int> FillTriangles
    {
        get
        {
            RebuildLocal();
            return localFillIndices;
        }
    }

    /// <summary>World-space fill vertices and triangles as drawn.</summary>
    public ReadOnlySpan<MeshVertex> FillVertices
    {
        get
        {
            Prepare();
            return fillVerts.AsSpan(0, path.Count);
        }
    }

    protected internal override void OnCopied(Component source)
    {
        base.OnCopied(source);
        dirty = true;
    }

    private void RebuildLocal()
    {
        if (!dirty)
            return;
        dirty = false;
        builtFor = int.MinValue;
        localFillIndices.Clear();
        var pts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(path);
        if (closed && pts.Length >= 3)
            Triangulator.Triangulate(pts, localFillIndices, scratch);
        if (fillIdx.Length != localFillIndices.Count)
            fillIdx = new int[localFillIndices.Count];
        localFillIndices.CopyTo(fillIdx);
        if (fillVerts.Length < path.Count)
        {
            fillVerts = new MeshVertex[path.Count];
            worldPath = new Vector2[path.Count];
        }
    }

    internal override void Prepare()
    {
        RebuildLocal();
        // Rebuild world geometry when the path or the transform changed.
        var stamp = HashCode.Combine(Transform.Version, EdgeWidth, EdgeColor, FillColor, FillTextureSize, EdgeTextureLength);
        if (stamp == builtFor)
            return;
        builtFor = stamp;
        WorldBasis(out var o, out var ax, out var ay);
        var n = path.Count;
        var tile = FillTextureSize > 0 ? FillTextureSize : 1f;
        for (var i = 0; i < n; i++)
        {
            var p = path[i];
            var w = (o + ax * p.X + ay * p.Y).XY();
            worldPath[i] = w;
            fillVerts[i] = new MeshVertex(w, new Vector2(w.X / tile, -w.Y / tile), FillColor);
        }
        edgeVerts.Clear();
        edgeIdx.Clear();
        if (EdgeWidth > 0)
        {
            var scale = MathF.Sqrt(MathF.Abs(ax.X * ay.Y - ax.Y * ay.X));
            var wpath = worldPath.AsSpan(0, n);
            Triangulator.Strip(wpath, closed, EdgeWidth * scale, EdgeWidth * scale, EdgeColor, EdgeColor, EdgeTextureLength, edgeVerts, edgeIdx);
        }
        WorldBounds = n == 0 ? new Bounds(o, Vector3.Zero) : BoundsOf(worldPath.AsSpan(0, n), o.Z);
        if (edgeVerts.Count > 0)
        {
            var min = new Vector2(WorldBounds.Min.X, WorldBounds.Min.Y);
            var max = new Vector2(WorldBounds.Max.X, WorldBounds.Max.Y);
            foreach (var v in edgeVerts)
            {
                min = Vector2.Min(min, v.Position);
                max = Vector2.Max(max, v.Position);
            }
            WorldBounds = Bounds.FromMinMax(new Vector3(min, o.Z), new Vector3(max, o.Z));
        }
    }

    internal override void Draw(IRenderBackend backend)
    {
        if (fillIdx.Length > 0)
        {
            var m = FillMaterial;
            backend.DrawMesh(m.MainTexture ?? FillTexture, m, fillVerts.AsSpan(0, path.Count), fillIdx);
        }
        if (edgeIdx.Count > 0)
        {
            var m = EdgeMaterial;
            backend.DrawMesh(m.MainTexture ?? EdgeTexture, m,
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(edgeVerts),
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(edgeIdx));
        }
    }
}
