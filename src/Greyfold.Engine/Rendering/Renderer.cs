using System.Numerics;

namespace Greyfold.Engine;

/// <summary>
/// Base of everything drawn in the world. Sorted by sorting layer, order in layer, then depth (larger z is farther
/// and drawn first), then creation order. <see cref="SharedMaterial"/> is the material as given, shared with other
/// renderers; reading <see cref="Material"/> gives this renderer its own copy the first time, so writes through it
/// touch this renderer only.
/// </summary>
public abstract class Renderer : Component
{
    [SerializeField] private string sortingLayerName = "Default";
    [SerializeField] private int sortingOrder;
    [SerializeField] private Material? sharedMaterial;

    private bool ownsMaterial;
    private int layerIndex = -1;
    private RenderSystem? system;

    internal int RegistryIndex = -1;
    internal long Serial;

    public string SortingLayerName
    {
        get => sortingLayerName;
        set
        {
            sortingLayerName = value;
            layerIndex = -1;
        }
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>Position of the sorting layer in <see cref="SortingLayers.Names"/>.</summary>
    public int SortingLayerIndex
    {
        get
        {
            if (layerIndex < 0)
                layerIndex = Render.SortingLayerIndex(sortingLayerName);
            return layerIndex;
        }
    }

    /// <summary>The material as assigned (shared); the renderer's default when none was.</summary>
    public Material SharedMaterial
    {
        get => sharedMaterial ?? DefaultMaterial;
        set
        {
            sharedMaterial = value;
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: made from the shared one on first use.</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                var source = SharedMaterial;
                sharedMaterial = new Material(source) { Name = source.Name + " (Instance)" };
                ownsMaterial = true;
            }
            return sharedMaterial!;
        }
        set
        {
            sharedMaterial = value;
            ownsMaterial = true;
        }
    }

    /// <summary>True once this renderer has its own material.</summary>
    public bool HasOwnMaterial => ownsMaterial;

    protected virtual Material DefaultMaterial => Render.DefaultSprite;

    /// <summary>The drawing state of this renderer's game: the one it is registered with, else the running one.</summary>
    private protected RenderSystem Render => system ?? SceneObject?.Scene?.Runtime.Render ?? RenderSystem.Current;

    /// <summary>World-space box of what is drawn, flat in z.</summary>
    public Bounds Bounds
    {
        get
        {
            Prepare();
            return WorldBounds;
        }
    }

    /// <summary>True when a camera drew it in the last frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Depth used for sorting: the world z of the object.</summary>
    public float Depth => Transform.Position.Z;

    /// <summary>Bounds as of the last <see cref="Prepare"/>.</summary>
    internal Bounds WorldBounds;

    /// <summary>Brings the world geometry up to date (once per frame, before culling).</summary>
    internal abstract void Prepare();

    internal abstract void Draw(IRenderBackend backend);

    internal override void OnAttached()
    {
        base.OnAttached();
        Serial = RenderSystemSerial();
    }

    private static long RenderSystemSerial() => GameRuntime.TryCurrent?.Render.NextSerial() ?? 0;

    protected internal override void OnEnable()
    {
        system = SceneObject.Scene?.Runtime.Render ?? RenderSystem.Current;
        system.Add(this);
    }

    protected internal override void OnDisable()
    {
        system?.Remove(this);
        IsVisible = false;
    }

    protected internal override void OnCopied(Component source)
    {
        // A copy of an object with its own material gets its own too, not the template's.
        if (source is Renderer r && r.ownsMaterial && r.sharedMaterial is not null)
        {
            sharedMaterial = new Material(r.sharedMaterial);
            ownsMaterial = true;
        }
        Serial = RenderSystemSerial();
    }

    /// <summary>The box around world points.</summary>
    internal static Bounds BoundsOf(ReadOnlySpan<Vector2> points, float z)
    {
        if (points.Length == 0)
            return new Bounds(new Vector3(0, 0, z), Vector3.Zero);
        var min = points[0];
        var max = points[0];
        for (var i = 1; i < points.Length; i++)
        {
            min = Vector2.Min(min, points[i]);
            max = Vector2.Max(max, points[i]);
        }
        return Bounds.FromMinMax(new Vector3(min, z), new Vector3(max, z));
    }

    /// <summary>Origin and axes of the object in world space, exact for any parent chain (an affine map).</summary>
    internal void WorldBasis(out Vector3 origin, out Vector3 axisX, out Vector3 axisY)
    {
        var t = Transform;
        origin = t.TransformPoint(Vector3.Zero);
        axisX = t.TransformPoint(Vector3.UnitX) - origin;
        axisY = t.TransformPoint(Vector3.UnitY) - origin;
    }
}
