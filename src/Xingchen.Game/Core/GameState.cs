using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Core;

/// <summary>The one reset point of the game's static state (program start and every test).</summary>
public static class GameState
{
    public static void ResetAll()
    {
        T.ResetToInitial();
        GameListener.isFake = false;
        GameListener.Instance = null;
        AndroidCallBack.Instance = null;
        NewWxCallback.instance = null;
        UserDataDontDstroy.instance = null;
        UserDataDontDstroy.isAll = false;
        AdUtility.isAd = true;
        QuillUtility.isAd = false;
        QuillUtility.day = 0;
        TiXianPanelUnreal.qqNumber = HostSettings.DefaultQQGroup;
        Rewards.RewardPanel.instance = null;
        ObjectPool.me = null;
        Engagement.SignInPanel.Instance = null;
        Engagement.NewSignPanel.Instance = null;
        Engagement.FiveDayQianDao.Instance = null;
        Engagement.ClockInPanel.instance = null;
        Engagement.ToromrrowPanel.Instance = null;
        Engagement.SignInPopups.Instance = null;
        Singleton<UIManager>.Destroy();
        Singleton<ContextManager>.Destroy();
    }
}
