/*
 * Shows and flips the music, sound and vibration switches that live in T, and links to the policy
 * pages. Build makes the card and puts this component on a holder node below the panel root, which
 * is why opening and closing act on the holder's parent. Each time the view is enabled it redraws
 * the switches from T, while the listeners are attached once in Start. A switch handler changes T,
 * redraws its button and writes the new value to storage. Closing plays the card's animation first
 * and then runs Close, which hides the root and brings the banner back.
 */
using Xingchen.Engine;
using Xingchen.Engine.Platform;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Puzzle;

/// <summary>The in-game settings: music, sounds and vibration, the user ID and the two policy pages.</summary>
public sealed class StarSettingView : AnimateView
{
    public const string OnSprite = "ui/button_green";
    public const string OffSprite = "ui/button_grey";

    public static StarSettingView? Instance => WorldObjects.Current<StarSettingView>();

    /// <summary>
    /// The card that the open and close animations act on; the backdrop around it belongs to the
    /// root.
    /// </summary>
    public Node main = null!;
    public Button musicbtn = null!;
    public Button soundsbtn = null!;
    public Button shockbtn = null!;
    public Button ysbtn = null!;
    public Button yhbtn = null!;
    public Button closeBtn = null!;
    public Text userid = null!;
    public string onSpr = OnSprite;
    public string offSpr = OffSprite;

    protected override void Awake()
    {
        base.Awake();
        WorldObjects.Keep(this);
    }

    protected override void OnEnable()
    {
        // The account panel flips the same switches while this view is hidden: show them as they are now.
        OnOrOff(musicbtn, T.musicOn);
        OnOrOff(soundsbtn, T.soundsOn);
        OnOrOff(shockbtn, T.shockOn);
        AdUtility.CloseBanner();
        Tools.OpenPanelAnimator(main);
    }

    protected override void Start()
    {
        musicbtn.AddListener(OnMusic);
        soundsbtn.AddListener(OnSounds);
        shockbtn.AddListener(OnShock);
        ysbtn.AddListener(() =>
        {
            // The policy value is read from the preferences at each tap, so one stored after the
            // panel was built is still picked up.
            T.ButtonSound();
            PolicyPageView.Open(Services.Prefs.GetString("UserPP", ""), PolicyPageView.PrivacyTitle);
        });
        yhbtn.AddListener(() =>
        {
            T.ButtonSound();
            PolicyPageView.Open(Services.Prefs.GetString("UserTos", ""), PolicyPageView.AgreementTitle);
        });
        closeBtn.AddListener(CloseAnimator);
        userid.Content = AdUtility.UserID();
    }

    /// <summary>A switch shows its on or off picture and word.</summary>
    public void OnOrOff(Button button, bool isOn)
    {
        var img = button.Node.GetComponent<Image>();
        if (img != null)
        {
            img.Sprite = isOn ? onSpr : offSpr;
        }
        var label = button.Node.Find("Text")?.GetComponent<Text>();
        if (label != null)
        {
            label.Content = isOn ? "开" : "关";
        }
    }

    private void OnMusic()
    {
        // Flipped first, so the button face, the playback and the stored value below all follow
        // the new state.
        T.musicOn = !T.musicOn;
        T.ButtonSound();
        OnOrOff(musicbtn, T.musicOn);
        if (T.musicOn)
        {
            T.PlayMusic();
        }
        else
        {
            Services.Audio.StopMusic();
        }
        T.WriteSwitch("musicOn", T.musicOn);
    }

    private void OnSounds()
    {
        // The click follows the switch as it was: turning sounds off still clicks once.
        T.ButtonSound();
        T.soundsOn = !T.soundsOn;
        OnOrOff(soundsbtn, T.soundsOn);
        T.WriteSwitch("soundsOn", T.soundsOn);
    }

    private void OnShock()
    {
        T.ButtonSound();
        T.shockOn = !T.shockOn;
        OnOrOff(shockbtn, T.shockOn);
        T.WriteSwitch("shockOn", T.shockOn);
    }

    /// <summary>
    /// Close is passed as the callback, so the root is hidden only after the closing animation;
    /// calling Close directly skips the animation.
    /// </summary>
    public void CloseAnimator() => Tools.ClosePanelAnimator(main, Close);

    public void Close()
    {
        AdUtility.ShowBanner();
        AdUtility.DestroyCardAd();
        T.ButtonSound();
        // Hiding the root alone would leave this shared flag set, so each way of closing has to
        // pass through here.
        T.isSettingPanel = false;
        Node.Parent?.SetActive(false);
    }

    public void OpenPanel() => Node.Parent?.SetActive(true);

    /// <summary>The panel: a card with three switch rows, the user ID and the two policy links.</summary>
    public static Node Build()
    {
        var root = UiKit.PanelFrame(null, "StarSettingView", 820, 980, "设置", out var card);
        var view = new StarSettingView { main = card };
        var holder = UiKit.Node(root, "View", 0, 0, 10, 10);
        (string Caption, float Y)[] rows = { ("背景音乐", 250), ("游戏音效", 110), ("震动", -30) };
        // Filled in row order: 0 is music, 1 sounds, 2 vibration. Reordering the rows means
        // reordering the assignment after the loop, or a switch would sit beside the wrong
        // caption.
        var buttons = new Button[3];
        for (var i = 0; i < rows.Length; i++)
        {
            UiKit.Label(card, "Row" + i, rows[i].Caption, -150, rows[i].Y, 360, 90, UiKit.BodySize + 4, UiKit.Ink, TextAnchor.MiddleLeft);
            // The on picture and word are only a starting face; OnEnable replaces them with the
            // real state.
            buttons[i] = UiKit.Button(card, "Switch" + i, OnSprite, 230, rows[i].Y, 180, 90, "开", 40f);
        }
        (view.musicbtn, view.soundsbtn, view.shockbtn) = (buttons[0], buttons[1], buttons[2]);
        view.userid = UiKit.Label(card, "userid", "", 0, -160, 700, 70, UiKit.SmallSize + 4, UiKit.Ink);
        view.ysbtn = UiKit.Button(card, "ysbtn", "ui/button_secondary", -180, -300, 300, 100, "隐私政策", 36f);
        view.yhbtn = UiKit.Button(card, "yhbtn", "ui/button_secondary", 180, -300, 300, 100, "用户协议", 36f);
        view.closeBtn = UiKit.CloseButton(card, 370, 450);
        view.closeBtn.Node.Name = "SettingCloseBtn";
        // Added once the fields are filled, because OnEnable and Start use the buttons and the
        // card without null checks.
        holder.AddComponent(view);
        BackKey.JoinCloseButton(root, view.closeBtn);
        return root;
    }
}
