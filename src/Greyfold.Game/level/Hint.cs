using System.Collections;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A small television that comes down into the stage once the player has spent a while near it. Tapping it
/// opens the hint picture, after a rewarded ad unless ads are off. Every opening is counted in the record.
/// </summary>
public class Hint : Behaviour, IClickButtonReceiver
{
    public const int GroundLayer = 8;
    public const float SettleSpeed = 0.1f;
    public const float DescendSpeed = 6f;
    public const float FrameTime = 0.1f;
    public const float OpenDelay = 0.6f;
    public const float DefaultWaitTime = 20f;

    /// <summary>The hint picture shown when the hint opens.</summary>
    public SceneObject? _Hint;

    /// <summary>Frame 0 at rest, frames 1 to 5 for the running animation.</summary>
    public Sprite?[] _Sprite = new Sprite?[6];

    /// <summary>Come down as soon as the player is near, without waiting.</summary>
    public bool StartHint;

    /// <summary>The ad for this hint has been watched; set by the advertising manager.</summary>
    public bool WatchAd;

    [NonSerialized] public SceneObject? HintObject;
    [NonSerialized] public Vector2 HintPos;
    [NonSerialized] public SceneObject? ButtonRT;
    [NonSerialized] public bool Settling = true;
    [NonSerialized] public bool PlayerNear;
    [NonSerialized] public bool Descending;
    [NonSerialized] public bool Landed;
    [NonSerialized] public bool Animating;
    [NonSerialized] public float WaitTime = DefaultWaitTime;
    [NonSerialized] public float FrameTimer = FrameTime;
    [NonSerialized] public int FrameNumber;
    [NonSerialized] public AudioClip? Clip;
    [NonSerialized] public CGame? _CGame;

    private SpriteRenderer? _screen;
    private readonly SceneObject?[] _effects = new SceneObject?[4];

    protected override void OnStart()
    {
        _CGame = SceneObject.Find("Cgame")?.GetComponent<CGame>();
        HintObject = Transform.Find("HintObject")?.SceneObject;
        _screen = HintObject?.GetComponent<SpriteRenderer>();
        ShowFrame(0);
        for (var i = 0; i < _effects.Length; i++)
            _effects[i] = HintObject?.Transform.Find(i.ToString(System.Globalization.CultureInfo.InvariantCulture))?.SceneObject;
        Clip = Resources.Load<AudioClip>("SFX/TV");
        if (StartHint)
            WaitTime = 0;
        // Until the ground is touched, the marker where it stands now is the best resting point there is.
        TakeRestingPoint();
    }

    protected override void OnUpdate()
    {
        var dt = Time.Delta;
        if (Settling)
            Transform.Position += new Vector3(0, -SettleSpeed * dt, 0);
        if (!PlayerNear)
            return;

        if (!Descending && !Landed)
        {
            // The wait runs out once; the descent is not started again after that.
            WaitTime -= dt;
            if (WaitTime < 0)
                Descending = true;
        }

        if (Descending && HintObject is not null)
        {
            var tv = HintObject.Transform;
            var p = tv.Position;
            p.Y -= DescendSpeed * dt;
            if (p.Y < HintPos.Y)
            {
                tv.Position = new Vector3(HintPos.X, HintPos.Y, 0);
                Descending = false;
                Landed = true;
                Animating = true;
                AudioController.Instance?.SetOneSourcePlay(Clip, SceneObject);
                foreach (var effect in _effects)
                    effect?.SetActive(true);
            }
            else
            {
                tv.Position = p;
            }
        }
        else if (Descending)
        {
            Descending = false;
            Landed = true;
        }

        if (Animating)
        {
            FrameTimer -= dt;
            while (FrameTimer <= 0)
            {
                FrameTimer += FrameTime;
                FrameNumber = FrameNumber % 5 + 1;
                ShowFrame(FrameNumber);
            }
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Layer == GroundLayer && Settling)
        {
            Settling = false;
            TakeRestingPoint();
        }
        if (other.CompareTag("Player"))
            PlayerNear = true;
    }

    /// <summary>Bound to the television: opens the hint (after its ad, when one is needed).</summary>
    public void ClickHint() => StartRoutine(Opening());

    /// <summary>A click button beside the television opens the hint; the hint opening is the press's feedback.</summary>
    public void Click(ClickButton button) => ClickHint();

    public bool ShowsOwnFeedback => true;

    /// <summary>Closes the hint picture and goes back to play.</summary>
    public void OffHint()
    {
        _Hint?.SetActive(false);
        FindPauseButton()?.SetActive(true);
        if (_CGame is { IsDestroyed: false })
            _CGame.mode = CGame.GameMode.Play;
    }

    private IEnumerator Opening()
    {
        yield return Wait.Seconds(OpenDelay);
        if (WatchAd || ProgressLink.NoAds)
        {
            FindPauseButton()?.SetActive(false);
            _Hint?.SetActive(true);
            if (ProgressLink.Data is { } data)
                data.HintWatch++;
            ProgressLink.CheckAchievements();
            ProgressLink.Save();
            yield break;
        }

        if (FindObjectOfType<IHintAdPrompt>() is Component { IsDestroyed: false } and IHintAdPrompt prompt)
        {
            prompt.SetAdsClick(this);
            yield break;
        }
        // No prompt in this scene: ask for the ad straight away, paused like the prompt would.
        if (_CGame is { IsDestroyed: false })
            _CGame.ChangeGameMode(CGame.GameMode.Pause);
        ADManager.Instance?.ShowRewardedAdForGetHint(this);
    }

    private void TakeRestingPoint()
    {
        if (Transform.Find("HintPos") is { } pos)
            HintPos = new Vector2(pos.Position.X, pos.Position.Y);
    }

    private SceneObject? FindPauseButton() => ButtonRT is { IsDestroyed: false } ? ButtonRT : ButtonRT = SceneObject.Find("ButtonRT");

    private void ShowFrame(int frame)
    {
        if (_screen is not null && frame >= 0 && frame < _Sprite.Length)
            _screen.Sprite = _Sprite[frame];
    }
}
