using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>A zone whose controller parameters replace a character's defaults while it is inside (wind, low gravity).</summary>
public class PhysicsVolume : Behaviour
{
    public CharacterControllerParameters ControllerParameters = new();

    /// <summary>Objects switched on together with the volume by the level's switches.</summary>
    public List<SceneObject> ChildObject = [];

    private readonly HashSet<CharacterController2D> inside = [];

    protected override void OnTriggerEnter(Collider other)
    {
        var c = other.GetComponentInParent<CharacterController2D>();
        if (c is null || !inside.Add(c))
            return;
        c.OverrideParameters = ControllerParameters;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var c = other.GetComponentInParent<CharacterController2D>();
        if (c is null || !inside.Remove(c))
            return;
        if (c.OverrideParameters == ControllerParameters)
            c.OverrideParameters = null;
    }

    protected override void OnDisable()
    {
        foreach (var c in inside)
        {
            if (c.OverrideParameters == ControllerParameters)
                c.OverrideParameters = null;
        }
        inside.Clear();
    }
}
