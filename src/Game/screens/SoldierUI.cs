using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Screens;

/// <summary>The turret-soldier offer: accept hands the answer on and hides the offer; decline returns the camera and hides it.</summary>
public sealed class UISoldier : Behaviour
{
    public Button? AcceptButton { get; set; }

    public Button? DeclineButton { get; set; }

    /// <summary>Raised by the accept button (the registry puts the soldier on the turret).</summary>
    public event Action? Accepted;

    public void Accept()
    {
        Accepted?.Invoke();
        SceneObject.SetActive(false);
    }

    public void Decline()
    {
        CameraController.Instance?.BackToPlayer(0.25f, true);
        SceneObject.SetActive(false);
    }

    protected override void Start()
    {
        if (AcceptButton != null)
        {
            AcceptButton.Clicked += Accept;
        }

        if (DeclineButton != null)
        {
            DeclineButton.Clicked += Decline;
        }
    }
}
