using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Two looks of one object: its own sprite in the normal world and its child "ChangeSprite" in the grey world,
/// cross-faded at the world fade's pace while an <see cref="ActiveSwitch"/> zone has it on. A box or circle collider
/// morphs between its own shape and the child's in the same time. <see cref="MainAlpha"/> is a factor on both looks,
/// for the objects that fade a changer out (the front attacker).
/// </summary>
public class SpriteChangeType : Behaviour
{
    public const string ChangeSpriteName = "ChangeSprite";

    public bool CanChange;

    [NonSerialized] public SceneObject? ChangeImage;
    [NonSerialized] public SpriteRenderer? OriginSpriteRenderer;
    [NonSerialized] public SpriteRenderer? ChangeSpriteRenderer;
    [NonSerialized] public float ChangeSpeed = 1f;
    [NonSerialized] public float FirstAlpha = 1f;
    [NonSerialized] public float SecondAlpha;

    /// <summary>A factor on both looks' alpha; the objects that fade a changer out write it.</summary>
    [NonSerialized] public float MainAlpha = 1f;

    [NonSerialized] public Vector2 OriginSize;
    [NonSerialized] public Vector2 ChangeSize;
    [NonSerialized] public float ColliderXSpeed;
    [NonSerialized] public float ColliderYSpeed;
    [NonSerialized] public float SizeX;
    [NonSerialized] public float SizeY;
    [NonSerialized] public float OriginRadius;
    [NonSerialized] public float ChangeRadius;
    [NonSerialized] public float ColliderSpeed;
    [NonSerialized] public float RadiusSize;
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    [NonSerialized] private BoxCollider? box;
    [NonSerialized] private CircleCollider? circle;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        OriginSpriteRenderer ??= GetComponent<SpriteRenderer>();
        ChangeImage = Transform.Find(ChangeSpriteName)?.SceneObject;
        // Without the second look the changer stays inert (its main alpha still reaches its own sprite).
        if (ChangeImage is null)
            return;
        ChangeSpriteRenderer = ChangeImage.GetComponent<SpriteRenderer>();
        ChangeSpeed = _ChangePlayType?.ChangeSpeed ?? 1f;
        FirstAlpha = 1f;
        SecondAlpha = 0f;
        box = GetComponent<BoxCollider>();
        if (box is not null && ChangeImage.GetComponent<BoxCollider>() is { } changeBox)
        {
            OriginSize = box.Size;
            ChangeSize = changeBox.Size;
            ColliderXSpeed = MathF.Abs(ChangeSize.X - OriginSize.X) * ChangeSpeed;
            ColliderYSpeed = MathF.Abs(ChangeSize.Y - OriginSize.Y) * ChangeSpeed;
            (SizeX, SizeY) = (OriginSize.X, OriginSize.Y);
            // The child's own box only gives the shape; the object's box is the one that morphs.
            changeBox.Enabled = false;
        }
        else if (box is null && GetComponent<CircleCollider>() is { } ownCircle
                 && ChangeImage.GetComponent<CircleCollider>() is { } changeCircle)
        {
            circle = ownCircle;
            OriginRadius = ownCircle.Radius;
            ChangeRadius = changeCircle.Radius;
            ColliderSpeed = MathF.Abs(ChangeRadius - OriginRadius) * ChangeSpeed;
            RadiusSize = OriginRadius;
            changeCircle.Enabled = false;
        }
        else
        {
            box = null;
        }
        ShowAlpha();
    }

    protected override void OnUpdate()
    {
        if (!CanChange || ChangeImage is null)
            return;
        var reverse = _ChangePlayType?.type == ChangePlayType.GameType.reverse;
        var dt = Time.Delta;
        ChangeFade.Step(ref FirstAlpha, ref SecondAlpha, reverse, dt * ChangeSpeed);
        ShowAlpha();
        if (box is not null)
        {
            var target = reverse ? ChangeSize : OriginSize;
            SizeX = ChangeFade.Towards(SizeX, target.X, ColliderXSpeed * dt);
            SizeY = ChangeFade.Towards(SizeY, target.Y, ColliderYSpeed * dt);
            box.Size = new Vector2(SizeX, SizeY);
        }
        else if (circle is not null)
        {
            RadiusSize = ChangeFade.Towards(RadiusSize, reverse ? ChangeRadius : OriginRadius, ColliderSpeed * dt);
            circle.Radius = RadiusSize;
        }
        if (OriginSpriteRenderer is { } origin && ChangeSpriteRenderer is { } change && origin.SortingOrder != change.SortingOrder)
            change.SortingOrder = origin.SortingOrder;
    }

    public void SetChange(bool state) => CanChange = state;

    /// <summary>Sets the factor on both looks and shows it at once, whether or not the changer is on.</summary>
    public void SetAlpha(float alpha)
    {
        MainAlpha = alpha;
        ShowAlpha();
    }

    private void ShowAlpha()
    {
        OriginSpriteRenderer ??= GetComponent<SpriteRenderer>();
        if (OriginSpriteRenderer is { } origin)
            origin.Color = origin.Color with { A = MainAlpha * FirstAlpha };
        if (ChangeSpriteRenderer is { } change)
            change.Color = change.Color with { A = MainAlpha * SecondAlpha };
    }
}
