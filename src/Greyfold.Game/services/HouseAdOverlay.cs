using System.Globalization;
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// Draws the local ad service's full-screen house ad in the window: a dark cover, a panel, the countdown and then
/// the close prompt of the device in use, in the player's language. After the countdown, Return, Space, Escape, the jump button, a pad's South or a click closes it.
/// While it shows it takes every touch and click (a blocker above every canvas), and the game's input reads
/// <see cref="TookInput"/> so the press that closes the ad does nothing else. Kept for the whole run, above every
/// canvas. F9 switches the local network off and on, to play the offline paths.
/// </summary>
public sealed class HouseAdOverlay : Behaviour, IScreenDrawable
{
    private readonly ScreenLabels _labels = new(new Color(0.25f, 0.16f, 0.12f), "ad text");
    private Sprite? _panel;
    private readonly Dictionary<string, Sprite?> _pictures = [];
    private SceneObject? _blocker;

    /// <summary>Seconds the F9 note stays on the screen.</summary>
    public const float NetworkNoteSeconds = 2.5f;

    /// <summary>The note the last F9 left ("Network off" / "Network on"), while it shows.</summary>
    public string? NetworkNote { get; private set; }

    private float _networkNoteLeft;

    public int ScreenOrder => 1000;

    /// <summary>The overlay of this run, made once.</summary>
    public static void Install()
    {
        if (FindObjectOfType<HouseAdOverlay>() is not null)
            return;
        var obj = new SceneObject("HouseAdOverlay");
        var overlay = obj.AddComponent<HouseAdOverlay>();
        obj.AddComponent<Canvas>().sortOrder = ScreenOrderAboveCanvases;
        var blocker = new SceneObject("Blocker");
        blocker.Transform.SetParent(obj.Transform, worldPositionStays: false);
        var rect = blocker.AddComponent<RectTransform>();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        blocker.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        blocker.SetActive(false);
        overlay._blocker = blocker;
        KeepAcrossScenes(obj);
    }

    private const int ScreenOrderAboveCanvases = 1000;

    /// <summary>
    /// An ad is on the screen, or was closed by a press this frame: the game's own input leaves the press alone.
    /// </summary>
    public static bool TookInput => OnlineServices.Ads is LocalAdService { TakesInput: true };

    private static HouseAdScreen? Showing => OnlineServices.Ads is LocalAdService { Screen: { IsClosed: false } s } ? s : null;

    protected override void OnEnable() => GameRuntime.Current.Render.AddScreenDrawable(this);

    protected override void OnDisable() => GameRuntime.Current.Render.RemoveScreenDrawable(this);

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeyCode.F9))
        {
            OnlineServices.ToggleNetwork();
            var off = OnlineServices.Network.Reachability == NetworkReachability.NotReachable;
            Log.Info($"Network switched {(off ? "off" : "on")} (F9).");
            // Seen on the screen too: a run under a window has no log in view.
            NetworkNote = off ? "Network off" : "Network on";
            _networkNoteLeft = NetworkNoteSeconds;
        }
        if (NetworkNote is not null && (_networkNoteLeft -= Time.UnscaledDelta) <= 0)
            NetworkNote = null;
        var showing = Showing;
        _blocker?.SetActive(showing is not null);
        if (showing is not { CountdownDone: true } screen)
            return;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Escape)
            || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetButtonDown("Player1_Jump") || Input.GetButtonDown("Cancel")
            || Input.GetMouseButtonDown(0))
        {
            screen.Close();
            _blocker?.SetActive(false);
        }
    }

    public void AddScreenQuads(RenderList list)
    {
        if (NetworkNote is { } note)
            _labels.Draw(list, note, 36, 1040);
        if (Showing is not { } screen)
            return;
        // The whole window, whatever its shape; the panel stays in the middle.
        list.AddScreenQuad(null, GameRuntime.Current.Render.VisibleCanvas, new Color(0.05f, 0.05f, 0.08f, 0.92f));
        _panel ??= Resources.Load<Sprite>("art/ui/panel");
        var panel = new Rect(460, 240, 1000, 600);
        if (_panel is { } p)
            list.AddScreenQuad(p.Texture, panel, new Rect(p.U0, p.V0, p.U1 - p.U0, p.V1 - p.V0), Color.White);
        else
            list.AddScreenQuad(null, panel, new Color(0.95f, 0.9f, 0.8f));
        _labels.Draw(list, "Greyfold", 96, 640);
        var lines = Lines(screen);
        DrawPicture(list, lines[0], 520);
        if (lines.Length > 1)
            DrawPicture(list, lines[1], 360);
        else
            _labels.Draw(list, string.Create(CultureInfo.InvariantCulture, $"{Math.Ceiling(screen.Remaining):0}"), 56, 360);
    }

    /// <summary>
    /// The localized pictures the screen shows now, in the player's language: what the ad is, then, once the
    /// countdown is over, the close prompt of the device in use.
    /// </summary>
    public static string[] Lines(HouseAdScreen screen)
    {
        var language = LocalizedPicture.PlayerLanguage();
        var what = (screen.Kind == AdKind.Rewarded ? "Localrize/AdReward/" : "Localrize/AdWord/") + language;
        if (!screen.CountdownDone)
            return [what];
        var device = GameManager.Instance is { IsDestroyed: false } gm ? gm._PcControlType : GameManager.PcControlType.Keyboard;
        var prompt = device switch
        {
            GameManager.PcControlType.Xbox or GameManager.PcControlType.Ps => Input.FirstPadFamily() switch
            {
                PadFamily.PlayStation => "Localrize/AdClosePs/",
                PadFamily.Nintendo => "Localrize/AdCloseNintendo/",
                PadFamily.Xbox => "Localrize/AdCloseXbox/",
                // The pad is gone: the keyboard closes the ad now.
                _ => "Localrize/AdCloseKeys/",
            },
            _ => "Localrize/AdCloseKeys/",
        };
        return [what, prompt + language];
    }

    private void DrawPicture(RenderList list, string path, float y)
    {
        if (!_pictures.TryGetValue(path, out var sprite))
            _pictures[path] = sprite = Resources.Load<Sprite>(path);
        if (sprite is null)
            return;
        var size = sprite.PixelSize;
        list.AddScreenQuad(sprite.Texture, new Rect(960 - size.X / 2f, y - size.Y / 2f, size.X, size.Y),
            new Rect(sprite.U0, sprite.V0, sprite.U1 - sprite.U0, sprite.V1 - sprite.V0), Color.White);
    }
}
