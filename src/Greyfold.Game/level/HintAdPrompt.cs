namespace Greyfold.Game;

/// <summary>The in-game GUI's prompt that asks the player to watch an ad for a hint.</summary>
public interface IHintAdPrompt
{
    void SetAdsClick(Hint hint);
}
