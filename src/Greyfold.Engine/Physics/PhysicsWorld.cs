namespace Greyfold.Engine;

/// <summary>The physics of one scene.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>One fixed step: bodies, write-back, then the trigger pass.</summary>
    internal void Step(float dt)
    {
    }

    internal void OnLayerChanged(SceneObject obj)
    {
    }

    internal void Clear()
    {
    }
}
