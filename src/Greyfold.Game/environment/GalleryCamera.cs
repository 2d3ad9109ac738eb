using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Walks a gallery laid out as a grid of panels, for looking at art (an authoring view, keyboard only): the arrow
/// keys step between panels, Page Up / Page Down between the views of one panel, and Z shows the whole row at once.
/// </summary>
public class GalleryCamera : Behaviour
{
    /// <summary>The distance from one panel to the next column (x) and the next row (y).</summary>
    public Vector2 Step = new(40f, -26f);
    public int Columns = 1;
    public int Rows = 1;
    /// <summary>Camera centres inside a panel, from the panel's origin.</summary>
    public Vector2[] Views = [Vector2.Zero];
    public float ViewSize = 5.5f;
    /// <summary>Where the row overview looks, from the row's first panel.</summary>
    public Vector2 OverviewCentre;
    public float OverviewSize = 17f;

    [NonSerialized] public int Column;
    [NonSerialized] public int Row;
    [NonSerialized] public int View;
    [NonSerialized] public bool Overview;

    private Camera? camera;

    protected override void OnStart()
    {
        camera = GetComponent<Camera>();
        Apply();
    }

    protected override void OnUpdate()
    {
        var before = (Column, Row, View, Overview);
        if (Input.GetKeyDown(KeyCode.RightArrow))
            Column = Math.Min(Column + 1, Columns - 1);
        if (Input.GetKeyDown(KeyCode.LeftArrow))
            Column = Math.Max(Column - 1, 0);
        if (Input.GetKeyDown(KeyCode.DownArrow))
            Row = Math.Min(Row + 1, Rows - 1);
        if (Input.GetKeyDown(KeyCode.UpArrow))
            Row = Math.Max(Row - 1, 0);
        if (Input.GetKeyDown(KeyCode.PageDown))
            View = Math.Min(View + 1, Views.Length - 1);
        if (Input.GetKeyDown(KeyCode.PageUp))
            View = Math.Max(View - 1, 0);
        if (Input.GetKeyDown(KeyCode.Z))
            Overview = !Overview;
        if (before != (Column, Row, View, Overview))
            Apply();
    }

    /// <summary>Puts the camera on the chosen panel and view (or the row overview).</summary>
    public void Apply()
    {
        var row = new Vector2(0f, Row * Step.Y);
        var centre = Overview
            ? row + OverviewCentre
            : row + new Vector2(Column * Step.X, 0f) + (Views.Length > 0 ? Views[Math.Clamp(View, 0, Views.Length - 1)] : Vector2.Zero);
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(centre, z);
        if (camera is not null)
            camera.OrthographicSize = Overview ? OverviewSize : ViewSize;
    }
}
