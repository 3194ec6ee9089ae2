/*
 * Builds and runs the account panel, a card of user details, three audio switches, policy links
 * and a confirmation box for cancelling the account. Build creates the widgets and fills the
 * fields before attaching the component to an inactive root; Start then fills in the user's
 * details and binds the buttons, while OnEnable resets the card and redraws the switches on each
 * opening. The switch states live in static flags outside the panel, so each press flips a flag
 * and then calls a Change method that shows and stores it. Cancelling the account only sends a
 * command to the host.
 */
using System.Globalization;
using Xingchen.Engine;
using Xingchen.Engine.Platform;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Puzzle;

/// <summary>
/// The account panel: the user's avatar, name, ID and level, the music, sound and voice switches, the
/// policy pages, account cancellation, and a hidden switch for the fake-reward display.
/// </summary>
public sealed class SettingPanel : Component, IBackClosable
{
    /// <summary>Draw order: over the game screen, under the level-pass red packet.</summary>
    public const int SortOrder = 700;

    public static SettingPanel? Instance => WorldObjects.Current<SettingPanel>();

    /// <summary>
    /// These fields have no value until Build assigns them, and the lifecycle methods use them
    /// without null checks, so a panel put together another way must fill them all first.
    /// </summary>
    public CircleImage_New userIcon = null!;
    public Text userName = null!;
    public Text userId = null!;
    public Text userLevel = null!;
    public Node bg = null!;
    /// <summary>
    /// The image names run opposite to the switches they show: the imgSound pair displays the music
    /// flag and the imgMusic pair the effects flag. Build and the Change methods agree on this
    /// crossing, so renaming or rewiring one side alone would make a button change the wrong row.
    /// </summary>
    public Node imgSoundOn = null!;
    public Node imgSoundOff = null!;
    public Node imgMusicOn = null!;
    public Node imgMusicOff = null!;
    public Node imgVoiceOn = null!;
    public Node imgVoiceOff = null!;
    public Button houmen = null!;
    public Button openFake = null!;
    public Button closeFake = null!;
    public int clickCount;
    public Node toast = null!;
    public Node toastBg = null!;

    // The buttons the template binds.
    public Button musicBtn = null!;
    public Button soundBtn = null!;
    public Button voiceBtn = null!;
    public Button ysBtn = null!;
    public Button yhBtn = null!;
    public Button unregisterBtn = null!;
    public Button unregisterYes = null!;
    public Button unregisterNo = null!;
    public Button closeBtn = null!;

    /// <summary>
    /// Name, ID and level are read here and not in OnEnable, so reopening the panel does not
    /// refresh them. Binding listeners in OnEnable would add another set on each opening, and one
    /// press would then flip a switch several times.
    /// </summary>
    protected override void Start()
    {
        // The avatar is borrowed from the game listener's icon; without a listener or a loaded
        // picture, the panel's own icon is left as built.
        var listenerIcon = GameListener.Instance?.userIcon;
        if (listenerIcon?.Picture != null)
        {
            userIcon.Picture = listenerIcon.Picture;
        }
        userName.Content = NewWxCallback.StoredUserName();
        // A null answer from the host leaves just the "ID:" prefix.
        userId.Content = "ID:" + (AdUtility.GetAndiordMsg<string>(HostProtocol.Query.GetUid) ?? "");
        userLevel.Content = "Lv." + AdUtility.GetUserLevel().ToString(CultureInfo.InvariantCulture);
        houmen.AddListener(OnHoumen);
        openFake.AddListener(() => GameListener.setFake = true);
        closeFake.AddListener(() => GameListener.setFake = false);
        musicBtn.AddListener(OnChangeGameBg);
        soundBtn.AddListener(OnChangeSound);
        voiceBtn.AddListener(OnChangeVoice);
        ysBtn.AddListener(OnYSBtnClick);
        yhBtn.AddListener(OnYHBtnClick);
        unregisterBtn.AddListener(() => OnUnregisterClick(true));
        unregisterNo.AddListener(() => OnUnregisterClick(false));
        // The confirmation's destructive button carries the account-cancelling switch.
        var cancelSwitch = unregisterYes.Node.GetComponent<StarSettingSwitch>();
        unregisterYes.AddListener(() =>
        {
            // Both branches send the same Unregister command, so exactly one request goes out per
            // press. Build attaches the switch component, which makes the else branch the fallback
            // for a button without it.
            if (cancelSwitch != null)
            {
                cancelSwitch.OnExitClick();
            }
            else
            {
                OnUnregister();
            }
            // The confirmation closes at once, without waiting for the host to answer; the account
            // panel beneath stays open.
            OnUnregisterClick(false);
        });
        closeBtn.AddListener(OnCloseClick);
    }

    protected override void OnEnable()
    {
        // The two fake-display buttons are hidden again on every opening, so revealing them lasts
        // only until the panel is next enabled.
        openFake.Node.SetActive(false);
        closeFake.Node.SetActive(false);
        // The closing animation works on this same card, so its scale is set to zero here to give
        // the opening animation a known start.
        bg.ScaleUniform = 0f;
        TweenAnimatorTools.OpenPanelAnimator(bg);
        ChangeSprite();
    }

    /// <summary>Shows the three switches as they are, re-applying the music and storing the keys.</summary>
    public void ChangeSprite()
    {
        ChangeMusic();
        ChangeSound();
        ChangeVoice();
    }

    public void OnChangeGameBg()
    {
        // Flip first, then apply: with music on, a press makes the flag false, and ChangeMusic
        // shows the off image, stops the music and stores false.
        T.musicOn = !T.musicOn;
        ChangeMusic();
    }

    public void ChangeMusic()
    {
        Pair(imgSoundOn, imgSoundOff, T.musicOn);
        if (T.musicOn)
        {
            // This method also runs on every opening through ChangeSprite, so the check keeps
            // background music that is already current from being started again.
            if (Services.Audio.CurrentMusic != T.MusicBg)
            {
                T.PlayMusic();
            }
        }
        else
        {
            Services.Audio.StopMusic();
        }
        T.WriteSwitch("musicOn", T.musicOn);
    }

    public void OnChangeSound()
    {
        T.soundsOn = !T.soundsOn;
        ChangeSound();
    }

    public void ChangeSound()
    {
        // Unlike the music switch, nothing is started or stopped here; only the images and the
        // stored flag change.
        Pair(imgMusicOn, imgMusicOff, T.soundsOn);
        T.WriteSwitch("soundsOn", T.soundsOn);
    }

    public void OnChangeVoice()
    {
        T.voiceOn = !T.voiceOn;
        ChangeVoice();
    }

    public void ChangeVoice()
    {
        Pair(imgVoiceOn, imgVoiceOff, T.voiceOn);
        T.WriteSwitch("voiceOn", T.voiceOn);
    }

    /// <summary>
    /// Exactly one image of a pair is active after this call, whatever was showing before.
    /// </summary>
    private static void Pair(Node on, Node off, bool isOn)
    {
        on.SetActive(isOn);
        off.SetActive(!isOn);
    }

    /// <summary>
    /// The address comes from stored preferences, and PolicyPageView.Open decides between the
    /// browser, the in-game page and a toast. That page's order of 760 puts it above this panel's
    /// 700.
    /// </summary>
    public void OnYSBtnClick() => PolicyPageView.Open(Services.Prefs.GetString("UserPP", ""), PolicyPageView.PrivacyTitle);

    public void OnYHBtnClick() => PolicyPageView.Open(Services.Prefs.GetString("UserTos", ""), PolicyPageView.AgreementTitle);

    public void OnUnregisterClick(bool isOpen)
    {
        if (isOpen)
        {
            toast.SetActive(true);
            toastBg.ScaleUniform = 0f;
            TweenAnimatorTools.OpenPanelAnimator(toastBg);
        }
        else
        {
            // The box is deactivated in the animation's callback, because hiding it straight away
            // would cut off the closing animation.
            TweenAnimatorTools.ClosePanelAnimator(toastBg, () => toast.SetActive(false));
        }
    }

    public void OnUnregister() => AdUtility.Universal(HostProtocol.Command.Unregister);

    /// <summary>
    /// The root is deactivated only from the callback, so the panel still counts as active while
    /// its card is closing.
    /// </summary>
    public void OnCloseClick() => TweenAnimatorTools.ClosePanelAnimator(bg, () => Node.SetActive(false));

    /// <summary>
    /// The back key takes the same animated path as the close button.
    /// </summary>
    public void CloseByBack() => OnCloseClick();

    /// <summary>The hidden switch: after enough presses it reveals two buttons and flips "isHoumen".</summary>
    public void OnHoumen()
    {
        if (clickCount <= 9)
        {
            return;
        }
        clickCount = 0;
        openFake.Node.SetActive(true);
        closeFake.Node.SetActive(true);
        GameListener.isHoumen = !GameListener.isHoumen;
    }

    public static SettingPanel Build(Node parent)
    {
        var root = UiKit.PanelFrame(parent, "SettingPanel", 860, 1240, "个人中心", out var card);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        // The animated part is the card, not the root, so opening and closing scale the content
        // while the root frame keeps its size.
        var p = new SettingPanel { bg = card };
        UiKit.Image(card, "AvatarRing", "ui/circle", -250, 400, 196, 196, UiKit.Gold);
        var avatar = UiKit.Node(card, "userIcon", -250, 400, 180, 180);
        p.userIcon = new CircleImage_New { Color = Rgba.White };
        avatar.AddComponent(p.userIcon);
        p.userName = UiKit.Label(card, "userName", "", 90, 440, 440, 80, UiKit.BodySize + 4, UiKit.Ink, TextAnchor.MiddleLeft);
        p.userId = UiKit.Label(card, "userId", "ID:", 90, 370, 440, 60, UiKit.SmallSize, UiKit.Ink, TextAnchor.MiddleLeft);
        p.userLevel = UiKit.Label(card, "userLevel", "Lv.0", 90, 310, 440, 60, UiKit.SmallSize, UiKit.MoneyRed, TextAnchor.MiddleLeft);

        (string Caption, float Y)[] rows = { ("背景音乐", 160), ("游戏音效", 30), ("语音播报", -100) };
        // Row order ties captions to fields: index 0 is music at height 160, index 1 effects at 30
        // and index 2 voice at -100. Reordering the rows means reordering the three assignments
        // after the loop too.
        var pairs = new (Button Button, Node On, Node Off)[3];
        for (var i = 0; i < rows.Length; i++)
        {
            UiKit.Label(card, "Row" + i, rows[i].Caption, -150, rows[i].Y, 360, 90, UiKit.BodySize + 4, UiKit.Ink, TextAnchor.MiddleLeft);
            var button = UiKit.Button(card, "Toggle" + i, "ui/round", 230, rows[i].Y, 180, 90);
            // The button's own image is made transparent because the On and Off children supply
            // the visible art.
            button.Node.GetComponent<Image>()!.Color = Rgba.Clear;
            var on = UiKit.Image(button.Node, "On", StarSettingView.OnSprite, 0, 0, 180, 90).Node;
            UiKit.Label(on, "Text", "开", 0, 2, 160, 80, 40, Rgba.White);
            var off = UiKit.Image(button.Node, "Off", StarSettingView.OffSprite, 0, 0, 180, 90).Node;
            UiKit.Label(off, "Text", "关", 0, 2, 160, 80, 40, Rgba.White);
            pairs[i] = (button, on, off);
        }
        (p.musicBtn, p.imgSoundOn, p.imgSoundOff) = pairs[0];
        (p.soundBtn, p.imgMusicOn, p.imgMusicOff) = pairs[1];
        (p.voiceBtn, p.imgVoiceOn, p.imgVoiceOff) = pairs[2];

        p.ysBtn = UiKit.Button(card, "ysBtn", "ui/button_secondary", -190, -250, 320, 100, "隐私政策", 36f);
        p.yhBtn = UiKit.Button(card, "yhBtn", "ui/button_secondary", 190, -250, 320, 100, "用户协议", 36f);
        p.unregisterBtn = UiKit.Button(card, "unregisterBtn", "ui/button_grey", 0, -400, 420, 100, "注销账号", 36f);
        p.houmen = UiKit.Button(card, "houmen", "ui/round", -380, -560, 80, 80);
        p.houmen.Node.GetComponent<Image>()!.Color = Rgba.Clear;
        p.openFake = UiKit.Button(card, "openFake", "ui/button_green", -150, -540, 220, 80, "开启", 32f);
        p.closeFake = UiKit.Button(card, "closeFake", "ui/button_grey", 150, -540, 220, 80, "关闭", 32f);
        p.closeBtn = UiKit.CloseButton(card, 390, 580);
        p.closeBtn.Node.Name = "AccountCloseBtn";

        // The confirmation is a child of the panel's root, not of the card, so the card's scaling
        // does not affect it.
        var toastRoot = UiKit.PanelFrame(root, "toast", 740, 520, "注销账号", out var toastCard);
        UiKit.Label(toastCard, "Text", "注销后账号数据将被清除，确定要注销吗？", 0, 40, 620, 160, UiKit.BodySize, UiKit.Ink);
        // Keeping the account is the primary choice; cancelling it is the quieter, secondary one.
        p.unregisterYes = UiKit.Button(toastCard, "yes", "ui/button_secondary", -170, -150, 280, 110, "确定注销", 40f);
        p.unregisterYes.Node.AddComponent<StarSettingSwitch>();
        p.unregisterNo = UiKit.Button(toastCard, "no", "ui/button_primary", 170, -150, 280, 110, "取消", 40f);
        p.toast = toastRoot;
        p.toastBg = toastCard;
        toastRoot.SetActive(false);

        root.SetActive(false);
        // Attached last, once the fields are filled and the root is inactive, since OnEnable
        // already needs the card, the fake-display buttons and the switch images.
        root.AddComponent(p);
        return p;
    }
}

/// <summary>A one-button component that asks the host to cancel the account.</summary>
public sealed class StarSettingSwitch : Component
{
    public void OnExitClick() => AdUtility.Universal(HostProtocol.Command.Unregister);
}
