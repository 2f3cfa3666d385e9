using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Screens;

/// <summary>The turret-soldier offer: accept sends the soldier to his post and hides the offer; decline returns the camera and hides it.</summary>
public sealed class UISoldier : Behaviour
{
    public Button? AcceptButton { get; set; }

    public Button? DeclineButton { get; set; }

    public void Accept()
    {
        Base.UnlockableObjectManager.Instance?.SetSoldierOnToTurret();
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
