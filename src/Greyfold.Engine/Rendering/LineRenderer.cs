/*
 * Turns a list of points into a mesh whose width and colour are given for its start and end.
 * Prepare rebuilds the mesh and the world bounds from the current points, and Draw submits what
 * the last Prepare left in the shared lists, so Prepare must run first and later edits to the
 * points show only after the next one.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Greyfold.Engine;

/// <summary>A thick line through a list of points, drawn as a mitred strip.</summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] private Vector3[] positions = [];
    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    /// <summary>Points are world positions; otherwise they are local to the object.</summary>
    public bool UseWorldSpace = true;
    public bool Loop;
    public Texture? Texture;

    private readonly List<MeshVertex> verts = [];
    private readonly List<int> idx = [];
    private Vector2[] path = [];

    public int PositionCount
    {
        get => positions.Length;
        set
        {
            if (value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A line cannot have fewer than 0 points.");
            // Resizing keeps the leading points; added ones start at zero.
            if (value != positions.Length)
                Array.Resize(ref positions, value);
        }
    }

    public float Width
    {
        get => StartWidth;
        set => StartWidth = EndWidth = value;
    }

    public Color Color
    {
        get => StartColor;
        set => StartColor = EndColor = value;
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The cast turns a negative index into a huge number, so one comparison rejects both ends.
        if ((uint)index >= (uint)positions.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {positions.Length} points.");
        positions[index] = position;
    }

    public Vector3 GetPosition(int index) => positions[index];

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    internal override void Prepare()
    {
        var n = positions.Length;
        // The buffer grows but never shrinks, so old points may lie past n; the slice below keeps
        // them out.
        if (path.Length < n)
            path = new Vector2[n];
        var z = Transform.Position.Z;
        for (var i = 0; i < n; i++)
            path[i] = UseWorldSpace ? positions[i].XY() : Transform.TransformPoint(positions[i]).XY();
        verts.Clear();
        idx.Clear();
        var span = path.AsSpan(0, n);
        // Two points stay open even with Loop set, since closing them would only retrace the
        // segment.
        Triangulator.Strip(span, Loop && n > 2, StartWidth, EndWidth, StartColor, EndColor, 0f, verts, idx);
        WorldBounds = BoundsOf(span, z);
        // The bounds come from the centre line alone, so thickness is added: a width of 0.1 gives
        // a pad of 0.15, which adds 0.3 to the x and y sizes.
        var pad = MathF.Max(StartWidth, EndWidth) * 1.5f;
        WorldBounds.Size += new Vector3(pad * 2, pad * 2, 0);
    }

    internal override void Draw(IRenderBackend backend)
    {
        if (idx.Count == 0)
            return;
        backend.DrawMesh(Texture, SharedMaterial, CollectionsMarshal.AsSpan(verts), CollectionsMarshal.AsSpan(idx));
    }
}
