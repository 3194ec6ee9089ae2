using System.Globalization;
using System.Numerics;
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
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
        Prize_HbProgress.StoredFloat(Node.Name + "phone", 0f, 1000f);
        phone = Ledger.Balance(Purse.DrawPhone);
        img_Progress.FillAmount = Prize_HbProgress.StoredFloat(Node.Name + "Img_Progress", 0f, 1f);
        text_Progress.Content = Label(phone);
    }

    private static string Label(float phone) => phone.ToString(CultureInfo.InvariantCulture) + "/100";

    /// <summary>The fragments of prize <paramref name="value"/> (1 five, 3 three, 5 one), with its label.</summary>
    public static (int Amount, string Label) Prize(int value) => value switch
    {
        1 => (5, "X5"),
        3 => (3, "X3"),
        5 => (1, "X1"),
        _ => (0, ""),
    };

    /// <summary>Pays the fragments of prize <paramref name="value"/> under <paramref name="claim"/>, with the stored fill, in the frame of the draw.</summary>
    public bool Credit(int value, string claim)
    {
        EnsureLoaded();
        var (amount, _) = Prize(value);
        if (amount == 0 || !Ledger.Grant(Purse.DrawPhone, amount, PrizePanel.Source, claim))
        {
            return false;
        }
        Prize_HbProgress.AddStoredFill(Node.Name + "Img_Progress", increaseValue * amount);
        return true;
    }

    /// <summary>Shows the fragments of prize <paramref name="value"/> arriving on the bar.</summary>
    public void AddValues(int value)
    {
        EnsureLoaded();
        var (amount, label) = Prize(value);
        if (amount == 0)
        {
            return;
        }
        phone += amount;
        img_Progress.FillAmount = Math.Clamp(img_Progress.FillAmount + increaseValue * amount, 0f, 1f);
        text_Progress.Content = Label(phone);
        phoneText.Content = label;
        HongBaoCountTween();
    }

    public void HongBaoCountTween() => PrizeCountFly.Play(this, addPhone, phoneUI, phoneText.Node, FlyTo);

    public void OnAddressClick() => AndroidCallBack.Instance?.ShowTip(NotYetTip);

    /// <summary>61 on the first call, 96 after (not stored), for trying the fragment odds by hand.</summary>
    public void Test()
    {
        EnsureLoaded();
        phone = index == 0 ? 61f : 96f;
        index++;
        img_Progress.FillAmount = Math.Clamp(phone * increaseValue, 0f, 1f);
        text_Progress.Content = Label(phone);
    }
}
