using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Ui;

namespace Xingchen.HostSim;

/// <summary>
/// The host's own application feed ("showApkFeed"): a full-screen page of recommended apps, each with a
/// download button, and a close button. Like the host's videos it covers the game while it shows and the
/// back key closes it. A download marks the app as downloaded; closing the page hands the game back: the
/// install offer's object hears "onResume", then, when an app was downloaded, "GetApkInfo" for it.
/// </summary>
public sealed class ApkFeedPanel : Component, Xingchen.Game.Host.IBackClosable
{
    /// <summary>The host's own screens share one layer; built before the video overlay, it stays under a video.</summary>
    public const int SortOrder = AdOverlay.SortOrder;

    public const string NodeName = "HostApkFeed";
    public const string Title = "精品推荐";
    public const string DownloadCaption = "下载";
    public const string DownloadedCaption = "已下载";

    /// <summary>The made-up apps the page recommends: name, one line about it, icon.</summary>
    public static readonly (string Name, string About, string Icon)[] Apps =
    {
        (SimulatedHost.AppName, "每天提醒你领取红包和签到", "icon/calendar"),
        ("步步有礼", "走路记步，步数换金币", "icon/coin"),
        ("每日闹钟", "准点叫醒，赖床也有奖励", "icon/alarm"),
        ("轻松记账", "一笔一笔，记下每天的花销", "icon/task"),
    };

    private SimulatedHost _host = null!;
    private readonly List<Button> _downloads = new();
    private readonly List<Text> _captions = new();

    /// <summary>The app downloaded last while the page was open, if any; offered for install when it closes.</summary>
    public string? Downloaded { get; private set; }

    public bool IsShowing => Node.ActiveSelf;

    public Button CloseButton { get; private set; } = null!;

    public bool IsOpenForBack => IsShowing;

    public void CloseByBack() => Close();

    internal static ApkFeedPanel Build(Node parent, SimulatedHost host)
    {
        var root = UiKit.Node(parent, NodeName, 0, 0, SceneWorld.CanvasWidth, SceneWorld.CanvasHeight);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        UiKit.Block(root, "Cover", 0, 0, SceneWorld.CanvasWidth * 1.6f, SceneWorld.CanvasHeight * 1.6f, new Rgba(0.95f, 0.93f, 0.9f, 1f), raycast: true);
        var bar = UiKit.Block(root, "TitleBar", 0, 880, SceneWorld.CanvasWidth, 160, Rgba.FromBytes(214, 48, 40));
        UiKit.Label(bar.Node, "Title", Title, 0, 0, 700, 100, UiKit.TitleSize, Rgba.White);
        var tag = UiKit.Block(root, "AdTag", -450, 880, 120, 56, new Rgba(1, 1, 1, 0.25f), 12f);
        UiKit.Label(tag.Node, "Text", "推广", 0, 0, 110, 50, UiKit.SmallSize, Rgba.White);

        var feed = new ApkFeedPanel { _host = host };
        feed.CloseButton = UiKit.CloseButton(root, 470, 880);
        feed.CloseButton.AddListener(feed.Close);

        for (var i = 0; i < Apps.Length; i++)
        {
            var (name, about, icon) = Apps[i];
            var index = i;
            var row = UiKit.Block(root, "App" + (i + 1), 0, 640 - i * 250, 980, 220, Rgba.White, 24f).Node;
            UiKit.Block(row, "IconFrame", -380, 0, 160, 160, Rgba.FromBytes(255, 236, 200), 32f);
            UiKit.Image(row, "Icon", icon, -380, 0, 120, 120);
            UiKit.Label(row, "Name", name, -40, 36, 480, 64, UiKit.BodySize, UiKit.Ink, TextAnchor.MiddleLeft);
            UiKit.Label(row, "About", about, -40, -36, 480, 52, UiKit.SmallSize, Rgba.FromBytes(130, 100, 80), TextAnchor.MiddleLeft);
            var download = UiKit.Button(row, "DownloadBtn", "ui/button_green", 350, 0, 200, 96, DownloadCaption, 36f);
            download.AddListener(() => feed.Download(index));
            feed._downloads.Add(download);
            feed._captions.Add(download.Node.Find("Text")!.GetComponent<Text>()!);
        }
        UiKit.Label(root, "Hint", "本机测试推广页，不会下载任何应用", 0, -400, 900, 60, UiKit.SmallSize, Rgba.FromBytes(130, 100, 80));

        root.AddComponent(feed);
        root.SetActive(false);
        return feed;
    }

    /// <summary>Shows the page afresh: nothing downloaded yet.</summary>
    public void Show()
    {
        Downloaded = null;
        for (var i = 0; i < _downloads.Count; i++)
        {
            _downloads[i].Interactable = true;
            _downloads[i].Node.GetComponent<Image>()!.Sprite = "ui/button_green";
            _captions[i].Content = DownloadCaption;
        }
        Node.SetActive(true);
    }

    /// <summary>A download button: the app counts as downloaded; the button says so and takes no more taps.</summary>
    public void Download(int index)
    {
        if (!IsShowing || index < 0 || index >= Apps.Length)
        {
            return;
        }
        Downloaded = Apps[index].Name;
        _downloads[index].Interactable = false;
        _downloads[index].Node.GetComponent<Image>()!.Sprite = "ui/button_grey";
        _captions[index].Content = DownloadedCaption;
    }

    /// <summary>The close button (and the back key): back to the game.</summary>
    public void Close()
    {
        if (!IsShowing)
        {
            return;
        }
        Node.SetActive(false);
        _host.OnFeedClosed(Downloaded);
    }
}
