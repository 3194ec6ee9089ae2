using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;

namespace Xingchen.Game.Engagement;

/// <summary>One day cell of the sign-in calendar.</summary>
public sealed class SignItem : Component
{
    public const int Locked = 0;
    public const int Claimable = 1;
    public const int Claimed = 2;

    /// <summary>0 not yet reachable, 1 claimable today, 2 claimed.</summary>
    public int state;

    public bool isAdReward;
    public Text? goldText;
    public int goldValue;
    public Node? completeImg;
    public Node? maskImg;
    public Node? receiveImg;

    /// <summary>Shows the cell for its state; a state outside 0 to 2 leaves the cell as it is.</summary>
    public void SetItemState()
    {
        switch (state)
        {
            case Locked:
                completeImg?.SetActive(false);
                maskImg?.SetActive(false);
                receiveImg?.SetActive(false);
                break;
            case Claimable:
                completeImg?.SetActive(false);
                maskImg?.SetActive(false);
                receiveImg?.SetActive(true);
                break;
            case Claimed:
                completeImg?.SetActive(true);
                maskImg?.SetActive(true);
                receiveImg?.SetActive(false);
                break;
        }
    }
}
