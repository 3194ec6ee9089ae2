using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Rewards;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The online countdown red packet: free at once, then again after 60, 300, 600, 600 and 900 s; the
/// sixth claim of a day hides the button until a later day.
/// </summary>
public sealed class DJSHb : CountdownButton
{
    public const int ClaimsBeforeHiding = 5;

    /// <summary>The longest wait; a stored countdown beyond it is not one this button set.</summary>
    public const int MaxWait = 900;

    public static DJSHb? Istance => WorldObjects.Current<DJSHb>();

    public int clickCountDJS;
    public int DayO;
    public int playerDayO;
    /// <summary>
    /// Position in times of the wait that the next claim starts; 5 means the waits are used up and
    /// the next claim hides the button.
    /// </summary>
    public int index;
    public List<int> times = new();
    public string isShow = "true";
    public float shuaxintime;

    protected override string TimeKey => "OnlineHBDJSTime";

    protected override void Start()
    {
        var p = Services.Prefs;
        times = new List<int> { 60, 300, 600, 600, 900 };
        index = p.GetIntInRange("Index", index, 0, ClaimsBeforeHiding);
        DayO = Services.Now.Day;
        playerDayO = p.GetInt("DayO", 0);
        // A day of the month is never 0, so 0 can only mean that no day was stored yet.
        if (playerDayO == 0)
        {
            p.SetInt("DayO", DayO);
            SetFree();
        }
        else if (playerDayO == DayO)
        {
            clickCountDJS = p.GetIntInRange("clickCountDJS", 0, 0, 1);
            var left = p.GetIntInRange("OnlineHBDJSTime", 0, -1, MaxWait);
            // Zero and -1 both count as finished; a positive rest, say 120, resumes at 120 s
            // instead of the full wait.
            if (left <= 0)
            {
                SetFree();
            }
            else
            {
                StartTime(left);
            }
            // Read after the countdown is restored, because a button hidden by the sixth claim
            // must stay hidden for the rest of that day.
            isShow = p.GetString("IsShow", "true");
            if (isShow == "false")
            {
                Node.SetActive(false);
            }
        }
        else
        {
            // A later day: its own countdown and claims start over and the button shows again.
            clickCountDJS = 0;
            index = 0;
            isShow = "true";
            p.SetInt("Index", 0);
            p.SetInt("OnlineHBDJSTime", 0);
            p.SetInt("DayO", DayO);
            p.SetInt("clickCountDJS", 0);
            p.SetString("IsShow", "true");
            SetFree();
        }
    }

    /// <summary>The button: claims when free, otherwise a tip.</summary>
    public void StartHbRainEvent()
    {
        if (StillCounting())
        {
            return;
        }
        if (clickCountDJS <= 0)
        {
            T.ButtonSound();
            T.isOpenOnlineHB = true;
            OpenNextPanel();
            T.Report("redpack_rightnow_click");
            if (index < ClaimsBeforeHiding)
            {
                StartTime(times[index]);
                index += 1;
                Services.Prefs.SetInt("Index", index);
            }
            else
            {
                isShow = "false";
                Services.Prefs.SetString("IsShow", isShow);
                Node.SetActive(false);
            }
        }
        Services.Prefs.SetInt("clickCountDJS", clickCountDJS);
    }

    /// <summary>
    /// The packet of this claim, offered in the frame whose stored index and countdown grant it: a quit
    /// before collecting keeps it waiting.
    /// </summary>
    public void OpenNextPanel()
    {
        var claim = ClaimKey(Services.Now, index + 1);
        if (Ledger.Offer(Purse.Cash, LocalBalance.Units(Money.FromYuan(RedPacketAmount.Draw(T.playerYuE))), Source, claim))
        {
            GiveHBPanel.Open(GiveHBPanel.FromCountdown, claim);
        }
    }

    public const string Source = "在线红包";

    /// <summary>The claim of the day's <paramref name="number"/>th packet (1 to 6).</summary>
    public static string ClaimKey(DateTime day, int number) => Ledger.DayClaim("countdown", day, number);
}
