using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The picture changer for waving sprites: the object's own waving sprite in the normal world and its child
/// "ChangeSprite"'s in the grey world, cross-faded through their tint alpha while an <see cref="ActiveSwitch"/>
/// zone has it on.
/// </summary>
public class WavyChangeType : Behaviour
{
    public bool CanChange;

    [NonSerialized] public SceneObject? ChangeImage;
    [NonSerialized] public WavySprite? OriginSpriteRenderer;
    [NonSerialized] public WavySprite? ChangeSpriteRenderer;
    [NonSerialized] public float ChangeSpeed = 1f;
    [NonSerialized] public float FirstAlpha = 1f;
    [NonSerialized] public float SecondAlpha;
    [NonSerialized] public float MainAlpha = 1f;
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        ChangeImage = Transform.Find(SpriteChangeType.ChangeSpriteName)?.SceneObject;
        if (ChangeImage is null)
            return;
        OriginSpriteRenderer = GetComponent<WavySprite>();
        ChangeSpriteRenderer = ChangeImage.GetComponent<WavySprite>();
        ChangeSpeed = _ChangePlayType?.ChangeSpeed ?? 1f;
        FirstAlpha = 1f;
        SecondAlpha = 0f;
        ShowAlpha();
    }

    protected override void OnUpdate()
    {
        if (!CanChange || ChangeImage is null)
            return;
        var reverse = _ChangePlayType?.type == ChangePlayType.GameType.reverse;
        ChangeFade.Step(ref FirstAlpha, ref SecondAlpha, reverse, Time.Delta * ChangeSpeed);
        ShowAlpha();
    }

    public void SetChange(bool state) => CanChange = state;

    private void ShowAlpha()
    {
        if (OriginSpriteRenderer is { } origin)
            origin.Color = origin.Color with { A = MainAlpha * FirstAlpha };
        if (ChangeSpriteRenderer is { } change)
            change.Color = change.Color with { A = MainAlpha * SecondAlpha };
    }
}
