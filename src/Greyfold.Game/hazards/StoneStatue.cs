/*
 * Plays a row of eight left or right glances with an eye and two lids, over and over, while the
 * world is in reverse mode. Each frame OnUpdate either resets the round or runs StepLids and then
 * Glance. The two share EyeOpen and CanAction: StepLids sets both when the lids are open, Glance
 * clears CanAction after the last glance, and StepLids then closes the lids and clears EyeOpen for
 * the next round.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A watching statue, harmless: in the grey world it opens its eyelids and glances left ("0") or right ("1") in the
/// order of the first eight characters of <see cref="Answer"/>, closes its eyes for a second and starts again. In
/// colour its eyes are shut.
/// </summary>
public class StoneStatue : Behaviour
{
    public const int GlanceCount = 8;
    public const float EyeSpeed = 0.1f;
    public const float LidSpeed = 2f;
    public const float LidOpen = 0.1f;

    public string Answer = "";

    [NonSerialized] public Transform? Eye;
    [NonSerialized] public Vector3 EyePos;
    [NonSerialized] public Transform?[] Eyelid = new Transform?[2];
    [NonSerialized] public Vector3[] EyeDirPos = new Vector3[2];
    [NonSerialized] public float EyelidScailY = 1f;
    [NonSerialized] public float EyeDelay = 0.5f;
    [NonSerialized] public float EyeUpDelay = 1f;
    [NonSerialized] public bool CanAction;
    [NonSerialized] public bool EyeMoveOriginPos;
    [NonSerialized] public bool EyeOpen;
    [NonSerialized] public int ActionCount;
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    private bool _valid;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        Eye = Transform.Find("Eye");
        EyePos = Eye?.Position ?? Transform.Position;
        for (var i = 0; i < 2; i++)
        {
            Eyelid[i] = Transform.Find("Eyelid" + i);
            // Without its marker a glance has the resting position as its target, so the eye just
            // stays centred for that character's half second.
            EyeDirPos[i] = Transform.Find("EyePos" + i)?.Position ?? EyePos;
        }
        // The length test stands before the slice, which would throw on a shorter string.
        // Characters after the eighth are neither checked nor played.
        _valid = Eye is not null && Answer.Length >= GlanceCount && Answer[..GlanceCount].All(c => c is '0' or '1');
        if (!_valid)
            Log.Warning($"StoneStatue \"{SceneObject.Path}\": needs a child \"Eye\" and an Answer of eight \"0\"/\"1\" characters (has \"{Answer}\"); its eyes stay shut.");
    }

    protected override void OnUpdate()
    {
        if (!_valid)
            return;
        var dt = Time.Delta;
        // A scene without a ChangePlayType also lands here and counts as colour.
        if (_ChangePlayType is not { type: ChangePlayType.GameType.reverse })
        {
            EyelidScailY = MathF.Min(1f, EyelidScailY + LidSpeed * dt);
            ApplyLids();
            Eye!.Position = EyePos;
            // Dropping the round's progress makes the next change to the grey world open the lids
            // afresh and start from the first character.
            CanAction = false;
            EyeOpen = false;
            EyeMoveOriginPos = false;
            ActionCount = 0;
            EyeUpDelay = 1f;
            return;
        }
        StepLids(dt);
        if (CanAction)
            Glance(dt);
    }

    private void StepLids(float dt)
    {
        // Not EyeOpen means opening, EyeOpen with CanAction means glancing with the lids left
        // alone, and EyeOpen without CanAction means closing. Opening from 1 to 0.1 at 2 per
        // second takes 0.45 seconds.
        if (!EyeOpen)
        {
            EyelidScailY -= LidSpeed * dt;
            if (EyelidScailY <= LidOpen)
            {
                EyelidScailY = LidOpen;
                EyeOpen = true;
                CanAction = true;
            }
        }
        else if (!CanAction)
        {
            // The round is over: the lids close, stay shut a second, then open for the next round.
            EyelidScailY = MathF.Min(1f, EyelidScailY + LidSpeed * dt);
            if (EyelidScailY >= 1f)
            {
                EyeUpDelay -= dt;
                if (EyeUpDelay < 0)
                {
                    EyeUpDelay = 1f;
                    EyeOpen = false;
                }
            }
        }
        ApplyLids();
    }

    private void ApplyLids()
    {
        foreach (var lid in Eyelid)
        {
            if (lid is not null)
                lid.LocalScale = new Vector3(1f, EyelidScailY, 0);
        }
    }

    private void Glance(float dt)
    {
        var eye = Eye!;
        var right = Answer[ActionCount] == '1';
        var glance = EyeDirPos[right ? 1 : 0];
        var p = eye.Position;
        var step = EyeSpeed * dt * (right ? 1f : -1f);
        if (!EyeMoveOriginPos)
        {
            // Only X decides arrival, and the snap below then removes any overshoot and takes over
            // the marker's Y and Z. With a marker 0.05 to the right, a '1' moves for 0.5 seconds,
            // holds for 0.5 and returns in 0.5.
            var there = right ? p.X >= glance.X : p.X <= glance.X;
            if (!there)
            {
                eye.Position = p with { X = p.X + step };
                return;
            }
            eye.Position = glance;
            EyeDelay -= dt;
            if (EyeDelay < 0)
            {
                EyeDelay = 0.5f;
                EyeMoveOriginPos = true;
            }
            return;
        }
        var back = right ? p.X <= EyePos.X : p.X >= EyePos.X;
        if (!back)
        {
            eye.Position = p with { X = p.X - step };
            return;
        }
        eye.Position = EyePos;
        EyeMoveOriginPos = false;
        ActionCount++;
        // ActionCount must go back to 0 before the next round, since it indexes Answer directly.
        if (ActionCount >= GlanceCount)
        {
            ActionCount = 0;
            CanAction = false;
        }
    }
}
