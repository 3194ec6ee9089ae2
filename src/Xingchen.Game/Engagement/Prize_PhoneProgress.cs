/*
 * Counts phone fragments towards 100 and shows them as a bar and a text. EnsureLoaded reads the
 * stored count and fill once and must come before any change, so Start, AddValues and Test begin
 * with it. AddValues raises both, plays the flying count and stores them, while Test changes them
 * in memory alone.
 */
using System.Globalization;
using System.Numerics;
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Host;

namespace Xingchen.Game.Engagement;

/// <summary>The phone draw's fragment bar: fragments fill it towards 100.</summary>
public sealed class Prize_PhoneProgress : Component
{
    public const string NotYetTip = "请先集齐手机碎片";

    public float target = 100f;
    public Text text_Progress = null!;
    public Image img_Progress = null!;
    public float phone;
    public float increaseValue;
    public Node phoneUI = null!;
    public Node addPhone = null!;
    public Text phoneText = null!;
    /// <summary>
    /// Counts calls of Test, which picks its amount by it.
    /// </summary>
    public int index;

    public static readonly Vector2 FlyTo = new(-300, -738);

    private bool _loaded;

    protected override void Start() => EnsureLoaded();

    public void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }
        _loaded = true;
        increaseValue = target > 0f ? 1f / target : 0f;
        phone = Prize_HbProgress.StoredFloat(Node.Name + "phone", 0f, 1000f);
        // This key has the same suffix as the one in Prize_HbProgress, so the two bars need nodes
        // with different names or they would share one fill.
        img_Progress.FillAmount = Prize_HbProgress.StoredFloat(Node.Name + "Img_Progress", 0f, 1f);
        text_Progress.Content = Label(phone);
    }

    /// <summary>
    /// Whole amounts print without decimals, so 61 shows as "61/100".
    /// </summary>
    private static string Label(float phone) => phone.ToString(CultureInfo.InvariantCulture) + "/100";

    /// <summary>Adds the fragments of prize <paramref name="value"/> (1 five, 3 three, 5 one).</summary>
    public void AddValues(int value)
    {
        EnsureLoaded();
        var (amount, label) = value switch
        {
            1 => (5f, "X5"),
            3 => (3f, "X3"),
            5 => (1f, "X1"),
            _ => (0f, ""),
        };
        // Prizes that carry no fragments, such as the cash values 0, 2, 4 and 6, change and store
        // nothing.
        if (amount == 0f)
        {
            return;
        }
        phone += amount;
        // Three fragments at a target of 100 add 0.03; the clamp stops the bar at full while the
        // count goes on rising.
        img_Progress.FillAmount = Math.Clamp(img_Progress.FillAmount + increaseValue * amount, 0f, 1f);
        text_Progress.Content = Label(phone);
        phoneText.Content = label;
        HongBaoCountTween();
        Services.Prefs.SetFloat(Node.Name + "phone", phone);
        Services.Prefs.SetFloat(Node.Name + "Img_Progress", img_Progress.FillAmount);
    }

    public void HongBaoCountTween() => PrizeCountFly.Play(this, addPhone, phoneUI, phoneText.Node, FlyTo);

    public void OnAddressClick() => AndroidCallBack.Instance?.ShowTip(NotYetTip);

    /// <summary>61 on the first call, 96 after (not stored), for trying the fragment odds by hand.</summary>
    public void Test()
    {
        EnsureLoaded();
        // The amount stays in the field, so a later AddValues builds on it and stores the sum, for
        // example 61 + 5 = 66.
        phone = index == 0 ? 61f : 96f;
        index++;
        img_Progress.FillAmount = Math.Clamp(phone * increaseValue, 0f, 1f);
        text_Progress.Content = Label(phone);
    }
}
