using System.Globalization;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Reduced motion, the assist speed (100, 80, 60 %) and the grey world's emblem and sound: each row a label and its
/// value; a press or left/right changes it, and the settings file is saved at once. The speed reaches the clock of
/// the clock at once.
/// </summary>
public sealed class AccessPage(SettingsPages owner, SceneObject root) : SettingsPage(owner, root)
{
    private SceneObject? _motion;
    private Text? _speed;
    private SceneObject? _cue;

    public override void Build()
    {
        _motion = Check(Row("ReducedMotion", "Localrize/ReducedMotion", 170, _ => Toggle(s => s.ReducedMotion = !s.ReducedMotion)));
        _speed = SettingsPages.Words(Row("GameSpeed", "Localrize/GameSpeed", 50, StepSpeed), "Value", new Vector2(400, 0), new Vector2(220, 70), 40, TextAnchor.MiddleCenter);
        _cue = Check(Row("WorldCue", "Localrize/WorldCue", -70, _ => Toggle(s => s.WorldCue = !s.WorldCue)));
    }

    private SceneObject Row(string name, string label, float y, Action<int> change)
    {
        var row = AddRow(name, new Vector2(0, y), new Vector2(1100, 96), change, () => change(1));
        SettingsPages.Picture(row.Root, "Caption", label, new Vector2(-130, 0), new Vector2(760, 60));
        return row.Root;
    }

    // The same check the panel's toggles wear.
    private static SceneObject Check(SceneObject row)
    {
        var check = SettingsPages.Element("Check", row, new Vector2(420, 0), new Vector2(60, 60));
        check.AddComponent<Image>().Sprite = Resources.Load<Sprite>("art/ui/star_slot_full");
        check.GetComponent<Image>()!.raycastTarget = false;
        return check;
    }

    private static void Toggle(Action<GameSettings> flip)
    {
        flip(Settings);
        SettingsPages.SaveSettings();
    }

    /// <summary>Right (or a press) slows the game a step, left speeds it; both wrap round the three speeds.</summary>
    private static void StepSpeed(int direction)
    {
        var speeds = GameSettings.GameSpeeds;
        var at = Math.Max(0, IndexOf(speeds, Settings.GameSpeed));
        Settings.GameSpeed = speeds[(at + direction + speeds.Count) % speeds.Count];
        Settings.ApplyTo(GameRuntime.Current.Clock);
        SettingsPages.SaveSettings();
    }

    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == value)
                return i;
        }
        return -1;
    }

    public override void Refresh()
    {
        base.Refresh();
        var s = Settings;
        _motion?.SetActive(s.ReducedMotion);
        if (_speed is not null)
            _speed.Value = s.GameSpeed.ToString(CultureInfo.InvariantCulture) + " %";
        _cue?.SetActive(s.WorldCue);
    }
}
