namespace Greyfold.Game;

/// <summary>
/// What a solved puzzle or an opened lock starts on its target object: a mover sets off, a door folds open. The
/// puzzle calls every reward receiver the target carries, in component order, just before its reward show.
/// </summary>
public interface IRewardReceiver
{
    void Reward();
}
