/*
 * Moves the spikes through a thrust and a retreat, with Moved true during the thrust and
 * AttackTime serving as the clock of both. SetAction finds the children named 0 to 26, records
 * their rest positions and starts the cycle; OnUpdate plays it and clears CanAction at the end.
 * OnUpdate also switches the colliders on during the thrust and off once the spikes are back at
 * rest.
 */
using System.Globalization;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>The infinity cube's spike bed: each <see cref="SetAction"/> thrusts the 27 spikes out once and back.</summary>
public class CubekillerSpine : Behaviour
{
    public const int SpineCount = 27;
    public const float ThrustSpeed = 1.5f;
    public const float RetreatSpeed = 1f;
    public const float ThrustTime = 0.5f;

    [NonSerialized] public Transform?[] Spine = new Transform?[SpineCount];
    [NonSerialized] public Vector3[] OriginPos = new Vector3[SpineCount];
    [NonSerialized] public bool CanAction;
    public bool Moved = true;
    public float AttackTime = ThrustTime;

    public void SetAction()
    {
        // Fired again mid-thrust, the spikes keep the rest positions they had before the first one.
        var atRest = !CanAction;
        CanAction = true;
        for (var i = 0; i < SpineCount; i++)
        {
            var spine = Transform.Find(i.ToString(CultureInfo.InvariantCulture));
            Spine[i] = spine;
            if (spine is null)
                continue;
            if (atRest)
                OriginPos[i] = spine.Position;
            SetCollider(spine, false);
        }
    }

    protected override void OnUpdate()
    {
        if (!CanAction)
            return;
        var dt = Time.Delta;
        if (Moved)
        {
            // Counts down from 0.5 while the spikes go out, about 0.75 units at 1.5 units/s.
            AttackTime -= dt;
            if (AttackTime > 0)
            {
                foreach (var spine in Spine)
                {
                    if (spine is null)
                        continue;
                    spine.Position += spine.Right * (ThrustSpeed * dt);
                    SetCollider(spine, true);
                }
                return;
            }
            Moved = false;
        }
        // Runs on from the thrust in the same frame, now counting up from about zero to 1, so the
        // retreat lasts about a second.
        AttackTime += dt;
        if (AttackTime < 1)
        {
            foreach (var spine in Spine)
            {
                if (spine is not null)
                    spine.Position -= spine.Right * (RetreatSpeed * dt);
            }
            return;
        }
        for (var i = 0; i < SpineCount; i++)
        {
            if (Spine[i] is not { } spine)
                continue;
            // Ends on the recorded position, because the distances out and back are summed from
            // frame times and do not cancel out.
            spine.Position = OriginPos[i];
            SetCollider(spine, false);
        }
        CanAction = false;
        Moved = true;
        AttackTime = ThrustTime;
    }

    private static void SetCollider(Transform spine, bool on)
    {
        if (spine.SceneObject.GetComponent<BoxCollider>() is { } box)
            box.Enabled = on;
    }

    /// <summary>The spikes need no reset: every cycle ends at rest.</summary>
    public void Initialization()
    {
    }
}
