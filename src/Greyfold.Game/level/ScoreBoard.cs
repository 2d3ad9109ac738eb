/*
 * Runs the results board from one call: SetClear sets the flags and the buttons, and OnUpdate then
 * plays the sequence frame by frame. The fade waits while _Story is set, and the stars wait until
 * the fade has finished. OnCreate must have run before SetClear, because it finds the canvas group
 * and the star transforms that the later steps use. Children are looked up by name below
 * "CanvasGroup", and a missing one is skipped.
 */
using System.Collections;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The results board: fades in after a clear, pops in the stars collected in the stage one after the other and
/// shows which hidden stages are locked, open or cleared.
/// </summary>
public class ScoreBoard : Behaviour
{
    public const int HiddenStages = 5;

    public Sprite? NoAdPlayImage;
    public Sprite? AdPlayImage;
    public SceneObject? StoryImage;

    [NonSerialized]
    public float _Alpha;

    [NonSerialized]
    public bool _FadeIn;

    [NonSerialized]
    public bool _StarAnimation;

    [NonSerialized]
    public bool _Hidden;

    /// <summary>
    /// Holds back the fade while true. It is set from OnCreate when there is a story picture, and
    /// only the end of PlayStory clears it.
    /// </summary>
    [NonSerialized]
    public bool _Story;

    [NonSerialized]
    public int _FirstStar;

    /// <summary>The sprite the "Next" button shows: ad-free with the no-ads flag or in the first stage.</summary>
    [NonSerialized]
    public Sprite? NextImage;

    private Transform? _group;
    private CanvasGroup? _canvasGroup;
    private readonly Transform?[] _stars = new Transform?[3];

    protected override void OnCreate()
    {
        _Story = StoryImage is not null;
        _group = Transform.Find("CanvasGroup");
        _canvasGroup = _group?.SceneObject.GetComponent<CanvasGroup>();
        // _Alpha is still 0 here, so the board starts invisible.
        ShowAlpha();
        for (var k = 0; k < 3; k++)
        {
            _stars[k] = _group?.Find("Star/" + k);
            // A star's X scale doubles as its animation progress, so it has to start at 0; Z is
            // kept as the scene has it.
            if (_stars[k] is { } star)
                star.LocalScale = new Vector3(0, 0, star.LocalScale.Z);
        }
    }

    protected override void OnStart()
    {
        var noAds = MultiplayManager.Instance?.Data.bNoAds ?? false;
        // Without a progress manager noAds is false, so only stage "01" gets the ad-free sprite.
        NextImage = noAds || GameRuntime.Current.Scenes.ActiveScene.Name == "01" ? NoAdPlayImage : AdPlayImage;
        if (NextImage is not null && Child("Next")?.GetComponent<Image>() is { } next)
            next.Sprite = NextImage;
        if (noAds)
            Child("Info")?.SetActive(false);
    }

    private void ShowAlpha()
    {
        if (_canvasGroup is not null)
            _canvasGroup.Alpha = _Alpha;
    }

    private SceneObject? Child(string path) => _group?.Find(path)?.SceneObject;

    /// <summary>Shows the board for stage <paramref name="stage"/>.</summary>
    public void SetClear(int stage)
    {
        // The pad's selection starts on the board's buttons.
        FindObjectOfType<InputManager>()?.SetNowOBJForClear();
        if (StoryImage is { } story)
        {
            // A broken story is only logged: StoryAnimation.Ended counts it as ended, so the board
            // still fades in.
            if (StoryAnimation.Problem(story) is { } problem)
                Log.Error($"ScoreBoard: the story cannot play: {problem}.");
            _Story = true;
            StoryAnimation.Play(story);
            StartRoutine(PlayStory(story));
        }
        _FadeIn = true;
        if (stage > FinishLevel.LastRegularStage)
        {
            _Hidden = true;
            Child("Star")?.SetActive(false);
        }
        // Each stage owns three consecutive entries in GetStar: stage 1 starts at 0, stage 4 at 9
        // (entries 9 to 11).
        _FirstStar = 3 * stage - 3;
        _group?.SceneObject.SetActive(true);

        var data = MultiplayManager.Instance?.Data;
        var noAds = data?.bNoAds ?? false;
        for (var i = 0; i < HiddenStages; i++)
        {
            // Hidden stage i has its flags at index 30 + i, so 30 to 34. Without progress data
            // each one shows as locked.
            var open = data is not null && At(data.StageOpen, 30 + i);
            var cleared = data is not null && At(data.StageClear, 30 + i);
            if (!open)
            {
                // The button stays locked: it is switched off and only its lock shows.
                if (Child("Hidden/" + i)?.GetComponent<TouchButton>() is { } button)
                    button.Blocked = true;
                Child("Hidden/Play" + i)?.SetActive(false);
                Child("Hidden/Clear" + i)?.SetActive(false);
            }
            else if (cleared)
            {
                Child("Hidden/Lock" + i)?.SetActive(false);
                Child("Hidden/Clear" + i)?.SetActive(true);
                Child("Hidden/Play" + i)?.SetActive(false);
            }
            else
            {
                Child("Hidden/Lock" + i)?.SetActive(false);
                Child("Hidden/Clear" + i)?.SetActive(false);
                // One text serves all hidden stages; any stage that is open but not cleared sets
                // it.
                Child("Hidden/HiddenText")?.SetActive(!noAds);
                Child("Hidden/Play" + i)?.SetActive(!noAds);
            }
        }
    }

    private IEnumerator PlayStory(SceneObject story)
    {
        yield return Wait.Until(() => StoryAnimation.Ended(story));
        if (!story.IsDestroyed)
            story.SetActive(false);
        // Cleared even when the picture was destroyed, otherwise the board would never fade in.
        _Story = false;
    }

    protected override void OnUpdate()
    {
        if (_FadeIn && !_Story)
        {
            // Two units per second, so the fade takes about half a second.
            _Alpha += 2f * Time.Delta;
            if (_Alpha > 1f)
            {
                _Alpha = 1f;
                _FadeIn = false;
                if (!_Hidden)
                    _StarAnimation = true;
            }
            ShowAlpha();
        }
        if (_StarAnimation)
            AnimateStars();
    }

    private void AnimateStars()
    {
        var stars = MultiplayManager.Instance?.Data.GetStar;
        for (var k = 0; k < 3; k++)
        {
            // A star not collected is skipped without a wait, so with only the first and third
            // collected, the third follows the first directly.
            if (stars is null || !At(stars, _FirstStar + k) || _stars[k] is not { } star)
                continue;
            var s = star.LocalScale.X;
            if (s < 1f)
            {
                s = Math.Min(1f, s + 2f * Time.Delta);
                star.LocalScale = new Vector3(s, s, star.LocalScale.Z);
            }
            // The next collected star waits until this one is most of the way in.
            if (s < 0.8f)
                return;
        }
    }

    /// <summary>Scale of star <paramref name="k"/> (0 to 2) of the board.</summary>
    public float StarScale(int k) => _stars[k]?.LocalScale.X ?? 0f;

    /// <summary>
    /// An index outside the array counts as not set, so short save arrays or a stage of 0 (first
    /// index -3) do not throw.
    /// </summary>
    private static bool At(bool[] values, int i) => i >= 0 && i < values.Length && values[i];
}
