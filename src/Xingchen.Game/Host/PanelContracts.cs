namespace Xingchen.Game.Host;

// The host receivers hand messages on to panels of other screens through these, so the host layer does
// not depend on the panels themselves.

/// <summary>The host-backed withdrawal panel.</summary>
public interface IWithdrawalPanel
{
    void onTaskCallBack(string text);

    /// <summary>The back key while the panel is slid in.</summary>
    void BackVoid();

    /// <summary>The shortfall panel inside the withdrawal panel.</summary>
    IFailurePanel? Failure { get; }
}

/// <summary>
/// The draw layer of the host's own screens (its videos, its pages, its card ad, the offers it makes):
/// above every panel of the game and its toasts.
/// </summary>
public static class HostLayer
{
    public const int Order = 1000;
}

/// <summary>A panel the back key closes when it is the topmost open one (see <c>Ui.BackKey</c>).</summary>
public interface IBackClosable
{
    /// <summary>Open for the back key; the component's node is also active. A slide-in panel answers from its position.</summary>
    bool IsOpenForBack => true;

    void CloseByBack();
}

/// <summary>The red-packet tier panel.</summary>
public interface IRedPacketTierPanel
{
    void RedPacketWithdrawalItems(string json);
}

/// <summary>The clock-in panel.</summary>
public interface IClockInPanel
{
    /// <summary>The panel's scene object, shown by the game screen's clock-in entry.</summary>
    Xingchen.Engine.Scene.Node Node { get; }

    void ChangeClockPanel(string text);

    int isSign { get; set; }
}

/// <summary>The common reward popup.</summary>
public interface IRewardPopup
{
    bool IsShowing { get; }

    void ShowRewardPanel(AllReward? reward, float amount);

    /// <summary>A local claim's coins, shown as their plain count.</summary>
    void ShowCoins(int coins);
}

/// <summary>The shortfall panel shown when a withdrawal needs more.</summary>
public interface IFailurePanel
{
    bool IsShowing { get; }

    void ShowText();
}

/// <summary>The level-pass red-packet panel.</summary>
public interface ILevelPassPanel
{
    bool IsShowing { get; }

    void Show(string title);
}
