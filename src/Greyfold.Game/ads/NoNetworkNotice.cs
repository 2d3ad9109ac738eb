using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The "NotNetwaork" notice, shown while a requested ad waits for the network. Its close button, Escape and the
/// pad's back button drop the request; the player goes back to the screen that asked.
/// </summary>
public class NoNetworkNotice : Behaviour
{
    /// <summary>The input's back button (Escape, Backspace, the pad's East).</summary>
    public string CancelButton = "Cancel";

    public void Close() => ADManager.Instance?.CancelPending();

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeyCode.Escape) || (Input.State.HasButton(CancelButton) && Input.GetButtonDown(CancelButton)))
            Close();
    }
}
