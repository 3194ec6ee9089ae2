using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Cash;

/// <summary>The pop-up frame of the withdrawal records: pops in each time it shows, pops out on closing.</summary>
public sealed class WithdrawalRecordPanel : Component
{
    public Button close = null!;
    public Node bg = null!;

    protected override void OnEnable() => Tools.OpenPanelAnimator(bg);

    public void Close() => Tools.ClosePanelAnimator(bg, () => Node.SetActive(false));
}
