using Emberwake.Game.Core;
using Emberwake.Game.Dialog;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;

namespace Emberwake.Game.Field;

/// <summary>A switch: confirm while the lead character stands at it, or just stepping on it, shows a hidden object. It never hides it again.</summary>
public sealed class Switch : Component, ITriggerListener
{
    public Entity? targetObject;
    public bool onEnter;
    private bool canActivate;

    public void OnTriggerEnter(Collider self, Collider other)
    {
        if (self.IsTrigger && other.Entity.Tag == "Player")
        {
            canActivate = true;
            if (DialogManager.instance != null)
            {
                DialogManager.instance.dontOpenDialogAgain = false;
            }
        }
    }

    public void OnTriggerExit(Collider self, Collider other)
    {
        if (self.IsTrigger && other.Entity.Tag == "Player")
        {
            canActivate = false;
        }
    }

    protected override void OnFrame()
    {
        if (targetObject == null || !canActivate)
        {
            return;
        }
        if (GameInput.ConfirmDown(Host) || onEnter)
        {
            targetObject.Show();
        }
    }
}
