using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A flip display of one digit with its own wall button, one per position of a <see cref="ButtonInputer"/>. Each
/// <see cref="Action"/> flips to the next digit (9 is followed by 0): the card on top shrinks and dims while the card
/// below slides up over it. While a flip runs the button is put away and its inactive look shows, so a press cannot
/// land mid-flip; the button also hides in the world mode it does not belong to.
/// </summary>
/// <remarks>
/// Children: "NumberPanel0" (the card on top) and "NumberPanel1" (the card below, inactive), each with a digit
/// "Number" whose child "ChangeSprite" is the digit as drawn in the grey world; "0" (the button's look) → its child
/// "ChangeSprite" → the wall button named like this object; "1" (the button's inactive look).
/// </remarks>
public class NumberChanger : Behaviour
{
    public enum ActiveType
    {
        /// <summary>The button works in both worlds; the changer never hides it by mode.</summary>
        All = 0,
        Normal = 1,
        Reverse = 2,
    }

    /// <summary>How fast the outgoing card shrinks (per second) and to what scale.</summary>
    public const float ShrinkSpeed = 0.8f;
    public const float ShrinkFloor = 0.8f;

    /// <summary>How fast the outgoing card dims (per second) and to what brightness.</summary>
    public const float DimSpeed = 1.6f;
    public const float DimFloor = 0.6f;

    /// <summary>How fast the incoming card slides up, units per second.</summary>
    public const float RiseSpeed = 1f;

    public ActiveType _ActiveType;

    /// <summary>The digits 0 to 9.</summary>
    public Sprite?[] _Number = new Sprite?[10];

    /// <summary>
    /// The draw order the cards are sorted from: the card coming up and its digit at +2 / +3, the card it covers at
    /// +0 / +1, the inactive button look at +6. The default puts the display among the stage's back layers; a scene
    /// raises it to draw the display in front of its decor.
    /// </summary>
    public int SortingBase = -6;

    /// <summary>The two cards, "NumberPanel0" and "NumberPanel1".</summary>
    [NonSerialized] public SceneObject?[] NumberPanel = new SceneObject?[2];

    [NonSerialized] public SpriteRenderer?[] _SpriteRenderer = new SpriteRenderer?[2];
    [NonSerialized] public SpriteRenderer?[] _numberSpriterenderer = new SpriteRenderer?[2];
    [NonSerialized] public SpriteRenderer?[] _ReverseNumberSpriterenderer = new SpriteRenderer?[2];

    /// <summary>The wall button: "0" / "ChangeSprite" / the child named like this object.</summary>
    [NonSerialized] public SceneObject? CanClickButton;

    /// <summary>The button's inactive look, the child "1".</summary>
    [NonSerialized] public SceneObject? DontClickButton;

    [NonSerialized] public Vector2 UpPos;
    [NonSerialized] public Vector2 DownPos;

    /// <summary>A flip runs.</summary>
    [NonSerialized] public bool CanAction;

    /// <summary>Card 0 is the card on top.</summary>
    [NonSerialized] public bool NumberPanelOn = true;

    /// <summary>Scale of the card flipping away: 0.9 for the very first flip, 1 after.</summary>
    [NonSerialized] public float SetScail = 0.9f;

    [NonSerialized] public float SetAlpha = 1f;

    /// <summary>The digit the card below shows: the next digit.</summary>
    [NonSerialized] public int SetCount = 1;

    [NonSerialized] public ChangePlayType? _ChangePlayType;

    /// <summary>Flips asked for while one ran; each still shows, so the display never falls behind its lock.</summary>
    [NonSerialized] public int PendingFlips;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        for (var i = 0; i < 2; i++)
        {
            var card = Transform.Find("NumberPanel" + i)?.SceneObject;
            NumberPanel[i] = card;
            _SpriteRenderer[i] = card?.GetComponent<SpriteRenderer>();
            var number = card?.Transform.Find("Number");
            _numberSpriterenderer[i] = number?.SceneObject.GetComponent<SpriteRenderer>();
            _ReverseNumberSpriterenderer[i] = number?.Find(SpriteChangeType.ChangeSpriteName)?.SceneObject.GetComponent<SpriteRenderer>();
        }
        UpPos = NumberPanel[0]?.Transform.Position.XY() ?? Vector2.Zero;
        DownPos = NumberPanel[1]?.Transform.Position.XY() ?? UpPos;
        CanAction = false;
        NumberPanelOn = true;
        SetScail = 0.9f;
        SetAlpha = 1f;
        CanClickButton = Transform.Find("0")?.Find(SpriteChangeType.ChangeSpriteName)?.Find(SceneObject.Name)?.SceneObject;
        DontClickButton = Transform.Find("1")?.SceneObject;
        if (DontClickButton?.GetComponent<SpriteRenderer>() is { } inactive)
            inactive.SortingOrder = SortingBase + 6;
        ShowInactiveLook();
        if (CanClickButton is null)
            Log.Warning($"Number display \"{SceneObject.Path}\" has no button at 0/ChangeSprite/{SceneObject.Name}; it cannot be pressed.");
    }

    /// <summary>Flips to the next digit; the button is put away until the flip is over.</summary>
    public void Action()
    {
        if (CanAction)
        {
            PendingFlips++;
            return;
        }
        CanAction = true;
        CanClickButton?.SetActive(false);
        ShowInactiveLook();
    }

    /// <summary>The digit on show now.</summary>
    public int Shown => (SetCount + 9) % 10;

    protected override void OnUpdate()
    {
        if (CanClickButton is not null && !CanAction && _ActiveType != ActiveType.All && CanClickButton.ActiveSelf != Belongs)
            CanClickButton.SetActive(Belongs);
        if (CanAction)
        {
            CanClickButton?.SetActive(false);
            var top = NumberPanelOn ? 0 : 1;
            Flip(1 - top, top);
        }
        ShowInactiveLook();
    }

    /// <summary>The button belongs to the world mode on now.</summary>
    private bool Belongs => _ActiveType switch
    {
        ActiveType.Normal => _ChangePlayType?.type != ChangePlayType.GameType.reverse,
        ActiveType.Reverse => _ChangePlayType?.type == ChangePlayType.GameType.reverse,
        _ => true,
    };

    // The inactive look covers the button whenever it cannot be pressed, in a flip or in the other world.
    private void ShowInactiveLook()
    {
        var pressable = CanClickButton is { ActiveSelf: true };
        if (DontClickButton is not null && DontClickButton.ActiveSelf == pressable)
            DontClickButton.SetActive(!pressable);
    }

    /// <summary>One frame of a flip: card <paramref name="a"/> comes up over card <paramref name="d"/>.</summary>
    private void Flip(int a, int d)
    {
        var dt = Time.Delta;
        if (SetScail > ShrinkFloor)
        {
            SetScail -= ShrinkSpeed * dt;
        }
        if (SetScail <= ShrinkFloor)
        {
            SetScail = ShrinkFloor;
            NumberPanel[a]?.SetActive(true);
        }
        SetAlpha = SetAlpha > DimFloor ? MathF.Max(SetAlpha - DimSpeed * dt, DimFloor) : DimFloor;
        if (NumberPanel[d] is { } outgoing)
            outgoing.Transform.LocalScale = new Vector3(SetScail, SetScail, 0f);
        if (_SpriteRenderer[d] is { } dim)
            dim.Color = new Color(SetAlpha, SetAlpha, SetAlpha, 1f);
        if (SetScail > ShrinkFloor || SetAlpha > DimFloor)
            return;

        var incoming = NumberPanel[a]?.Transform;
        if (incoming is not null && incoming.Position.Y < UpPos.Y)
        {
            var p = incoming.Position;
            incoming.Position = new Vector3(p.X, MathF.Min(p.Y + RiseSpeed * dt, UpPos.Y), p.Z);
            if (incoming.Position.Y < UpPos.Y)
                return;
        }
        EndFlip(a, d);
    }

    private void EndFlip(int a, int d)
    {
        if (NumberPanel[a] is { } incoming)
            incoming.Transform.Position = UpPos.WithZ(incoming.Transform.Position.Z);
        if (NumberPanel[d] is { } outgoing)
        {
            outgoing.SetActive(false);
            outgoing.Transform.Position = DownPos.WithZ(outgoing.Transform.Position.Z);
            outgoing.Transform.LocalScale = new Vector3(1f, 1f, 0f);
        }
        if (_SpriteRenderer[d] is { } card)
            card.Color = Color.White;
        SetCount = (SetCount + 1) % 10;
        var digit = _Number.Length > SetCount ? _Number[SetCount] : null;
        if (_ActiveType != ActiveType.Reverse && _numberSpriterenderer[d] is { } number)
            number.Sprite = digit;
        if (_ActiveType != ActiveType.Normal && _ReverseNumberSpriterenderer[d] is { } reverse)
            reverse.Sprite = digit;
        // The next card to come up slides over the one now on show.
        SetOrder(d, SortingBase + 2);
        SetOrder(a, SortingBase);
        NumberPanelOn = a == 0;
        SetScail = 1f;
        SetAlpha = 1f;
        if (PendingFlips > 0)
        {
            PendingFlips--;
            return;
        }
        CanAction = false;
        CanClickButton?.SetActive(Belongs);
        ShowInactiveLook();
    }

    private void SetOrder(int card, int order)
    {
        if (_SpriteRenderer[card] is { } renderer)
            renderer.SortingOrder = order;
        if (_numberSpriterenderer[card] is { } number)
            number.SortingOrder = order + 1;
        if (_ReverseNumberSpriterenderer[card] is { } reverse)
            reverse.SortingOrder = order + 1;
    }
}
