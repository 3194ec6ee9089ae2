using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Rewards;

namespace Xingchen.Game.Engagement;

/// <summary>The phone draw's red-packet bar: cash prizes fill it towards 100.</summary>
public sealed partial class Prize_HbProgress : Component
{
    public const string NotYetTip = "未达到提现要求";

    public float target = 100f;
    public Text text_Progress = null!;
    public Image img_Progress = null!;
    public float money;
    public float increaseValue;
    public Node moneyUI = null!;
    public Node addHongbao = null!;
    public Text moneyText = null!;

    public static readonly Vector2 FlyTo = new(-326, -557);

    private static readonly ILogger Log = GameLog.For("PrizePanel");

    private bool _loaded;

    protected override void Start() => EnsureLoaded();

    /// <summary>Reads the stored amount and fill (once); the draw may ask before the bar was first shown.</summary>
    public void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }
        _loaded = true;
        increaseValue = target > 0f ? 1f / target : 0f;
        // The amount is the ledger's (its mirror is *name* + "Money"); a damaged mirror reads as empty.
        StoredFloat(Node.Name + "Money", 0f, 1000f);
        money = Ledger.YuanFloat(Ledger.Balance(Purse.DrawHb));
        img_Progress.FillAmount = StoredFloat(Node.Name + "Img_Progress", 0f, 1f);
        text_Progress.Content = IsFlosts(money.ToString("0.0", CultureInfo.InvariantCulture));
    }

    /// <summary>The cash of prize <paramref name="value"/> (0 ten, 2 five, 4 one, 6 three tenths of a yuan), with its label.</summary>
    public static (float Amount, string Label) Prize(int value) => value switch
    {
        0 => (10f, "10"),
        2 => (5f, "5"),
        4 => (1f, "1"),
        6 => (0.3f, "0.3"),
        _ => (0f, ""),
    };

    /// <summary>
    /// Pays the cash of prize <paramref name="value"/> into the bar under <paramref name="claim"/>, with the
    /// bar's stored fill, in the frame of the draw; the bar shows it when the spin ends (<see cref="AddValues"/>).
    /// </summary>
    public bool Credit(int value, string claim)
    {
        EnsureLoaded();
        var (amount, _) = Prize(value);
        if (amount == 0f || !Ledger.Grant(Purse.DrawHb, LocalBalance.Units((decimal)amount), PrizePanel.Source, claim))
        {
            return false;
        }
        AddStoredFill(Node.Name + "Img_Progress", increaseValue * amount);
        return true;
    }

    /// <summary>Grows a bar's stored fill with the prize it was paid, in the same commit.</summary>
    internal static void AddStoredFill(string key, float add)
    {
        var fill = Services.Prefs.GetFloat(key, 0f);
        Services.Prefs.SetFloat(key, Math.Clamp((float.IsFinite(fill) ? fill : 0f) + add, 0f, 1f));
    }

    /// <summary>Shows the cash of prize <paramref name="value"/> arriving on the bar.</summary>
    public void AddValues(int value)
    {
        EnsureLoaded();
        var (amount, label) = Prize(value);
        if (amount == 0f)
        {
            return;
        }
        money += amount;
        img_Progress.FillAmount = Math.Clamp(img_Progress.FillAmount + increaseValue * amount, 0f, 1f);
        text_Progress.Content = IsFlosts(money.ToString("0.0", CultureInfo.InvariantCulture));
        moneyText.Content = label;
        HongBaoCountTween();
    }

    /// <summary>"12.0" shows 12/100, "12.3" shows 12.3/100.</summary>
    public static string IsFlosts(string money)
    {
        var parts = money.Split('.');
        if (parts.Length < 2 || parts[1].Length == 0)
        {
            return parts[0] + "/100";
        }
        return parts[1] != "0" ? parts[0] + "." + parts[1] + "/100" : parts[0] + "/100";
    }

    public static bool IsFloat(string str) => FloatPattern().IsMatch(str);

    [GeneratedRegex("^([0-9]{1,}[.][0-9]*)$")]
    private static partial Regex FloatPattern();

    public void HongBaoCountTween() => PrizeCountFly.Play(this, addHongbao, moneyUI, moneyText.Node, FlyTo);

    public void OnTiXianClick() => AndroidCallBack.Instance?.ShowTip(NotYetTip);

    /// <summary>Sets the bar to 91 (for trying the full-bar odds by hand).</summary>
    public void Test()
    {
        EnsureLoaded();
        money = 91f;
        img_Progress.FillAmount = Math.Clamp(money * increaseValue, 0f, 1f);
        text_Progress.Content = IsFlosts(money.ToString("0.0", CultureInfo.InvariantCulture));
        Ledger.Reset(Purse.DrawHb, LocalBalance.Units((decimal)money), "测试", Ledger.Serial("drawtest"));
        Services.Prefs.SetFloat(Node.Name + "Img_Progress", img_Progress.FillAmount);
    }

    /// <summary>A stored float in range; anything else (NaN, negative, too large) reads as the start value.</summary>
    internal static float StoredFloat(string key, float min, float max)
    {
        var v = Services.Prefs.GetFloat(key, 0f);
        if (!float.IsFinite(v) || v < min || v > max)
        {
            Log.LogWarning("Stored {Key} = {Value} is outside {Min}..{Max}; read as 0", key, v, min, max);
            return 0f;
        }
        return v;
    }
}
