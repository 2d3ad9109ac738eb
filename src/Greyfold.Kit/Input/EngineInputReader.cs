/*
 * Forwards named reads to the engine's static Input, so InputManager can depend on IInputReader
 * instead.
 */
using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>Reads the engine's input of the running game.</summary>
public sealed class EngineInputReader : IInputReader
{
    /// <summary>
    /// Has no fields of its own to keep per player, so managers share it as their default Reader.
    /// </summary>
    public static readonly EngineInputReader Instance = new();

    public float GetAxis(string name) => Input.GetAxis(name);

    public float GetAxisRaw(string name) => Input.GetAxisRaw(name);

    public bool GetButton(string name) => Input.GetButton(name);

    public bool GetButtonDown(string name) => Input.GetButtonDown(name);

    public bool GetButtonUp(string name) => Input.GetButtonUp(name);
}
