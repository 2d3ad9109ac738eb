using System.Globalization;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A flying creature that flies its path only in the grey world and hangs still in colour, so its back is a perch
/// the player can stand on. Its object name is the number of the flight its animator plays ("Type").
/// </summary>
public class FreeFly : OnScreenBehaviour
{
    public const string TypeParameter = "Type";

    [NonSerialized] public Animator? _Animator;
    [NonSerialized] public int Type;

    private ChangePlayType? _ChangePlayType;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        _Animator = GetComponent<Animator>();
        if (!int.TryParse(Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out Type))
        {
            Log.Warning($"FreeFly \"{Name}\": the object name is not a flight number; it flies flight 0.");
        }
        _Animator?.SetInteger(TypeParameter, Type);
        if (_Animator is not null)
            _Animator.Enabled = CanAction;
    }

    protected override void OnUpdate()
    {
        if (_Animator is null)
            return;
        if (_Animator.Enabled != CanAction)
            _Animator.Enabled = CanAction;
        if (!CanAction)
            return;
        if (IsReverse(_ChangePlayType))
        {
            _Animator.SetInteger(TypeParameter, Type);
            _Animator.Speed = 1f;
        }
        else
        {
            _Animator.Speed = 0f;
        }
    }
}
