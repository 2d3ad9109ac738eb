using System.Globalization;

namespace Greyfold.Engine;

/// <summary>
/// Puts the animator on this object into a chosen state when the scene starts (galleries, story pictures that
/// open mid-way), instead of the controller's default state. <see cref="Parameters"/> ("Pushing=1, PushPower=-1")
/// are set first, so the controller's own transitions keep it there.
/// </summary>
public sealed class AnimatorStartState : Behaviour
{
    public string State = "";
    public float NormalizedTime;
    public string Parameters = "";

    protected internal override void OnStart()
    {
        if (GetComponent<Animator>() is not { Controller: { } controller } animator)
            return;
        foreach (var pair in Parameters.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = pair.IndexOf('=');
            var name = eq < 0 ? pair : pair[..eq].Trim();
            var text = eq < 0 ? "1" : pair[(eq + 1)..].Trim();
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            {
                Log.Warning($"'{SceneObject.Path}': \"{pair}\" is not Name=number.");
                continue;
            }
            var declared = Array.Find(controller.Parameters, p => p.Name == name);
            switch (declared?.Type)
            {
                case AnimatorParameterType.Bool:
                    animator.SetBool(name, value != 0);
                    break;
                case AnimatorParameterType.Int:
                    animator.SetInteger(name, (int)MathF.Round(value));
                    break;
                case AnimatorParameterType.Trigger:
                    if (value != 0)
                        animator.SetTrigger(name);
                    break;
                default:
                    // Undeclared names warn through the animator.
                    animator.SetFloat(name, value);
                    break;
            }
        }
        if (State.Length > 0)
            animator.Play(State, NormalizedTime);
    }
}
