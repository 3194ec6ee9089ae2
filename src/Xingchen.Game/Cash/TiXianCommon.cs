using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Platform;
using Xingchen.Engine.Validation;
using Xingchen.Game.Host;

namespace Xingchen.Game.Cash;

/// <summary>
/// What the host-backed withdrawal panel and the local ladder do alike: their two host messages, the
/// rewarded video they ask for, and the QQ group button.
/// </summary>
public static class TiXianCommon
{
    public const string VideoFailedToast = "奖励领取失败";

    private static readonly ILogger Log = GameLog.For("TiXian");
    public const string CopiedToast = "已经复制到粘贴板";

    /// <summary>Shown for a withdrawal answer that is neither "suss" nor a message of words.</summary>
    public const string AnswerFailedToast = "提现失败，请稍后再试";

    /// <summary>A withdrawal answer other than "suss" as its toast: the host's words, or the game's own for junk.</summary>
    public static string AnswerToast(string? answer)
    {
        if (Outside.IsWording(answer))
        {
            return answer!;
        }
        Log.LogWarning("Withdrawal answer \"{Answer}\" is no message; showing the game's own", Outside.ForLog(answer));
        return AnswerFailedToast;
    }

    public static void Toast(string text) => AndroidCallBack.Instance?.ShowTip(text);

    /// <summary>Routes the host's tier list ("onTaskCallBack") and withdrawal answer ("onTXCallBack").</summary>
    public static bool RouteTierMessages(string method, string argument, Action<string> onTask, Action<string> onTX)
    {
        switch (method)
        {
            case HostProtocol.Answer.OnTaskCallBack:
                onTask(argument);
                return true;
            case HostProtocol.Answer.OnTXCallBack:
                onTX(argument);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The panels' rewarded video; a failed request toasts, any other answer goes to <paramref name="answered"/>.</summary>
    public static void PlayVideo(Action<string>? answered = null)
    {
        AndroidCallBack.Instance?.InitActon(status =>
        {
            if (status == HostProtocol.Status.Error)
            {
                Toast(VideoFailedToast);
            }
            else
            {
                answered?.Invoke(status);
            }
        }, true);
        AdUtility.playRewardedVideo(2, 2, false);
    }

    /// <summary>Asks the host to open the QQ group; when it cannot, the number goes to the clipboard.</summary>
    public static void JoinOrCopyQQ(string number)
    {
        if (!AdUtility.JoinQQGroup())
        {
            CopyQQ(number);
        }
    }

    public static void CopyQQ(string number)
    {
        SystemClipboard.SetText(number);
        Toast(CopiedToast);
    }
}
