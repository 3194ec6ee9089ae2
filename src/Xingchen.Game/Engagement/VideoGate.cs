using Xingchen.Game.Core;
using Xingchen.Game.Host;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The video button of an engagement panel: a 3 s cool-down between requests, a floating tip while it
/// cools, a rewarded video through the reward receiver, and the answer passed on as "suss", "false" or
/// "no ad" to the panel's own callback.
/// </summary>
public sealed class VideoGate
{
    public const float CooldownSeconds = 3f;
    public const string NotReadyTip = "广告还未加载好";
    public const string FailedToast = "奖励领取失败";
    public const string NoAdToast = "广告拉取失败";

    private readonly string _name;
    private readonly Action<string> _callback;
    private readonly Action _tip;
    private readonly Action<string> _answer;

    public bool isthreeOk = true;
    public float times;
    public int addnoAD;

    public VideoGate(string name, Action<string> callback, Action tip)
    {
        _name = name;
        _callback = callback;
        _tip = tip;
        _answer = OnAnswer;
    }

    /// <summary>Call every frame; cheap while ready.</summary>
    public void Tick(float dt)
    {
        if (isthreeOk)
        {
            return;
        }
        times += dt;
        if (times >= CooldownSeconds)
        {
            times = 0f;
            isthreeOk = true;
        }
    }

    public void ReadyGG()
    {
        if (QuillUtility.isAd)
        {
            T.JudgeGG(_name);
        }
    }

    /// <summary>Asks for the video unless the last request was under 3 s ago or the ad check says no.</summary>
    public void ShowGG()
    {
        if (!isthreeOk)
        {
            _tip();
            return;
        }
        isthreeOk = false;
        if (QuillUtility.isAd && T.JudgeGG(_name) != "true")
        {
            _tip();
            ReadyGG();
            return;
        }
        AndroidCallBack.Instance?.InitActon(_answer, true);
        AdUtility.playRewardedVideo(2, 0, false);
    }

    // A video closed early keeps the handler (the receiver says "close"); everything that is not a
    // success or a queued reward means no video could be had.
    private void OnAnswer(string status)
    {
        switch (status)
        {
            case HostProtocol.Status.Suss:
            case HostProtocol.Status.False:
                _callback(status);
                break;
            case HostProtocol.Status.Close:
                break;
            default:
                _callback(HostProtocol.Status.NoAd);
                break;
        }
    }

    /// <summary>The shared answers to "false" and "no ad": a toast, the ad check again.</summary>
    public void HandleFailure(string status)
    {
        if (status == HostProtocol.Status.False)
        {
            addnoAD = 0;
            ReadyGG();
            AndroidCallBack.Instance?.ShowTip(FailedToast);
        }
        else if (status == HostProtocol.Status.NoAd)
        {
            addnoAD += 1;
            if (addnoAD <= 3)
            {
                AndroidCallBack.Instance?.ShowTip(NoAdToast);
                ReadyGG();
            }
        }
    }
}
