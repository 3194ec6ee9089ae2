using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Validation;
using Xingchen.Engine.Web;
using Xingchen.Engine.Widgets;

namespace Xingchen.Game.Host;

/// <summary>The login answer, the listener registration after login, and the user's avatar.</summary>
public sealed class NewWxCallback : Component, IMessageReceiver
{
    public const string ObjectName = HostProtocol.Receiver.NewWxCallback;

    public static NewWxCallback? instance => WorldObjects.Current<NewWxCallback>();

    private static readonly ILogger Log = GameLog.For("NewWxCallback");

    public IPictureGraphic? icon;
    public Text? newUserNameTxt;
    public IPictureGraphic? newUserIcon;

    /// <summary>Raised after listener registration, for the HUD's withdrawable-amount toast.</summary>
    public static event Action? ListenersRegistered;

    static NewWxCallback() => WorldStatics.Register<NewWxCallback>(() =>
    {
        ListenersRegistered = null;
    });

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            Node.Destroy();
            return;
        }
        WorldObjects.Keep(this);
        GameLog.DiagnosticsEnabled = AdUtility.GetAndiordMsg<bool>(HostProtocol.Query.IsLog);
    }

    public bool ReceiveMessage(string method, string argument)
    {
        if (method != HostProtocol.Answer.WxCallBack)
        {
            return false;
        }
        wxCallBack(argument);
        return true;
    }

    public void wxCallBack(string str)
    {
        AdUtility.Universal(HostProtocol.Command.LoadAds);
        var prefs = Services.Prefs;
        if (str == HostProtocol.Status.Exit)
        {
            AdUtility.DestroyCardAd();
            AdUtility.Universal(HostProtocol.Command.LogoutWX);
            prefs.SetString("UserWeChat", "");
            prefs.SetString("UserName", "");
            return;
        }
        if (str == HostProtocol.Status.SecondaryLogin)
        {
            StartRoutine(DownloadAvatar(prefs.GetString("UserWeChat", ""), askHostAgain: true));
            RegisterListeners();
            GameListener.Instance?.RefrshGold();
            AdUtility.Universal(HostProtocol.Command.OpenGame);
            return;
        }
        if (string.IsNullOrEmpty(str))
        {
            return;
        }
        var comma = str.IndexOf(',');
        if (comma < 0)
        {
            Log.LogWarning("Login answer without a name ignored");
            return;
        }
        var avatar = str[..comma];
        // The name is shown on several panels: kept short and tag-free from the start.
        var name = Outside.ForLabel(str[(comma + 1)..], UserNameChars);
        prefs.SetString("UserWeChat", avatar);
        prefs.SetString("UserName", name);
        StartRoutine(DownloadAvatar(avatar));
        AdUtility.OnEvent("wx_login_success");
        GameListener.Instance?.RefrshGold();
        AdUtility.Universal(HostProtocol.Command.OpenGame);
        RegisterListeners();
        Invoke(() => AdUtility.Universal(HostProtocol.Command.RequestPermissions), 1f);
    }

    /// <summary>Registers the game's listeners with the host, in the order the host expects.</summary>
    public static void RegisterListeners()
    {
        AdUtility.Universal(HostProtocol.Command.SetRewardCaseEnableListener);
        AdUtility.Universal(HostProtocol.Command.SetVdLevelUpgradeListener, HostProtocol.Receiver.GameRoot);
        AdUtility.Universal(HostProtocol.Command.SetBalloonBalanceListener);
        AdUtility.Universal(HostProtocol.Command.SetCoinsChangeListener, HostProtocol.Receiver.GameRoot);
        AdUtility.Universal(HostProtocol.Command.SetVideoListener, HostProtocol.Receiver.GameRoot);
        AdUtility.Universal(HostProtocol.Command.GetRedPacketWithdrawalItems, HostProtocol.Receiver.GameRoot);
        AdUtility.Universal(HostProtocol.Command.SetSignTask4ZentaListener, HostProtocol.Receiver.GameRoot);
        AdUtility.Universal(HostProtocol.Command.SetRedPacketChangeListener, HostProtocol.Receiver.GameRoot);
        AdUtility.Universal(HostProtocol.Command.GetSignTask4Zenta);
        AdUtility.Universal(HostProtocol.Command.SetBalanceChangeListener);
        AdUtility.Universal(HostProtocol.Command.GetTaskState, HostProtocol.Receiver.TiXianPanel);
        AdUtility.Universal(HostProtocol.Command.QueryBroadcasts, HostProtocol.Receiver.GameRoot);
        AdUtility.Universal(HostProtocol.Command.SetRedPacketUserListener, HostProtocol.Receiver.GameRoot);
        ListenersRegistered?.Invoke();
    }

    /// <summary>The host query for the user's avatar address now (a host without it answers nothing).</summary>
    public const string AvatarQuery = HostProtocol.Query.GetUserAvatar;

    /// <summary>
    /// Downloads and shows the avatar; a failure keeps the old one. A stored address that no longer answers
    /// (it may name a port of an earlier run) is asked of the host again, once. The level text is refreshed either way.
    /// </summary>
    private IEnumerator DownloadAvatar(string address, bool askHostAgain = false)
    {
        if (address != "")
        {
            var request = WebRequests.Get(address, OutsidePicture.MaxBytes);
            yield return request;
            if (request.Error != null && askHostAgain)
            {
                var fresh = AdUtility.GetAndiordMsg<string>(AvatarQuery) ?? "";
                if (fresh != address && Uri.TryCreate(fresh, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && fresh.Length <= 2048)
                {
                    Log.LogInformation("Stored avatar address did not answer ({Error}); using the host's current one", request.Error);
                    Services.Prefs.SetString("UserWeChat", fresh);
                    request = WebRequests.Get(fresh, OutsidePicture.MaxBytes);
                    yield return request;
                }
            }
            if (request.Error == null && request.Bytes != null)
            {
                // Decoding a large picture takes long enough to drop frames: it runs off the frame thread.
                var decode = OutsidePicture.DecodeAsync(request.Bytes);
                yield return Wait.Until(() => decode.IsCompleted);
                var picture = decode.Result;
                if (picture != null)
                {
                    if (icon != null)
                    {
                        icon.Picture = picture;
                    }
                    if (GameListener.Instance?.userIcon is { } userIcon)
                    {
                        userIcon.Picture = picture;
                    }
                }
            }
            else
            {
                Log.LogWarning("Avatar download failed: {Error}", request.Error);
            }
        }
        if (GameListener.Instance?.userLevel is { } level)
        {
            level.Content = "Lv." + AdUtility.GetUserLevel().ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Longest user name shown.</summary>
    public const int UserNameChars = 24;

    /// <summary>The stored user name as a label may show it, whatever the file holds.</summary>
    public static string StoredUserName() => Outside.ForLabel(Services.Prefs.GetString("UserName", ""), UserNameChars);

    /// <summary>Copies the stored name and the current avatar into the newcomer panel.</summary>
    public void SetNewPlayerInfo()
    {
        if (newUserNameTxt != null)
        {
            newUserNameTxt.Content = StoredUserName();
        }
        if (newUserIcon != null)
        {
            newUserIcon.Picture = GameListener.Instance?.userIcon?.Picture;
        }
    }
}
