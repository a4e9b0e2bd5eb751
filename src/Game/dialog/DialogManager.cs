using Emberwake.Host.Objects;

namespace Emberwake.Game.Dialog;

/// <summary>The dialog runner: the one dialog box of the game. (Being written; the shop and the inn call these.)</summary>
public sealed partial class DialogManager : Component
{
    public static DialogManager? instance;

    public Entity? dialogBox;
    public bool dontOpenDialogAgain;
    public bool isInn;
    public bool isShop;
    public int innPrice;

    protected override void OnCreate() => instance = this;

    /// <summary>Shows the shop's goodbye lines.</summary>
    public void SayGoodBye(string[] goodByeLines, bool isPerson)
    {
    }

    /// <summary>Shows the inn's goodbye lines.</summary>
    public void SayGoodByeInn(string[] goodByeLines, bool isPerson, bool stay)
    {
    }

    public void SelectDialogChoice(int buttonValue)
    {
    }
}
