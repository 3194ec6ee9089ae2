/*
 * Turns the phone draw's cash prizes into a balance and a caption out of 100. The base class
 * drives it: Credit looks a prize up through PrizeOf and pays its Units into the DrawHb purse, and
 * AddValues later adds the same amount to money, rewrites the caption and starts the gain label's
 * flight. The overrides here supply the purse, the conversions and the widgets for those steps.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Rewards;

namespace Xingchen.Game.Engagement;

/// <summary>The phone draw's red-packet bar: cash prizes fill it towards 100.</summary>
public sealed partial class Prize_HbProgress : PrizeProgressBar
{
    public const string NotYetTip = "未达到提现要求";

    public float money;
    public Node moneyUI = null!;
    public Node addHongbao = null!;
    public Text moneyText = null!;

    public static readonly Vector2 FlyTo = new(-326, -557);

    protected override Purse Purse => Purse.DrawHb;

    protected override string MirrorKey => "Money";

    protected override float Shown
    {
        get => money;
        set => money = value;
    }

    protected override Text GainText => moneyText;

    /// <summary>The cash of prize <paramref name="value"/> (0 ten, 2 five, 4 one, 6 three tenths of a yuan), with its label.</summary>
    public static (float Amount, string Label) Prize(int value) => value switch
    {
        0 => (10f, "10"),
        2 => (5f, "5"),
        4 => (1f, "1"),
        6 => (0.3f, "0.3"),
        _ => (0f, ""),
    };

    protected override (float Amount, string Label) PrizeOf(int value) => Prize(value);

    /// <summary>
    /// The cast rounds to about seven significant digits, so 0.3f becomes exactly 0.3 before it is
    /// turned into ledger units.
    /// </summary>
    protected override long Units(float amount) => LocalBalance.Units((decimal)amount);

    protected override float FromUnits(long units) => Ledger.YuanFloat(units);

    /// <summary>
    /// One decimal hides the float drift of adding 0.3 again and again; the invariant culture
    /// guarantees the dot that IsFlosts splits on.
    /// </summary>
    protected override string Label(float shown) => IsFlosts(shown.ToString("0.0", CultureInfo.InvariantCulture));

    /// <summary>"12.0" shows 12/100, "12.3" shows 12.3/100.</summary>
    public static string IsFlosts(string money)
    {
        var parts = money.Split('.');
        // No decimals to show: "12" and "12." both give 12/100.
        if (parts.Length < 2 || parts[1].Length == 0)
        {
            return parts[0] + "/100";
        }
        return parts[1] != "0" ? parts[0] + "." + parts[1] + "/100" : parts[0] + "/100";
    }

    public static bool IsFloat(string str) => FloatPattern().IsMatch(str);

    [GeneratedRegex("^([0-9]{1,}[.][0-9]*)$")]
    private static partial Regex FloatPattern();

    public override void HongBaoCountTween() => PrizeCountFly.Play(this, addHongbao, moneyUI, moneyText.Node, FlyTo);

    public void OnTiXianClick() => AndroidCallBack.Instance?.ShowTip(NotYetTip);

    /// <summary>Sets the bar to 91 (for trying the full-bar odds by hand).</summary>
    public void Test()
    {
        // Must come first: it loads the bar, then sets money to 91 and the fill to 0.91 (for a
        // target of 100), the values the next two lines store.
        ShowForTest(91f);
        Ledger.Reset(Purse.DrawHb, LocalBalance.Units((decimal)money), "测试", Ledger.Serial("drawtest"));
        Services.Prefs.SetFloat(Node.Name + "Img_Progress", img_Progress.FillAmount);
    }
}
