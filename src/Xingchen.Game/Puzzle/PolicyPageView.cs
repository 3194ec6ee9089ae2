using System.Collections;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Platform;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Web;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Puzzle;

/// <summary>
/// The policy pages inside the game, for a machine where no system browser starts: the page is fetched,
/// reduced to its headings and paragraphs as plain text and shown in a scrolling card.
/// </summary>
public sealed partial class PolicyPageView : Component
{
    public const string ObjectName = "PolicyPageView";

    /// <summary>Above the settings, account and withdrawal panels that open it; below the red-packet popups.</summary>
    public const int SortOrder = 760;

    public const string PrivacyTitle = "隐私政策";
    public const string AgreementTitle = "用户协议";
    public const string LoadingText = "正在加载…";
    public const string FailedText = "页面加载失败，请检查网络后重试";

    /// <summary>Longest page text kept, so a huge answer cannot fill the memory with rows.</summary>
    public const int MaxChars = 20_000;

    public const float TextWidth = 820f;
    public const float LineHeight = 54f;
    public const float BodySize = 34f;

    private static readonly ILogger Log = GameLog.For("PolicyPage");

    public static PolicyPageView? Instance => WorldObjects.Current<PolicyPageView>();

    public Text title = null!;
    public ScrollList list = null!;
    public Button closeBtn = null!;

    private int _request;

    /// <summary>
    /// Opens <paramref name="url"/> in the system browser, or, when none starts (now or in the next
    /// moments), in the game's own page view.
    /// </summary>
    public static void Open(string? url, string pageTitle)
    {
        if (!SystemBrowser.IsOpenable(url))
        {
            // No address from the host yet, or one that is no web page: nothing can open, so say so.
            if (string.IsNullOrEmpty(url))
            {
                Log.LogInformation("No address stored for {Page}", pageTitle);
            }
            else
            {
                SystemBrowser.Open(url); // logs the refusal
            }
            Host.AndroidCallBack.Instance?.ShowTip(NoPageToast(pageTitle));
            return;
        }
        var started = SystemBrowser.OpenWatched(url!, ok =>
        {
            if (!ok)
            {
                Services.Scene.Post(() => Instance?.Show(url!, pageTitle));
            }
        });
        if (!started)
        {
            Instance?.Show(url!, pageTitle);
        }
    }

    /// <summary>The toast of a policy button with no page to open.</summary>
    public static string NoPageToast(string pageTitle) => "暂无" + pageTitle + "，请稍后再试";

    /// <summary>Shows the panel and loads the page into it.</summary>
    public void Show(string url, string pageTitle)
    {
        title.Content = pageTitle;
        SetLines(new[] { LoadingText });
        Node.SetActive(true);
        Tools.OpenPanelAnimator(Node.Find("Main") ?? Node);
        StartRoutine(Load(url, ++_request));
    }

    public void Close() => Node.SetActive(false);

    private IEnumerator Load(string url, int request)
    {
        var get = WebRequests.Get(url);
        yield return get;
        if (request != _request)
        {
            yield break;
        }
        if (get.Error != null || get.Text == null)
        {
            Log.LogWarning("Policy page could not be loaded: {Error}", get.Error);
            SetLines(new[] { FailedText });
            yield break;
        }
        var paragraphs = PlainParagraphs(get.Text);
        SetLines(Wrap(paragraphs.Count > 0 ? paragraphs : new List<string> { FailedText }, TextWidth, BodySize));
    }

    private void SetLines(IReadOnlyList<string> lines)
    {
        var content = list.Content;
        content.DestroyChildren();
        foreach (var line in lines)
        {
            var row = UiKit.Label(content, "Line", line, 0, 0, TextWidth, LineHeight, BodySize, UiKit.Ink, TextAnchor.MiddleLeft);
            row.RichText = false;
            row.ShrinkToFit = false;
        }
        list.Stack(0f, 10f);
        list.ScrollToStart();
    }

    /// <summary>The page's text, one entry per heading or paragraph; scripts, styles and tags removed.</summary>
    public static List<string> PlainParagraphs(string html)
    {
        if (html.Length > MaxChars * 4)
        {
            html = html[..(MaxChars * 4)];
        }
        var body = HiddenParts().Replace(html, " ");
        body = BlockEnds().Replace(body, "\n");
        body = Tags().Replace(body, "");
        body = WebUtility.HtmlDecode(body);
        var result = new List<string>();
        var total = 0;
        foreach (var raw in body.Split('\n'))
        {
            var line = Spaces().Replace(raw, " ").Trim();
            if (line.Length == 0)
            {
                continue;
            }
            if (total + line.Length > MaxChars)
            {
                break;
            }
            total += line.Length;
            result.Add(line);
        }
        return result;
    }

    /// <summary>Breaks paragraphs into lines that fit <paramref name="width"/>, by the text metrics in use.</summary>
    public static List<string> Wrap(IEnumerable<string> paragraphs, float width, float size)
    {
        var lines = new List<string>();
        var metrics = TextMetrics.Current;
        var line = new StringBuilder();
        foreach (var p in paragraphs)
        {
            line.Clear();
            foreach (var ch in p)
            {
                line.Append(ch);
                if (line.Length > 1 && metrics.MeasureWidth(line.ToString(), size) > width)
                {
                    line.Length--;
                    lines.Add(line.ToString());
                    line.Clear();
                    line.Append(ch);
                }
            }
            if (line.Length > 0)
            {
                lines.Add(line.ToString());
            }
            lines.Add("");
        }
        if (lines.Count > 0 && lines[^1] == "")
        {
            lines.RemoveAt(lines.Count - 1);
        }
        return lines;
    }

    [GeneratedRegex(@"<(script|style|head|title)\b[^>]*>.*?</\1\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline)]
    private static partial Regex HiddenParts();

    [GeneratedRegex(@"<\s*(br\s*/?|/p|/h[1-6]|/li|/div|/tr)\s*>", RegexOptions.IgnoreCase)]
    private static partial Regex BlockEnds();

    [GeneratedRegex(@"<[^>]*>")]
    private static partial Regex Tags();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();

    public static PolicyPageView Build(Node parent)
    {
        var root = UiKit.PanelFrame(parent, ObjectName, 940, 1560, "", out var card);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        var view = new PolicyPageView
        {
            title = card.FindDeep("Title")!.GetComponent<Text>()!,
            list = ScrollList.Create(card, "PageList", 0, -50, 880, 1340, barColor: UiKit.Ink.WithAlpha(0.4f)),
            closeBtn = UiKit.CloseButton(card, 430, 740),
        };
        view.closeBtn.Node.Name = "PageCloseBtn";
        view.closeBtn.AddListener(view.Close);
        root.AddComponent(view);
        BackKey.JoinCloseButton(root, view.closeBtn);
        root.SetActive(false);
        return view;
    }
}
