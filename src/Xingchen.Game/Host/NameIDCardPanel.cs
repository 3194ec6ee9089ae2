using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Ui;

namespace Xingchen.Game.Host;

/// <summary>
/// Real-name entry before the first withdrawal: a name of two to five Chinese characters and a national
/// ID number, checked here. Only the fact that it was done ("haveNameAndId") is kept; the texts are
/// cleared when the panel closes and never logged or stored.
/// </summary>
public sealed class NameIDCardPanel : Component, IBackClosable
{
    public const string ObjectName = "NameIDCardPanel";
    public const string DoneKey = "haveNameAndId";
    public const string BadNameToast = "输入的名字不合法";
    public const string BadIdToast = "输入的身份证不合法";

    public static NameIDCardPanel? Instance => WorldObjects.Current<NameIDCardPanel>();

    public string nametxt = "";
    public string idtxt = "";
    public InputField inputName = null!;
    public InputField inputId = null!;
    public Button determianBtn = null!;
    public Button skipBtn = null!;

    /// <summary>The withdrawal that waits for the entry.</summary>
    private Action? _then;

    public static bool IsDone => Services.Prefs.GetInt(DoneKey, 0) == 1;

    /// <summary>Runs the withdrawal at once when the entry was made (or skipped) before, else after it.</summary>
    public static void BeforeWithdrawal(Action withdraw)
    {
        if (IsDone || Instance == null)
        {
            withdraw();
            return;
        }
        Instance._then = withdraw;
        Instance.Node.SetActive(true);
    }

    public void OnDetermineClick()
    {
        nametxt = inputName.Text.Trim();
        idtxt = inputId.Text.Trim();
        var nameLength = nametxt.EnumerateRunes().Count();
        if (!QuillUtility.CheckName(nametxt) || nameLength < 2 || nameLength > 5)
        {
            AndroidCallBack.Instance?.ShowTip(BadNameToast);
            return;
        }
        if (!QuillUtility.CheckIDCard(idtxt))
        {
            AndroidCallBack.Instance?.ShowTip(BadIdToast);
            return;
        }
        Finish();
    }

    public void OnSkipClick() => Finish();

    private void Finish()
    {
        Services.Prefs.SetInt(DoneKey, 1);
        var then = _then;
        Hide();
        then?.Invoke();
    }

    /// <summary>Closing forgets what was typed; the waiting withdrawal is dropped unless the entry finished.</summary>
    public void Hide()
    {
        _then = null;
        nametxt = "";
        idtxt = "";
        inputName.Text = "";
        inputId.Text = "";
        Node.SetActive(false);
    }

    public void CloseByBack() => Hide();

    public const int SortOrder = 740;

    public static NameIDCardPanel Build(Node gameRoot)
    {
        var root = UiKit.PanelFrame(gameRoot, ObjectName, 900, 860, "实名认证", out var card);
        root.AddComponent<SortingOverride>().Order = SortOrder;
        var p = new NameIDCardPanel();
        UiKit.Label(card, "Text", "根据相关规定，提现前请完成实名认证", 0, 280, 800, 70, UiKit.SmallSize + 4, UiKit.Ink);
        p.inputName = Field(card, "inputName", 150, "请输入真实姓名", 10);
        p.inputId = Field(card, "inputId", 10, "请输入身份证号", 18);
        UiKit.Label(card, "Note", "信息仅用于本次核验，不会保存", 0, -100, 800, 56, UiKit.SmallSize, Rgba.FromBytes(150, 100, 70));
        p.skipBtn = UiKit.Button(card, "skipBtn", "ui/button_secondary", -200, -270, 330, 110, "跳过", 40f);
        p.determianBtn = UiKit.Button(card, "determianBtn", "ui/button_primary", 200, -270, 330, 110, "确定", 42f);
        p.determianBtn.AddListener(p.OnDetermineClick);
        p.skipBtn.AddListener(p.OnSkipClick);
        root.AddComponent(p);
        root.SetActive(false);
        return p;
    }

    private static InputField Field(Node card, string name, float y, string placeholder, int limit)
    {
        var box = UiKit.Block(card, name, 0, y, 760, 104, Rgba.FromBytes(255, 246, 228), 18f, raycast: true).Node;
        var label = UiKit.Label(box, "Text", "", 0, 0, 720, 90, UiKit.BodySize, UiKit.Ink, TextAnchor.MiddleLeft);
        var field = box.AddComponent<InputField>();
        field.TextComponent = label;
        field.Placeholder = placeholder;
        field.CharacterLimit = limit;
        return field;
    }
}
