/*
 * Pushes the "Killer" child sideways with a force that swings between about -1 and 1, as long as
 * the main camera overlaps this object's trigger.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>An underwater spike drifting left and right under a slowly turning force, while the camera sees it.</summary>
public class WaterSpineType : Behaviour
{
    [NonSerialized] public Transform? Killer;
    [NonSerialized] public RigidBody? KillerBody;
    [NonSerialized] public float AddForceX;
    [NonSerialized] public bool GoRight = true;
    [NonSerialized] public bool CanAction;

    protected override void OnStart()
    {
        Killer = Transform.Find("Killer");
        KillerBody = Killer?.SceneObject.GetComponent<RigidBody>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("MainCamera"))
            CanAction = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Only the pushing stops here: AddForceX and GoRight keep their values, so the swing
        // resumes where it left off.
        if (other.CompareTag("MainCamera"))
            CanAction = false;
    }

    protected override void OnUpdate()
    {
        if (!CanAction || KillerBody is null)
            return;
        if (GoRight)
        {
            // At 0.5 per second the force first needs 2 seconds from 0 to 1, then 4 seconds for
            // each full sweep.
            AddForceX += 0.5f * Time.Delta;
            if (AddForceX > 1)
                GoRight = false;
        }
        else
        {
            AddForceX -= 0.5f * Time.Delta;
            if (AddForceX < -1)
                GoRight = true;
        }
        KillerBody.AddForce(new Vector2(AddForceX, 0));
    }
}
