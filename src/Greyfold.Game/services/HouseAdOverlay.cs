using System.Globalization;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Draws the local ad service's full-screen house ad in the window: a dark cover, a panel, the countdown and then
/// the close prompt. After the countdown, Return, Space, Escape, the jump button, a pad's South or a click closes it.
/// Kept for the whole run, above every canvas. F9 switches the local network off and on, to play the offline paths.
/// </summary>
public sealed class HouseAdOverlay : Behaviour, IScreenDrawable
{
    private readonly ScreenLabels _labels = new(new Color(0.25f, 0.16f, 0.12f), "ad text");
    private Sprite? _panel;

    public int ScreenOrder => 1000;

    /// <summary>The overlay of this run, made once.</summary>
    public static void Install()
    {
        if (FindObjectOfType<HouseAdOverlay>() is not null)
            return;
        var obj = new SceneObject("HouseAdOverlay");
        obj.AddComponent<HouseAdOverlay>();
        KeepAcrossScenes(obj);
    }

    private static HouseAdScreen? Showing => OnlineServices.Ads is LocalAdService { Screen: { IsClosed: false } s } ? s : null;

    protected override void OnEnable() => GameRuntime.Current.Render.AddScreenDrawable(this);

    protected override void OnDisable() => GameRuntime.Current.Render.RemoveScreenDrawable(this);

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeyCode.F9))
        {
            OnlineServices.ToggleNetwork();
            Log.Info($"Network switched {(OnlineServices.Network.Reachability == NetworkReachability.NotReachable ? "off" : "on")} (F9).");
        }
        if (Showing is not { CountdownDone: true } screen)
            return;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Escape)
            || Input.GetButtonDown("Player1_Jump") || Input.GetMouseButtonDown(0))
            screen.Close();
    }

    public void AddScreenQuads(RenderList list)
    {
        if (Showing is not { } screen)
            return;
        list.AddScreenQuad(null, new Rect(0, 0, 1920, 1080), new Color(0.05f, 0.05f, 0.08f, 0.92f));
        _panel ??= Resources.Load<Sprite>("art/ui/panel");
        var panel = new Rect(460, 240, 1000, 600);
        if (_panel is { } p)
            list.AddScreenQuad(p.Texture, panel, new Rect(p.U0, p.V0, p.U1 - p.U0, p.V1 - p.V0), Color.White);
        else
            list.AddScreenQuad(null, panel, new Color(0.95f, 0.9f, 0.8f));
        _labels.Draw(list, "Greyfold", 96, 640);
        _labels.Draw(list, screen.Kind == AdKind.Rewarded ? "Watch to the end for your reward" : "A word from the makers", 44, 520);
        var bottom = screen.CountdownDone
            ? "Press Return to close"
            : string.Create(CultureInfo.InvariantCulture, $"{Math.Ceiling(screen.Remaining):0}");
        _labels.Draw(list, bottom, 56, 360);
    }
}
