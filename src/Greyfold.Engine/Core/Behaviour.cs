using System.Collections;

namespace Greyfold.Engine;

/// <summary>
/// A scriptable component: per-frame, fixed and late steps, trigger handlers and timed routines.
/// Only the steps a class overrides are scheduled.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>Once per rendered frame while active and enabled.</summary>
    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>On every fixed physics step while active and enabled; frame time here is the fixed step.</summary>
    protected internal virtual void OnFixedUpdate()
    {
    }

    /// <summary>After every per-frame step and routine of the frame (the camera follows here).</summary>
    protected internal virtual void OnLateUpdate()
    {
    }

    /// <summary>Another collider started overlapping one of this object's trigger colliders (or this one entered a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Called on every fixed step while the overlap lasts.</summary>
    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>A solid contact began between this object's collider and another.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>Application is quitting (window closed or quit requested).</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Starts a timed routine; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var scene = SceneObject.Scene ?? throw new InvalidOperationException($"'{Name}' is not in a scene.");
        if (!SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{SceneObject.Path}' is inactive.");
            return Routine.Finished;
        }
        return scene.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => SceneObject.Scene?.Routines.StopOwnedBy(this);
}
