using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// The first stage's touch tutorial: asks for joystick or arrows, stores the choice, then highlights one
/// on-screen control at a time over a darkening filter as the player walks through the tutorial zones.
/// Only runs while the input manager is in touch mode.
/// </summary>
public class TutorialGuide : Behaviour
{
    public const int HintCount = 3;
    public const float StartScale = 0.8f;
    public const float PulseSpeed = 0.5f;
    public const int PulseTurns = 5;
    public const float HoldSeconds = 0.5f;

    /// <summary>The highlighted controls; the index is the hint number.</summary>
    public SceneObject?[] ControllButton = new SceneObject?[HintCount];

    /// <summary>Darkening filter behind a highlighted control (with a canvas group).</summary>
    public SceneObject? Fillter;

    /// <summary>The joystick-or-arrows choice panel (with a canvas group).</summary>
    public SceneObject? ContlloerFillter;

    /// <summary>The next tutorial step, shown once the choice is done.</summary>
    public SceneObject? _Expression;

    public Image? ImageNewText;
    public Image? ChoiceText;

    /// <summary>Wait before the choice panel fades in.</summary>
    public float ChoiceDelay = 1.5f;

    [NonSerialized] public bool[] SignOn = new bool[HintCount];
    [NonSerialized] public bool[] SignDone = new bool[HintCount];
    [NonSerialized] public float[] Scail = [StartScale, StartScale, StartScale];

    [NonSerialized] public bool ChoiceDone;
    [NonSerialized] public bool ChoiceSave;
    [NonSerialized] public bool Hiding;

    /// <summary>Shared by the choice panel and the filter.</summary>
    [NonSerialized] public float Alpha;

    [NonSerialized] public bool ScaleUp = true;
    [NonSerialized] public int ScailCount;
    [NonSerialized] public float HoldTime;

    protected override void OnStart()
    {
        for (var i = 0; i < HintCount; i++)
        {
            SignOn[i] = false;
            SignDone[i] = false;
            Scail[i] = StartScale;
            if (At(i) is { } control)
            {
                control.SetActive(false);
                control.Transform.LocalScale = new Vector3(StartScale, StartScale, 1f);
            }
        }
        ChoiceDone = ChoiceSave = Hiding = false;
        SetLocalized(ImageNewText, "Localrize/NewBT");
        SetLocalized(ChoiceText, "Localrize/Gamepad");
    }

    private static void SetLocalized(Image? image, string path)
    {
        if (image is null)
            return;
        var sprites = Resources.LoadAll<Sprite>(path);
        if (sprites.Length == 0)
        {
            Log.Warning($"Tutorial: no sprites at \"{path}\".");
            return;
        }
        var language = MultiplayManager.Instance is { IsDestroyed: false } progress ? progress.Data.LanguageCount : 0;
        if (language < 0 || language >= sprites.Length)
        {
            Log.Warning($"Tutorial: \"{path}\" has {sprites.Length} sprites, none for language {language}; the first is used.");
            language = 0;
        }
        ((ISpriteTarget)image).SpriteAsset = sprites[language];
        image.SetNativeSize();
    }

    /// <summary>Requests hint <paramref name="i"/>; a hint requested before, or out of range, is ignored.</summary>
    public void SetSign(int i)
    {
        if (i < 0 || i >= HintCount || SignDone[i])
            return;
        SignDone[i] = true;
        SignOn[i] = true;
    }

    /// <summary>The choice panel's buttons: true for the joystick, false for the arrows.</summary>
    public void SetControllerJoyStick(bool state)
    {
        if (MultiplayManager.Instance is { IsDestroyed: false } progress)
        {
            progress.Data.JoystickOn = state;
            progress.SaveProgress();
        }
        ChoiceSave = true;
        var control = state ? Kit.InputManager.MovementControls.Joystick : Kit.InputManager.MovementControls.Arrows;
        switch (FindObjectOfType<Kit.InputManager>())
        {
            case InputManager game when state:
                game.ChangeJoyStick();
                break;
            case InputManager game:
                game.ChangeArrow();
                break;
            case { } kit:
                kit.MovementControl = control;
                break;
        }
        if (GUIManagerBase.Instance is { IsDestroyed: false } gui)
            gui.SetMobileControlsActive(true, control);
    }

    protected override void OnUpdate()
    {
        if (FindObjectOfType<Kit.InputManager>() is not { IsMobile: true })
            return;
        var dt = Time.Delta;

        if (!ChoiceDone)
        {
            ChoiceDelay -= dt;
            if (ChoiceDelay >= 0f)
                return;
            if (ChoiceSave)
            {
                Alpha -= dt;
                if (Alpha < 0f)
                {
                    Alpha = 0f;
                    ChoiceDone = true;
                    ContlloerFillter?.SetActive(false);
                    _Expression?.SetActive(true);
                }
            }
            else
            {
                Alpha = Math.Min(1f, Alpha + dt);
            }
            SetAlpha(ContlloerFillter, Alpha);
            return;
        }

        for (var i = 0; i < HintCount; i++)
        {
            if (!SignOn[i])
                continue;
            if (Hiding)
            {
                Alpha -= dt;
                if (Alpha < 0f)
                {
                    Alpha = 0f;
                    Hiding = false;
                    SignOn[i] = false;
                    ScailCount = 0;
                }
            }
            else
            {
                Alpha += dt;
                if (Alpha > 1f)
                {
                    Alpha = 1f;
                    At(i)?.SetActive(true);
                    Pulse(i, dt);
                }
            }
            SetAlpha(Fillter, Alpha);
        }
    }

    /// <summary>Five turns between 0.9 and 1.1, back to 1, a short hold, then the filter fades out.</summary>
    private void Pulse(int i, float dt)
    {
        var s = Scail[i];
        if (ScailCount < PulseTurns)
        {
            if (ScaleUp)
            {
                s += PulseSpeed * dt;
                if (s > 1.1f)
                {
                    ScaleUp = false;
                    ScailCount++;
                }
            }
            else
            {
                s -= PulseSpeed * dt;
                if (s < 0.9f)
                    ScaleUp = true;
            }
        }
        else if (s > 1f)
        {
            s = Math.Max(1f, s - PulseSpeed * dt);
        }
        else
        {
            s = 1f;
            HoldTime += dt;
            if (HoldTime > HoldSeconds)
            {
                HoldTime = 0f;
                Hiding = true;
                ScaleUp = true;
            }
        }
        Scail[i] = s;
        if (At(i) is { } control)
            control.Transform.LocalScale = new Vector3(s, s, 1f);
    }

    private SceneObject? At(int i) => i >= 0 && i < ControllButton.Length ? ControllButton[i] : null;

    private static void SetAlpha(SceneObject? obj, float alpha)
    {
        if (obj?.GetComponent<CanvasGroup>() is { } group)
            group.Alpha = alpha;
    }
}
