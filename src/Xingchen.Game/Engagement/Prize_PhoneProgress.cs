using System.Globalization;
using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;

namespace Xingchen.Game.Engagement;

/// <summary>The phone draw's fragment bar: fragments fill it towards 100.</summary>
public sealed class Prize_PhoneProgress : PrizeProgressBar
{
    public const string NotYetTip = "请先集齐手机碎片";

    public float phone;
    public Node phoneUI = null!;
    public Node addPhone = null!;
    public Text phoneText = null!;
    /// <summary>
    /// Counts calls of Test, which picks its amount by it.
    /// </summary>
    public int index;

    public static readonly Vector2 FlyTo = new(-300, -738);

    protected override Purse Purse => Purse.DrawPhone;

    protected override string MirrorKey => "phone";

    protected override float Shown
    {
        get => phone;
        set => phone = value;
    }

    protected override Text GainText => phoneText;

    /// <summary>The fragments of prize <paramref name="value"/> (1 five, 3 three, 5 one), with its label.</summary>
    public static (int Amount, string Label) Prize(int value) => value switch
    {
        1 => (5, "X5"),
        3 => (3, "X3"),
        5 => (1, "X1"),
        _ => (0, ""),
    };

    protected override (float Amount, string Label) PrizeOf(int value) => Prize(value);

    protected override long Units(float amount) => (long)amount;

    protected override float FromUnits(long units) => units;

    protected override string Label(float shown) => shown.ToString(CultureInfo.InvariantCulture) + "/100";

    public override void HongBaoCountTween() => PrizeCountFly.Play(this, addPhone, phoneUI, phoneText.Node, FlyTo);

    public void OnAddressClick() => AndroidCallBack.Instance?.ShowTip(NotYetTip);

    /// <summary>61 on the first call, 96 after (not stored), for trying the fragment odds by hand.</summary>
    public void Test()
    {
        ShowForTest(index == 0 ? 61f : 96f);
        index++;
    }
}
